using System.Diagnostics;
using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The Windows download started under Wine as a Windows player starts it: no --data-dir, so its
/// data and log go where Windows keeps a user's program data (%APPDATA%\PicturePuzzle), real
/// input through xdotool on the Wine window. Run by build/wine-smoke.sh, which builds the program,
/// makes a fresh Wine prefix and names them in PICTUREPUZZLE_WINE_EXE and PICTUREPUZZLE_WINE_APPDATA
/// (the Unix path of the prefix's %APPDATA%); skipped without them.
/// </summary>
public class WineWindowTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    private static string? Exe => Environment.GetEnvironmentVariable("PICTUREPUZZLE_WINE_EXE") is { Length: > 0 } e ? e : null;
    private static string AppData => Environment.GetEnvironmentVariable("PICTUREPUZZLE_WINE_APPDATA") ?? "";

    /// <summary>Where the game must keep its data: %APPDATA%\PicturePuzzle, as a Unix path.</summary>
    private static string GameData => Path.Combine(AppData, "PicturePuzzle");

    private static string? SkipReason() =>
        Exe is null ? "PICTUREPUZZLE_WINE_EXE does not name a Windows build (build/wine-smoke.sh sets it)"
        : !Directory.Exists(AppData) ? "PICTUREPUZZLE_WINE_APPDATA names no folder"
        : WindowSession.SkipReason();

    /// <summary>A Unix path as the Windows program sees it: Wine maps the Unix root to drive Z:.</summary>
    private static string WinePath(string unix) => "Z:" + Path.GetFullPath(unix).Replace('/', '\\');

    /// <summary>Starts the Windows build under Wine with a fresh data folder and its state file in <paramref name="stateDir"/>.</summary>
    private static WindowSession StartUnderWine(string stateDir, params string[] args)
    {
        if (Directory.Exists(GameData)) Directory.Delete(GameData, recursive: true);
        return WindowSession.Launch(stateDir, passDataDir: false, args, psi =>
        {
            psi.ArgumentList.Insert(0, Exe!);
            for (int i = 0; i + 1 < psi.ArgumentList.Count; i++)
                if (psi.ArgumentList[i] == "--state-file") psi.ArgumentList[i + 1] = WinePath(psi.ArgumentList[i + 1]);
            // .NET's code pages mapped writable and executable by turns are more than this Wine
            // keeps up with (an internal CLR error in the first seconds); one mapping for both.
            psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
            psi.Environment["WINEDEBUG"] = "-all";
        }, program: "wine");
    }

    private static int? StoredInt(string key)
    {
        try
        {
            var file = Path.Combine(GameData, "settings.json");
            if (!File.Exists(file)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    [SkippableFact]
    public void The_Windows_build_draws_its_first_scene_keeps_its_data_and_log_in_APPDATA_and_exits_0()
    {
        var why = SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        var png = Path.Combine(dir, "first.png");
        using var s = StartUnderWine(dir, "--screenshot", WinePath(png), "--at", "3");
        var exit = s.WaitForExit(Long);
        Assert.True(exit == 0, $"exit code {exit}\n{s.Output}");
        Assert.True(File.Exists(png), "no screenshot\n" + s.Output);
        var img = Png.Load(png);
        Assert.True(img.Width >= 640 && img.Height >= 360, $"{img.Width}x{img.Height}");
        Assert.True(Png.DistinctColours(img) > 20, "the first scene is blank");
        Assert.True(s.ReadState()?.Active.Count(o => o.ScreenRect != null) >= 3, "too few drawn objects in the state file\n" + s.Output);

        var log = Path.Combine(GameData, "game.log");
        Assert.True(File.Exists(log), $"no game.log in {GameData}\n{s.Output}");
        var text = File.ReadAllText(log);
        Assert.Contains("screenshot saved to " + WinePath(png), text);
        Assert.Contains("graphics: ", text);
        Assert.True(File.Exists(Path.Combine(GameData, "window.json")), "the window's placement was not kept in " + GameData);
    }

    [SkippableFact]
    public void Under_Wine_a_player_answers_the_consent_form_reaches_the_menu_and_finishes_a_picture_for_coins()
    {
        var why = SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        using var s = StartUnderWine(dir);

        var asked = s.WaitForState(st => st.Scene == 0 && st.Named("Consent")?.ScreenRect != null, Long, "the consent form");
        // The icon the game gives its window through Windows' own calls, as Wine hands it to X.
        Assert.Contains("Icon (32 x 32)", s.WindowProperty("_NET_WM_ICON"));
        s.Click(asked.Named("Consent")!);
        KeyboardAndGateWindowTests.PassGate(s);
        s.WaitForState(st => st.Scene == 1, Short, "the splash after the answer");
        Assert.True(File.Exists(Path.Combine(GameData, "consent.json")), "the answer was not kept in " + GameData);
        Assert.Equal("AppOpen", s.CloseAd(Short));

        s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, Short, "the menu");
        int coinsBefore = StoredInt("Coins") ?? 0;
        s.OpenFirstPicture();
        s.CompletePicture(s.WaitForPicture(Short), Short);
        var sw = Stopwatch.StartNew();
        while ((StoredInt("Coins") ?? 0) <= coinsBefore && sw.Elapsed < Short) Thread.Sleep(200);
        Assert.True((StoredInt("Coins") ?? 0) > coinsBefore, $"\"Coins\" in {GameData}/settings.json did not grow from {coinsBefore}\n{s.Output}");
        s.CompletePanelAtRest(Short);
        var png = Path.Combine(dir, "shots", "complete.png");
        s.Screenshot(png);
        Assert.True(Png.DistinctColours(Png.Load(png)) > 20, "the complete panel is blank");
        var log = File.ReadAllText(Path.Combine(GameData, "game.log"));
        Assert.DoesNotContain("unhandled exception", log);
        // A level holds the screen awake through the thread's execution state, Windows' own way.
        Assert.DoesNotContain("screen sleep: cannot keep", log);
    }
}
