/*
 * Plays one session in the real window: finish a picture, close the interstitial, then take the
 * rewarded video behind the x2 button. `WindowSession` does the clicking and waits on the game's
 * reported state, while coins are read from what the game has stored. The order matters, since the
 * reward is measured against the balance before the picture, and the analytics log is read after
 * the game has closed.
 */
using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The ads a child meets in the real window: the interstitial after a finished picture, closed by
/// a click, and the rewarded video behind the x2 button, which pays the picture's reward again.
/// </summary>
public class AdsWindowTests
{
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public void A_finished_picture_shows_an_interstitial_and_x2_plays_a_rewarded_video_that_pays_the_reward_again()
    {
        var why = WindowSession.SkipReason();
        // Must come before the session starts, so that a machine which cannot run the window skips
        // instead of failing.
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.StartWithAdsAtOnce();
        var dir = s.DataDir;

        s.MenuPastAppOpenAd();
        s.OpenFirstPicture();
        var game = s.WaitForPicture();
        int before = s.StoredInt("Coins") ?? -1;

        s.CompletePicture(game);
        var ad = s.WaitForState(st => WindowSession.AdOnScreen(st) != null, Short, "the interstitial");
        Assert.Equal("Interstitial", WindowSession.AdOnScreen(ad)!.Name);
        Assert.NotNull(ad.Named("LevelCompletePanel"));
        s.Shot("interstitial");
        Assert.Equal("Interstitial", s.CloseAd(Short));

        // The reward arrived a second after the picture was finished, under the ad.
        var done = s.WaitForState(st => st.Named("LevelCompletePanel") != null && st.Named("DoubleButton")?.Interactable == true,
            Short, "the well-done panel again");
        int reward = (s.StoredInt("Coins") ?? -1) - before;
        Assert.InRange(reward, 50, 99);

        s.Click(s.Settled("DoubleButton"));
        Assert.Equal("Rewarded", s.CloseAd(Short));
        // The video pays the same amount once more: with 100 coins before and a reward of 60, the
        // balance goes to 160 and then 220.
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
        // `IndexOf` gives -1 for a missing name, which would pass as earlier; the `Contains`
        // checks above rule that out.
        Assert.True(names.IndexOf("AdmobInitializing") < names.IndexOf("AdmobInitialized"));
    }
}
