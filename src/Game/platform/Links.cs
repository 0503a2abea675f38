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

    /// <summary>
    /// Puts the grown-ups' gate over everything on screen and runs the action once a grown-up
    /// passes it; the game sets it at start. Without one, <see cref="OpenAfterGate"/> opens nothing.
    /// </summary>
    public static Action<Action>? AskGrownUp { get; set; }

    /// <summary>
    /// For a link a child can reach by a tap where no grown-up screen stands in front (an advert):
    /// the grown-ups' gate first, then <see cref="Open"/>. <paramref name="onPassed"/> runs when
    /// the gate is passed, with whether the link was handed on.
    /// </summary>
    public static void OpenAfterGate(string? url, Action<bool>? onPassed = null)
    {
        var ask = AskGrownUp;
        if (ask is null)
        {
            World.Current.Log.Line($"refused to open link \"{url}\": no grown-ups' gate to ask first");
            return;
        }
        ask(() => onPassed?.Invoke(Open(url)));
    }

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
