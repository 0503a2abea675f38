namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The first picture played with real pointer input: every piece dragged onto the outline that
/// accepts it, the complete panel on screen, and the reward in the stored coins.
/// </summary>
public class GameplayWindowTests
{
    private static readonly TimeSpan ToMenu = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public void Every_piece_of_the_first_picture_dragged_onto_its_outline_completes_it_and_pays_the_reward()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.Start();

        var start = s.WaitForState(st => st.Scene == 3 || (st.Scene == 2 && st.Named("PlayButton") != null), ToMenu, "the menu or the gameplay scene");
        if (start.Scene != 3)
        {
            Assert.Equal("AppOpen", s.CloseAd(Short)); // the splash's app-open ad is still up over the menu
            s.OpenFirstPicture();
        }
        var game = s.WaitForPicture();
        int coinsBefore = s.StoredInt("Coins") ?? -1;
        Assert.Equal(50, coinsBefore);

        var done = s.CompletePicture(game);
        Assert.Equal(0, done.Active.Count(o => o.Name == "LevelFailedPanel"));
        s.CompletePanelAtRest();
        s.Shot("complete");
        Assert.NotNull(s.ReadState()!.Named("LevelCompletePanel"));

        // The reward comes a second after the picture is finished.
        var coins = s.WaitForStored("Coins", c => c > coinsBefore, Short, "the reward in the stored coins");
        Assert.InRange(coins - coinsBefore, 50, 99);
        Assert.Equal(0, s.Close());
    }

    private static GameState FirstPicture(WindowSession s)
    {
        var start = s.WaitForState(st => st.Scene == 3 || (st.Scene == 2 && st.Named("PlayButton") != null), ToMenu, "the menu or the gameplay scene");
        if (start.Scene != 3) s.OpenFirstPicture();
        return s.WaitForPicture();
    }

    // A network that never fills: no advert comes between the test and the picture.
    private static WindowSession StartWithoutAds()
    {
        var dir = WindowSession.NewDataDir();
        var noAds = Path.Combine(dir, "no-ads.json");
        File.WriteAllText(noAds, """{ "defaults": { "fill": "never" } }""");
        return WindowSession.Start(dir, "--ad-network", noAds);
    }

    private static Dictionary<string, float[]> Pieces(GameState st) =>
        st.Active.Where(o => o.Components.Contains("cccc") && o.ScreenRect != null).ToDictionary(o => o.Name, o => o.ScreenRect!);

    public class Repaint
    {
        [SkippableFact]
        public void Pieces_dragged_about_and_let_go_leave_the_picture_exactly_as_a_full_repaint_shows_it()
        {
            var why = WindowSession.SkipReason();
            Skip.If(why != null, why ?? "");
            using var s = StartWithoutAds();

            // Only what moves is painted again from frame to frame: a piece carried over the picture,
            // the other pieces and the bar, round and round, and held still at last.
            var (name, r) = Pieces(FirstPicture(s)).OrderBy(p => p.Key, StringComparer.Ordinal).First();
            s.PressAt(r[0] + r[2] / 2, r[1] + r[3] / 2);
            for (int i = 0; i <= 90; i++)
            {
                double t = i / 90.0 * 4 * Math.PI;
                s.MoveTo(640 + 420 * Math.Cos(t), 330 + 260 * Math.Sin(1.5 * t));
                Thread.Sleep(16);
            }
            Thread.Sleep(1500);
            var shots = Path.Combine(s.DataDir, "shots");
            s.Screenshot(Path.Combine(shots, "changed-parts.png"));

            // A window of another size is painted whole; back at the first size it is painted whole
            // again, with the piece where it was, under the same point of the pointer.
            var (w, h) = s.WindowSize();
            s.Resize(w + 40, h + 30);
            s.Resize(w, h);
            s.Screenshot(Path.Combine(shots, "whole.png"));
            s.Release();
            // Under Xvfb the GL is software, where frames go out as copies of their changed parts.
            Assert.Contains("graphics: frames are shown by copying the parts that changed", s.Output);

            // The level clock ticks in between: its label is left out of the comparison.
            var clocks = s.ReadState()!.Active.Where(o => o.Name == "Time" && o.ScreenRect != null).Select(o => o.ScreenRect!).ToList();
            var a = Png.Load(Path.Combine(shots, "changed-parts.png"));
            var b = Png.Load(Path.Combine(shots, "whole.png"));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int differ = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    if (clocks.Any(c => x >= c[0] - 8 && x <= c[0] + c[2] + 8 && y >= c[1] - 8 && y <= c[1] + c[3] + 8)) continue;
                    int i = (y * a.Width + x) * 4;
                    if (Math.Abs(a.Data[i] - b.Data[i]) > 2 || Math.Abs(a.Data[i + 1] - b.Data[i + 1]) > 2 || Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 2) differ++;
                }
            Assert.True(differ == 0, $"{differ} pixels differ from the picture painted whole (see {shots})");
            Assert.Equal(0, s.Close());
        }
    }

    public class QuickTaps
    {
        [SkippableFact]
        public void Quick_taps_arrive_and_taps_on_a_tray_spot_as_the_loading_screen_ends_leave_every_piece_whole_and_the_picture_can_be_finished()
        {
            var why = WindowSession.SkipReason();
            Skip.If(why != null, why ?? "");
            // About taps, not adverts: no interstitial comes over the pause panel.
            using var s = StartWithoutAds();

            // On the way: taps shorter than one frame (press and release sent back to back) arrive too.
            s.WaitForState(st => st.Scene == 2 && st.Named("SoundButton") != null, ToMenu, "the main menu");
            var (sx, sy) = s.Settled("SoundButton").Center!.Value;
            int toggles = 0;
            for (int i = 0; i < 10; i++)
            {
                int before = s.StoredInt("SoundValue") ?? -1;
                s.TapRepeatedly(sx, sy, seconds: 0, holdMs: 0);
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < 1500 && s.StoredInt("SoundValue") == before) Thread.Sleep(50);
                if (s.StoredInt("SoundValue") != before) toggles++;
                Thread.Sleep(100);
            }
            Assert.True(toggles == 10, $"{toggles} of 10 quick taps arrived");

            var trays = Pieces(FirstPicture(s));
            Assert.True(trays.Count >= 3, "no pieces on screen");
            var (name, spot) = trays.OrderBy(p => p.Key, StringComparer.Ordinal).First();

            for (int round = 0; round < 3; round++)
            {
                s.Click(s.Settled("PauseButton"));
                s.Click(s.Settled("RetryButton"));
                // The bar needs about 1.8 s to fill; keep tapping the spot until well after the switch.
                Thread.Sleep(900);
                s.TapRepeatedly(spot[0] + spot[2] / 2, spot[1] + spot[3] / 2, seconds: 2.5, holdMs: 8);
                s.WaitForState(x => x.Scene == 3 && x.Named("LoadingPanel") == null && Pieces(x).Count == trays.Count, Short, "the rebuilt picture");
                var st = s.WaitForPicture();
                foreach (var (piece, rect) in trays)
                {
                    var now = Pieces(st)[piece];
                    Assert.True(Math.Abs(now[2] - rect[2]) < 2 && Math.Abs(now[3] - rect[3]) < 2,
                        $"round {round}: {piece} is {now[2]}x{now[3]} on screen, it waits in the tray at {rect[2]}x{rect[3]}\n{s.Output}");
                }
                Assert.DoesNotContain("NullReferenceException", s.Output);
            }

            s.CompletePicture(s.ReadState()!);
            Assert.Equal(0, s.Close());
        }
    }
}
