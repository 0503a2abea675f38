using System.Text.RegularExpressions;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// What a child can reach in the real window: the banner is no stop of the keys' ring, and a
/// finished picture under its well-done panel takes no taps (no coins, no adverts from them).
/// Afterwards, the parents' README names every file the game left in its data folder.
/// </summary>
public class ChildPathWindowTests
{
    private static readonly TimeSpan ToMenu = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    private static StateObject Settled(WindowSession s, string name)
    {
        s.WaitForState(st => st.Named(name)?.ScreenRect != null, Short, name + " on screen");
        Thread.Sleep(2500);
        return s.WaitForState(st => st.Named(name)?.ScreenRect != null, Short, name + " after its entrance").Named(name)!;
    }

    private static bool Inside((double X, double Y) p, float[] r) => p.X >= r[0] && p.X <= r[0] + r[2] && p.Y >= r[1] && p.Y <= r[1] + r[3];

    [SkippableFact]
    public void The_banner_is_no_stop_of_the_ring_and_a_finished_picture_under_its_panel_takes_no_taps()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        var profile = Path.Combine(dir, "ads.json");
        File.WriteAllText(profile, """{ "defaults": { "latency": 0.3, "closeDelay": 2 } }""");
        using var s = WindowSession.Start(dir, "--ad-network", profile);

        s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, ToMenu, "the main menu");
        Assert.Equal("AppOpen", s.CloseAd(Short));
        var banner = s.WaitForState(st => st.Objects.Any(o => o.Active && o.Path == "Banner/Creative" && o.ScreenRect != null), Short, "the banner")
            .Objects.First(o => o.Path == "Banner/Creative").ScreenRect!;
        Thread.Sleep(2500);
        s.FocusWindow();
        var stops = new List<(double X, double Y)>();
        for (int i = 0; i < 12; i++)
        {
            s.Key("Tab");
            Thread.Sleep(350);
            if (s.ReadState()?.Objects.FirstOrDefault(o => o.Active && o.Path == "FocusRing/Ring")?.Center is { } ring) stops.Add(ring);
        }
        Assert.True(stops.Count >= 10, $"the ring showed {stops.Count} times in 12 presses of Tab");
        Assert.DoesNotContain(stops, p => Inside(p, banner));

        s.Click(Settled(s, "PlayButton"));
        s.Click(Settled(s, "ModeEasy"));
        s.Click(Settled(s, "AnimalsButton"));
        var game = s.WaitForState(st => st.Scene == 3 && st.Active.Count(o => o.Accepts != null) >= 3
            && st.Active.Any(o => o.Components.Contains("cccc")), Short, "the first picture");
        Thread.Sleep(1000);
        game = s.ReadState()!;
        var outlines = game.Active.Where(o => o.Accepts != null).ToList();
        foreach (var outline in outlines)
        {
            var piece = game.Active.Single(o => o.Name == outline.Accepts && o.Components.Contains("dragScript"));
            s.Drag(piece.Center!.Value.X, piece.Center!.Value.Y, outline.Center!.Value.X, outline.Center!.Value.Y);
        }
        s.WaitForState(st => st.Named("LevelCompletePanel") != null, Short, "the well-done panel");
        Assert.Equal("Interstitial", s.CloseAd(Short));
        Thread.Sleep(2000);
        int coins = s.StoredInt("Coins") ?? -1;
        Assert.InRange(coins, 100, 149);

        var placed = outlines[0].Center!.Value;
        for (int i = 0; i < 3; i++)
        {
            s.Click(placed.X, placed.Y);
            Thread.Sleep(1500);
            Assert.Null(WindowSession.AdOnScreen(s.ReadState()!));
        }
        Assert.Equal(coins, s.StoredInt("Coins"));
        Assert.NotNull(s.ReadState()!.Named("LevelCompletePanel"));
        Assert.Equal(0, s.Close());

        // Everything the game keeps in its data folder is named for the parents (the test's own
        // state file and ad profile aside).
        var readme = File.ReadAllText(Path.Combine(GameExecutable.RepoRoot(), "build", "text", "README-linux.txt"));
        foreach (var file in Directory.EnumerateFiles(dir).Select(Path.GetFileName).Where(f => f is not ("state.json" or "ads.json")))
            Assert.Matches(new Regex(@"\b" + Regex.Escape(Regex.Replace(file!, @"\.broken-.*$", ".broken-")) ), readme);
    }
}
