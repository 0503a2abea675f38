using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Opens outside addresses. Only an absolute http or https address reaches the platform's opener,
/// and only as parsed: the opener gets the address's own absolute form, never the text it came
/// in. A text with white space or control characters inside, user information (name@host), or
/// more than <see cref="MaxLength"/> characters is refused, as is anything that is not a web
/// address (a file path, a custom scheme, an empty text), with one log line. One line break at the
/// very end is how a served text file ends, and is not part of the address.
/// A child tapping a link again and again gets one browser, not one per tap: after an address
/// has been handed on, further ones wait out <see cref="MinInterval"/> seconds of real time.
/// </summary>
public static class Links
{
    public const double MinInterval = 3;
    public const int MaxLength = 2000;

    private static World? s_world;
    private static double s_lastOpened;

    /// <summary>
    /// Puts the grown-ups' gate over everything on screen and runs the action once a grown-up
    /// passes it; the game sets it at start. Without one, <see cref="OpenAfterGate"/> opens nothing.
    /// </summary>
    public static Action<Action>? AskGrownUp { get; set; }

    internal static void ResetStatics() => (s_world, s_lastOpened, AskGrownUp) = (null, 0, null);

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
        if (Refusal(url, out var address) is string why)
        {
            world.Log.Line($"refused to open link \"{LogText.Clean(url)}\": {why}");
            return false;
        }
        double now = world.Time.realtimeSinceStartup;
        if (s_world == world && now - s_lastOpened < MinInterval) return false;
        s_world = world;
        s_lastOpened = now;
        return world.App.OpenURL(address!);
    }

    /// <summary>Why <paramref name="text"/> may not be opened, or null with the address to hand on.</summary>
    public static string? Refusal(string? text, out string? address)
    {
        address = null;
        if (string.IsNullOrEmpty(text)) return "it is empty";
        if (text.EndsWith("\r\n", StringComparison.Ordinal)) text = text[..^2];
        else if (text.EndsWith('\n')) text = text[..^1];
        if (text.Length > MaxLength) return $"it is longer than {MaxLength} characters";
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || LogText.IsHidden(c)) return "it holds white space or control characters";
        }
        if (!WebAddress.IsWeb(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri))
            return "only http and https addresses are opened";
        if (uri.UserInfo.Length > 0 || HasUserInfo(text))
            return "it holds user information";
        address = uri.AbsoluteUri;
        if (address.Length > MaxLength) return $"it is longer than {MaxLength} characters";
        return null;
    }

    // "https://a@b/" and also "https://@b/", which the parser reads as an empty user.
    private static bool HasUserInfo(string text)
    {
        int start = text.IndexOf("//", StringComparison.Ordinal);
        if (start < 0) return false;
        int end = text.IndexOfAny(['/', '?', '#'], start + 2);
        var authority = end < 0 ? text[(start + 2)..] : text[(start + 2)..end];
        return authority.Contains('@', StringComparison.Ordinal);
    }
}
