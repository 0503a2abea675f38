/*
 * Turns the argument array into one Options object, or into a single line saying what was wrong.
 * Parse walks the arguments once from left to right; an option that takes a value pulls it through
 * the local function Value, which moves the same index the loop uses. Rules that concern two
 * options are checked only after the walk. The start-up code prints the error and exits with 2,
 * answers Help and then Version, and otherwise passes the object to GameProgram.Run.
 */
using System.Globalization;

namespace PicturePuzzle;

/// <summary>The command line of the game. Anything it does not know is refused with one line.</summary>
public sealed class Options
{
    /// <summary>
    /// Null in a nullable property means the option was not given; GameProgram.Run then picks the
    /// fallback, here DataFolder.Default().
    /// </summary>
    public string? DataDir { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// Finite and never negative; in an object Parse returns, it is set exactly when ScreenshotFile
    /// is.
    /// </summary>
    public double? ScreenshotAt { get; private set; }
    public string? StateFile { get; private set; }
    /// <summary>
    /// Kept as typed, although Parse checks it as a Uri; null falls back to GameInfo.RemoteBase.
    /// </summary>
    public string? RemoteBase { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? AdNetworkFile { get; private set; }
    public bool AdTestPanel { get; private set; }
    public Uri? Telemetry { get; private set; }

    /// <summary>
    /// Written by hand, apart from the switch in Parse, so a new or changed option has to be edited
    /// in both places.
    /// </summary>
    public const string Usage =
        "usage: PicturePuzzle [--data-dir DIR] [--screenshot FILE --at SECONDS] [--state-file FILE] [--remote-base URL]\n" +
        "                     [--ad-network FILE] [--ad-test-panel] [--telemetry URL] [--help] [--version]\n" +
        "  --data-dir DIR        keep settings and the log in DIR instead of the user's data folder\n" +
        "  --screenshot FILE     save the window as a PNG file when the game clock reaches --at SECONDS, then exit\n" +
        "  --at SECONDS          the moment for --screenshot, in seconds since start\n" +
        "  --state-file FILE     about every half second, write the live object tree to FILE as JSON\n" +
        "  --ad-network FILE     make the desktop test ad networks behave as the JSON profile FILE says\n" +
        "                        (always test mode: labelled test adverts, never the studio's own)\n" +
        "  --ad-test-panel       add a developers' panel of ad test buttons in the bottom-left corner\n" +
        "  --remote-base URL     fetch the cross-promotion tiles and remote statuses from under URL (http or https)\n" +
        "  --telemetry URL       send events and crash reports, with a grown-up's consent, to the OpenTelemetry\n" +
        "                        collector at URL (OTLP/HTTP, http or https) instead of the build's own\n" +
        "  --help                show this text\n" +
        "  --version             print the game's version and exit";

    /// <summary>Parses the arguments; on a fault returns null and puts the one-line reason in <paramref name="error"/>.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Advances i only when it takes a value, so the loop does not read that value as an
            // option. "--data-dir --help" gives null and the missing-folder error, while a single
            // dash passes: "--at -5" reaches the number check and is refused there.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a fault in a later argument still wins over
                    // the help text.
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "option --data-dir needs a folder"; return null; }
                    break;
                case "--screenshot":
                    o.ScreenshotFile = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotFile)) { error = "option --screenshot needs a file name"; return null; }
                    break;
                case "--at":
                    var at = Value();
                    // The invariant culture makes "1.5" mean the same under every locale, and
                    // "1,5" is refused. NaN is not below zero, so only the IsFinite test stops it.
                    if (at is null || !double.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
                    {
                        error = $"option --at needs a number of seconds (0 or more), got {(at is null ? "nothing" : "\"" + at + "\"")}";
                        return null;
                    }
                    o.ScreenshotAt = s;
                    break;
                case "--state-file":
                    o.StateFile = Value();
                    if (string.IsNullOrWhiteSpace(o.StateFile)) { error = "option --state-file needs a file name"; return null; }
                    break;
                case "--ad-network":
                    o.AdNetworkFile = Value();
                    if (string.IsNullOrWhiteSpace(o.AdNetworkFile)) { error = "option --ad-network needs a profile file"; return null; }
                    break;
                case "--ad-test-panel":
                    o.AdTestPanel = true;
                    break;
                case "--remote-base":
                {
                    var b = Value();
                    if (b is null || !Uri.TryCreate(b, UriKind.Absolute, out var u) ||
                        (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host) ||
                        u.Query.Length > 0 || u.Fragment.Length > 0)
                    {
                        error = $"option --remote-base needs an http or https address without query or fragment, got {(b is null ? "nothing" : "\"" + b + "\"")}";
                        return null;
                    }
                    o.RemoteBase = b;
                    break;
                }
                case "--telemetry":
                {
                    var t = Value();
                    // A missing value goes in as null too; on refusal, why supplies the phrase
                    // after "needs".
                    o.Telemetry = PicturePuzzle.Sdk.Desktop.Telemetry.TelemetryOptions.ParseEndpoint(t, out var why);
                    if (o.Telemetry is null)
                    {
                        error = $"option --telemetry needs {why}, got {(t is null ? "nothing" : "\"" + t + "\"")}";
                        return null;
                    }
                    break;
                }
                default:
                    // Matching is exact, so "--at=5", "--HELP" and a stray file name end here.
                    error = $"unknown option \"{a}\" (see --help)";
                    return null;
            }
        }
        // Checked after the loop because the two may come in either order.
        if (o.ScreenshotFile != null && o.ScreenshotAt is null) { error = "option --screenshot needs --at SECONDS"; return null; }
        if (o.ScreenshotAt != null && o.ScreenshotFile is null) { error = "option --at needs --screenshot FILE"; return null; }
        return o;
    }
}
