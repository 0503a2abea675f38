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

    /// <summary>Test ads and the networks' test mode, unless the AdsTestMode build property is false.</summary>
    public static bool AdsTestMode { get; } =
        !string.Equals(Metadata("AdsTestMode"), "false", StringComparison.OrdinalIgnoreCase);

    /// <summary>The live ad unit ids as the LiveAdUnits build property gives them ("Field=id|Field=id").</summary>
    public static string LiveAdUnits { get; } = Metadata("LiveAdUnits") ?? "";

    /// <summary>The live app-open ad unit id (the LiveAppOpenUnit build property); test builds use the network's test unit.</summary>
    public static string LiveAppOpenUnit { get; } = Metadata("LiveAppOpenUnit") ?? "";

    private static string? Metadata(string key) =>
        typeof(GameInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
    /// <summary>
    /// The address under which the cross-promotion files and the remote statuses are served (the
    /// RemoteBase build property); the executable's option remote-base replaces it.
    /// </summary>
    public static string RemoteBase { get; } =
        typeof(GameInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "RemoteBase")?.Value ?? "https://qorv.com/picturepuzzle/";

    /// <summary>
    /// The OpenTelemetry collector (OTLP/HTTP) that events and crash reports go to, from the
    /// TelemetryEndpoint build property; empty when the build sends nothing. The option telemetry replaces it.
    /// </summary>
    public static string TelemetryEndpoint { get; } = Metadata("TelemetryEndpoint") ?? "";
}
