using System.Text.RegularExpressions;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// What a child can reach in the real window: the banner is no stop of the keys' ring, and a
/// finished picture under its well-done panel takes no taps (no coins, no adverts from them).
/// Afterwards, the parents' README names every file the game left in its data folder.
/// </summary>
public class ChildPathWindowTests
{
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    private static bool Inside((double X, double Y) p, float[] r) => p.X >= r[0] && p.X <= r[0] + r[2] && p.Y >= r[1] && p.Y <= r[1] + r[3];

    [SkippableFact]
    public void The_banner_is_no_stop_of_the_ring_and_a_finished_picture_under_its_panel_takes_no_taps()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.StartWithAdsAtOnce();
        var dir = s.DataDir;

        s.MenuPastAppOpenAd();
        var banner = s.WaitForState(st => st.Objects.Any(o => o.Active && o.Path == "Banner/Creative" && o.ScreenRect != null), Short, "the banner")
            .Objects.First(o => o.Path == "Banner/Creative").ScreenRect!;
        s.Settled("PlayButton"); // the home screen's entrance
        s.FocusWindow();
        var stops = new List<(double X, double Y)>();
        for (int i = 0; i < 12; i++)
        {
            s.Key("Tab");
            if (s.FreshState().Objects.FirstOrDefault(o => o.Active && o.Path == "FocusRing/Ring")?.Center is { } ring) stops.Add(ring);
        }
        Assert.True(stops.Count >= 10, $"the ring showed {stops.Count} times in 12 presses of Tab");
        Assert.DoesNotContain(stops, p => Inside(p, banner));

        s.OpenFirstPicture();
        var game = s.WaitForPicture();
        var outlines = game.Active.Where(o => o.Accepts != null).ToList();
        s.CompletePicture(game);
        Assert.Equal("Interstitial", s.CloseAd(Short));
        // The reward arrives a second after the picture is finished, under the ad.
        int coins = s.WaitForStored("Coins", c => c >= 100, Short, "the picture's reward in the stored coins");
        Assert.InRange(coins, 100, 149);

        var placed = outlines[0].Center!.Value;
        for (int i = 0; i < 3; i++)
        {
            s.Click(placed.X, placed.Y);
            Thread.Sleep(1500); // what the tap would bring has had time to come: nothing may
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
