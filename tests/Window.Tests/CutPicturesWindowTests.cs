namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The second card on the modes screen plays the first picture cut into more pieces: twelve of
/// them, finished once by dragging and once with the keys alone.
/// </summary>
public class CutPicturesWindowTests
{
    private static readonly TimeSpan ToMenu = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    // Twelve pieces asked for, and a network that never fills: no advert comes between the test and
    // the picture. The keys, read back from the state file after every press, take longer than
    // the picture's clock: they play with it switched off, as the grown-ups' corner does.
    private static WindowSession StartAtTwelve(bool clock = true)
    {
        var settings = new Dictionary<string, object> { ["PieceCount"] = 12 };
        if (!clock) settings["LevelClock"] = 0;
        var dir = WindowSession.NewDataDir(settings);
        var noAds = Path.Combine(dir, "no-ads.json");
        File.WriteAllText(noAds, """{ "defaults": { "fill": "never" } }""");
        return WindowSession.Start(dir, "--ad-network", noAds);
    }

    private static GameState TwelvePieces(WindowSession s) =>
        s.WaitUntilSteady(st => st.Scene == 3 && st.Named("LoadingPanel") == null && st.Active.Count(o => o.Accepts != null) == 12
                ? st.Active.Where(o => o.ScreenRect != null && (o.Accepts != null || o.Components.Contains("cccc"))).Select(o => o.ScreenRect!).ToList()
                : null,
            TimeSpan.FromSeconds(30), "the picture in twelve pieces");

    private static void AssertTrayApart(GameState game)
    {
        var boxes = game.Active.Where(o => o.Components.Contains("cccc") && o.ScreenRect != null).Select(o => o.ScreenRect!).ToList();
        Assert.Equal(12, boxes.Count);
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                bool overlap = a[0] < b[0] + b[2] && b[0] < a[0] + a[2] && a[1] < b[1] + b[3] && b[1] < a[1] + a[3];
                Assert.False(overlap, "two pieces overlap in the tray");
            }
    }

    /// <summary>
    /// Presses the arrow until the carried piece, come to rest, sits on its own outline: outlines
    /// of a picture cut small sit too close together to tell by the nearest one.
    /// </summary>
    private static void CarryOntoOwnOutline(WindowSession s, string piece)
    {
        for (int i = 0; i < 30; i++)
        {
            (double X, double Y)? at = null;
            GameState st = s.FreshState();
            for (int k = 0; k < 10; k++)
            {
                st = s.FreshState();
                var now = st.Active.FirstOrDefault(o => o.Name == piece && o.Components.Contains("dragScript"))?.Center;
                if (at is { } a && now is { } b && KeyboardAndGateWindowTests.Distance(a, b) < 1) break;
                at = now;
            }
            var outline = st.Active.FirstOrDefault(o => o.Accepts == piece)?.Center;
            if (at is { } p && outline is { } w && KeyboardAndGateWindowTests.Distance(p, w) < 3) return;
            s.Key("Right");
        }
        var last = s.FreshState();
        var pc = last.Active.FirstOrDefault(o => o.Name == piece && o.Components.Contains("dragScript"))?.Center;
        var oc = last.Active.FirstOrDefault(o => o.Accepts == piece)?.Center;
        throw new Xunit.Sdk.XunitException($"the piece {piece} was never carried onto its outline (piece at {pc}, outline at {oc})\n{s.Output}");
    }

    [SkippableFact]
    public void Twelve_pieces_of_the_first_picture_dragged_onto_their_outlines_complete_it_and_pay_the_reward()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var s = StartAtTwelve();
        s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, ToMenu, "the main menu");
        s.Click(s.Settled("PlayButton"));
        s.Click(s.Settled("ModeFun"));
        s.Click(s.Settled("AnimalsButton"));

        var game = TwelvePieces(s);
        Assert.Equal(1, s.StoredInt("Mode"));
        AssertTrayApart(game);
        s.Shot("cut-twelve");
        int coinsBefore = s.StoredInt("Coins") ?? -1;

        var done = s.CompletePicture(game);
        Assert.Equal(0, done.Active.Count(o => o.Name == "LevelFailedPanel"));
        s.CompletePanelAtRest();
        s.Shot("cut-twelve-complete");
        Assert.InRange(s.WaitForStored("Coins", c => c > coinsBefore, Short, "the reward in the stored coins") - coinsBefore, 50, 99);
        Assert.Equal(0, s.Close());
    }

    [SkippableFact]
    public void Twelve_pieces_of_the_first_picture_are_finished_with_the_keys_alone()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var s = StartAtTwelve(clock: false);
        s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, ToMenu, "the main menu");
        s.FocusWindow();
        s.Key("Tab");
        KeyboardAndGateWindowTests.PressButtonByKeys(s, "PlayButton");
        KeyboardAndGateWindowTests.PressButtonByKeys(s, "ModeFun");
        KeyboardAndGateWindowTests.PressButtonByKeys(s, "AnimalsButton");

        var game = TwelvePieces(s);
        int coinsBefore = s.StoredInt("Coins") ?? -1;
        foreach (var outline in game.Active.Where(o => o.Accepts != null).ToList())
        {
            string piece = outline.Accepts!;
            KeyboardAndGateWindowTests.StepUntilRingOn(s, "Tab", st => st.Active.Where(o => o.Components.Contains("dragScript")), o => o.Name == piece, "piece " + piece);
            s.Key("Return");
            CarryOntoOwnOutline(s, piece);
            s.Key("Return");
        }
        s.WaitForState(st => st.Named("LevelCompletePanel") != null, Short, "the complete panel");
        Assert.InRange(s.WaitForStored("Coins", c => c > coinsBefore, Short, "the reward in the stored coins") - coinsBefore, 50, 99);
        Assert.Equal(0, s.Close());
    }
}
