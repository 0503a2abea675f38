/*
 * Plays through advertisements in the real game window and checks them from outside, by the
 * objects in the reported state, the stored coins and the analytics file. One test follows a
 * finished picture through the interstitial to the doubled reward; the other makes the primary
 * network's video fail and expects the secondary one to pay. Both skip when the session gives a
 * reason it cannot run. Waits are bounded, because the window changes in its own time.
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
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.StartWithAdsAtOnce();
        var dir = s.DataDir;

        s.MenuPastAppOpenAd();
        s.OpenFirstPicture();
        var game = s.WaitForPicture();
        // Taken before the picture is finished, so that the reward can be worked out as a
        // difference.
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
        // Read only once the x2 button can be pressed, since the coins arrive after the panel
        // first shows.
        int reward = (s.StoredInt("Coins") ?? -1) - before;
        Assert.InRange(reward, 50, 99);

        s.Click(s.Settled("DoubleButton"));
        Assert.Equal("Rewarded", s.CloseAd(Short));
        // The video pays the same sum again: from 100 coins with a reward of 60, the store goes to
        // 160 and then to 220.
        s.WaitForState(_ => s.StoredInt("Coins") == before + 2 * reward, Short, "the doubled reward in the stored coins");
        s.WaitForState(st => st.Named("DoubleButton")?.Interactable == false, Short, "the x2 button used up");

        Assert.Equal(0, s.Close());
        // Read after the game has closed; each line is a JSON document of its own.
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

    [SkippableFact]
    public void After_the_primary_video_fails_to_open_Free_plays_the_secondary_networks_video_and_pays()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        var profile = Path.Combine(dir, "ads.json");
        // Rewarded videos load but fail to show and rewarded interstitials are never filled, so
        // the primary network has no video to give. Other formats keep the defaults, which lets
        // the app-open ad still appear.
        File.WriteAllText(profile, """{ "defaults": { "latency": 0.3, "closeDelay": 2 }, "formats": { "rewarded": { "failToShow": true }, "rewardedInterstitial": { "fill": "never" } } }""");
        using var s = WindowSession.Start(dir, "--ad-network", profile);
        s.MenuPastAppOpenAd();
        int before = s.StoredInt("Coins") ?? 0;

        // The primary network's video fails to open: the slot passes to the secondary network.
        s.Click(s.Settled("FreeCoins"));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The failed video leaves nothing to wait for on screen, so the analytics file is polled
        // for its event, for at most 15 seconds.
        while (!File.ReadAllText(Path.Combine(dir, "analytics.jsonl")).Contains("Admob_rAd_NoInventery_H_Ecpm", StringComparison.Ordinal))
        {
            Assert.True(sw.Elapsed < Short, "the primary video never failed to open\n" + s.Output);
            Thread.Sleep(100);
        }
        Thread.Sleep(1500);

        // The next press shows the secondary network's video, not the no-video bubble, and it pays.
        s.Click(s.Settled("FreeCoins"));
        var ad = s.WaitForState(st => WindowSession.AdOnScreen(st) != null, Short, "the secondary video");
        // The bubble may be listed while inactive, so only an active one counts as shown.
        Assert.Null(ad.Objects.FirstOrDefault(o => o.Name == "NoVideo" && o.Active));
        s.Shot("secondary-rewarded");
        Assert.Equal("Rewarded", s.CloseAd(Short));
        // The exact total also shows that the first press, whose video failed, paid nothing.
        s.WaitForState(_ => s.StoredInt("Coins") == before + 50, Short, "the 50 coins of the secondary video");
        Assert.Equal(0, s.Close());
    }
}
