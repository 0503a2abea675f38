using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Opens outside addresses. Only absolute http and https addresses reach the platform's opener;
/// anything else (a file path, a custom scheme, an empty text) is refused with a log line.
/// A child tapping a link again and again gets one browser, not one per tap: after an address
/// has been handed on, further ones wait out <see cref="MinInterval"/> seconds of real time.
/// </summary>
public static class Links
{
    public const double MinInterval = 3;

    private static World? s_world;
    private static double s_lastOpened;

    public static bool Open(string? url)
    {
        var world = World.Current;
        if (!WebAddress.IsWeb(url))
        {
            world.Log.Line($"refused to open link \"{url}\": only http and https addresses are opened");
            return false;
        }
        double now = world.Time.realtimeSinceStartup;
        if (s_world == world && now - s_lastOpened < MinInterval) return false;
        s_world = world;
        s_lastOpened = now;
        return world.App.OpenURL(url!);
    }
}
