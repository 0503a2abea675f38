using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The ads a child meets in the real window: the interstitial after a finished picture, closed by
/// a click, and the rewarded video behind the x2 button, which pays the picture's reward again.
/// </summary>
public class AdsWindowTests
{
    private static readonly TimeSpan ToMenu = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    private static StateObject Settled(WindowSession s, string name)
    {
        s.WaitForState(st => st.Named(name)?.ScreenRect != null && WindowSession.AdOnScreen(st) == null, Short, name + " on screen");
        Thread.Sleep(2500);
        return s.WaitForState(st => st.Named(name)?.ScreenRect != null, Short, name + " after its entrance").Named(name)!;
    }

    [SkippableFact]
    public void A_finished_picture_shows_an_interstitial_and_x2_plays_a_rewarded_video_that_pays_the_reward_again()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        var profile = Path.Combine(dir, "ads.json");
        File.WriteAllText(profile, """{ "defaults": { "latency": 0.3, "closeDelay": 2 } }""");
        using var s = WindowSession.Start(dir, "--ad-network", profile);

        s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, ToMenu, "the menu");
        Assert.Equal("AppOpen", s.CloseAd(Short)); // the splash's app-open ad is still up over the menu
        s.Click(Settled(s, "PlayButton"));
        s.Click(Settled(s, "ModeEasy"));
        s.Click(Settled(s, "AnimalsButton"));
        var game = s.WaitForState(st => st.Scene == 3 && st.Active.Count(o => o.Accepts != null) >= 3
            && st.Active.Any(o => o.Components.Contains("cccc")), Short, "the first picture");
        Thread.Sleep(1000);
        game = s.ReadState()!;
        int before = s.StoredInt("Coins") ?? -1;

        foreach (var outline in game.Active.Where(o => o.Accepts != null).ToList())
        {
            var piece = game.Active.Single(o => o.Name == outline.Accepts && o.Components.Contains("dragScript"));
            var (px, py) = piece.Center!.Value;
            var (ax, ay) = outline.Center!.Value;
            s.Drag(px, py, ax, ay);
        }

        var ad = s.WaitForState(st => WindowSession.AdOnScreen(st) != null, Short, "the interstitial");
        Assert.Equal("Interstitial", WindowSession.AdOnScreen(ad)!.Name);
        Assert.NotNull(ad.Named("LevelCompletePanel"));
        var png = Path.Combine(dir, "shots", "interstitial.png");
        s.Screenshot(png);
        Assert.True(Png.DistinctColours(Png.Load(png)) > 20, "the picture is blank");
        Assert.Equal("Interstitial", s.CloseAd(Short));

        // The reward arrived a second after the picture was finished, under the ad.
        var done = s.WaitForState(st => st.Named("LevelCompletePanel") != null && st.Named("DoubleButton")?.Interactable == true,
            Short, "the well-done panel again");
        int reward = (s.StoredInt("Coins") ?? -1) - before;
        Assert.InRange(reward, 50, 99);

        s.Click(Settled(s, "DoubleButton"));
        Assert.Equal("Rewarded", s.CloseAd(Short));
        s.WaitForState(_ => s.StoredInt("Coins") == before + 2 * reward, Short, "the doubled reward in the stored coins");
        s.WaitForState(st => st.Named("DoubleButton")?.Interactable == false, Short, "the x2 button used up");

        Assert.Equal(0, s.Close());
        var names = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        foreach (var expected in new[]
                 {
                     "AdmobInitializing", "AdmobInitialized", "zevo_advertisement_initialized_done", "Admob_iAd_LoadRequest_H_Ecpm",
                     "Admob_iAd_WillDisplay_H_Ecpm", "Admob_iAd_Displayed_H_Ecpm", "Admob_iAd_Closed_H_Ecpm",
                     "Admob_rAd_ShowCall_H_Ecpm", "Admob_rAd_Displayed_H_Ecpm", "Admob_rAd_Closed_H_Ecpm",
                 })
            Assert.Contains(expected, names);
        Assert.True(names.IndexOf("AdmobInitializing") < names.IndexOf("AdmobInitialized"));
    }
}
