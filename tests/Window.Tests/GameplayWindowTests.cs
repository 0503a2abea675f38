namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The first picture played with real pointer input: every piece dragged onto the outline that
/// accepts it, the complete panel on screen, and the reward in the stored coins.
/// </summary>
public class GameplayWindowTests
{
    private static readonly TimeSpan ToMenu = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    private static StateObject Settled(WindowSession s, string name)
    {
        s.WaitForState(st => st.Named(name)?.ScreenRect != null, Short, name + " on screen");
        Thread.Sleep(2500);
        return s.WaitForState(st => st.Named(name)?.ScreenRect != null, Short, name + " after its entrance").Named(name)!;
    }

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
            s.Click(Settled(s, "PlayButton"));
            s.Click(Settled(s, "ModeEasy"));
            s.Click(Settled(s, "AnimalsButton"));
        }
        var game = s.WaitForState(st => st.Scene == 3 && st.Active.Count(o => o.Accepts != null) >= 3
            && st.Active.Any(o => o.Components.Contains("cccc")), Short, "the first picture");
        Thread.Sleep(500);
        game = s.ReadState()!;
        int coinsBefore = s.StoredInt("Coins") ?? -1;
        Assert.Equal(50, coinsBefore);

        var outlines = game.Active.Where(o => o.Accepts != null).ToList();
        foreach (var outline in outlines)
        {
            // The trigger child bears the piece's name and sits on the piece's centre.
            var piece = game.Active.Single(o => o.Name == outline.Accepts && o.Components.Contains("dragScript"));
            var (px, py) = piece.Center!.Value;
            var (ax, ay) = outline.Center!.Value;
            s.Drag(px, py, ax, ay);
        }

        var done = s.WaitForState(st => st.Named("LevelCompletePanel") != null, Short, "the complete panel");
        Assert.Equal(0, done.Active.Count(o => o.Name == "LevelFailedPanel"));
        Thread.Sleep(1800);
        var png = Path.Combine(s.DataDir, "shots", "complete.png");
        s.Screenshot(png);
        Assert.True(Png.DistinctColours(Png.Load(png)) > 20, "the picture is blank");
        Assert.NotNull(s.ReadState()!.Named("LevelCompletePanel"));

        var coins = s.StoredInt("Coins") ?? -1;
        Assert.InRange(coins - coinsBefore, 50, 99);
        Assert.Equal(0, s.Close());
    }
}
