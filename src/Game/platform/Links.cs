using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Opens outside addresses. Only absolute http and https addresses reach the platform's opener;
/// anything else (a file path, a custom scheme, an empty text) is refused with a log line.
/// </summary>
public static class Links
{
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) &&
        (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    public static bool Open(string? url)
    {
        var world = World.Current;
        if (!IsWebAddress(url))
        {
            world.Log.Line($"refused to open link \"{url}\": only http and https addresses are opened");
            return false;
        }
        return world.App.OpenURL(url!);
    }
}
