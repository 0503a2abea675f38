using System.Reflection;

namespace PicturePuzzle.Game;

/// <summary>Build settings of the game.</summary>
public static class GameInfo
{
    public const string Identifier = "com.qorv.picturepuzzle";
    public const string Version = "1.0";

    /// <summary>Web host of the store page that the rate-us button opens (the StoreHost build property).</summary>
    public static string StoreHost { get; } =
        typeof(GameInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "StoreHost")?.Value ?? "play.google.com";

    /// <summary>
    /// The address under which the cross-promotion files and the remote statuses are served (the
    /// RemoteBase build property); the executable's option remote-base replaces it.
    /// </summary>
    public static string RemoteBase { get; } =
        typeof(GameInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "RemoteBase")?.Value ?? "https://qorv.com/picturepuzzle/";
}
