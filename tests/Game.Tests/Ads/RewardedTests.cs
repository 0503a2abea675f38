/*
 * Exercises how the ads manager shows, pays for and reloads rewarded videos and rewarded
 * interstitials on a primary network, and how videos fall back to a secondary one. A test readies
 * an AdRig, fills or fails the pending primary request, asks the manager for a show, then plays
 * the network's callbacks by hand. Primary ad callbacks are raised on another thread and need
 * rig.Host.Step() before their payment shows, while secondary callbacks are called straight on the
 * manager and act at once. Flags and statuses are statics of QorvAdmobAdsManager and AdsHandler,
 * so these tests cannot run beside others that use them.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.AdPackage;

public class RewardedTests
{
    [Fact]
    public void Successive_requests_alternate_video_and_rewarded_interstitial_whether_or_not_either_had_an_ad()
    {
        using var rig = new AdRig().Ready();
        // Drops what was sent while the rig got ready, because the list below is compared whole.
        rig.Analytics.Clear();
        // Nothing was filled, so each call comes up empty; three calls show the turn passing to
        // the interstitial and back again regardless.
        for (int i = 0; i < 3; i++) rig.Manager.ShowRewardedAdsBoth(rig.Pay);
        Assert.Equal(["Admob_rAd_ShowCall_H_Ecpm", "Admob_riAd_ShowCall_H_Ecpm", "Admob_rAd_ShowCall_H_Ecpm"], rig.Events);
        Assert.Equal(0, rig.Paid);
    }

    [Fact]
    public void A_primary_video_pays_when_it_opens_on_the_main_thread_and_asks_for_the_next_one_when_it_closes()
    {
        using var rig = new AdRig().Ready();
        var ad = rig.Primary.Fill("rewarded");
        Assert.True(rig.Manager.IsRewardedAdReady());
        int paidOn = 0;
        // Records the paying thread as well as the payment, since the callbacks below arrive on a
        // different one.
        rig.Manager.ShowRewardedVideo(() => { rig.Pay(); paidOn = Environment.CurrentManagedThreadId; });
        Assert.Equal(1, ad.Shows);

        // The reward callback is logged straight away but does not pay. Payment hangs on the
        // opening and waits for the next host step, which is why Paid is still 0 right after this.
        OtherThread.Run(() => { ad.Opened(); ad.Impression(); ad.RewardCallback!(new Reward(10, "coins")); });
        Assert.Equal(0, rig.Paid);
        Assert.Contains("Rewarded ad granted a reward: 10 coins", rig.Host.LogLines);
        rig.Host.Step();
        Assert.Equal(1, rig.Paid);
        Assert.Equal(Environment.CurrentManagedThreadId, paidOn);
        Assert.Equal(AdsLoadingStatus.Loaded, AdsHandler.rAdStatus);

        OtherThread.Run(ad.Closed);
        rig.Host.Step();
        // Still 1: closing must not pay a second time for a video already paid at opening.
        Assert.Equal(1, rig.Paid);
        // One request came from getting ready and the second from the close, with no explicit load
        // call in the test.
        Assert.Equal(2, rig.Primary.Of("rewarded").Count);
        Assert.Equal(AdsLoadingStatus.Loading, AdsHandler.rAdStatus);
        Assert.Contains("Qorv >> Admob:rad:Closed_H_Ecpm", rig.Host.LogLines);
        // SkipWhile cuts off the events of the first load, so the list starts at the show call.
        // The order matters here: the load request for the next video has to come after the closed
        // event.
        Assert.Equal(["Admob_rAd_ShowCall_H_Ecpm", "Admob_rAd_WillDisplay_H_Ecpm", "Admob_rAd_Displayed_H_Ecpm", "Admob_rAd_Loaded_H_Ecpm",
            "Admob_rAd_Closed_H_Ecpm", "Admob_rAd_LoadRequest_H_Ecpm"], rig.Events.SkipWhile(e => e != "Admob_rAd_ShowCall_H_Ecpm"));
    }

    [Fact]
    public void A_show_request_with_no_video_in_hand_sends_the_call_only_and_pays_nothing()
    {
        using var rig = new AdRig().Ready();
        rig.Analytics.Clear();
        rig.Manager.ShowRewardedVideo(rig.Pay);
        rig.Host.Step();
        Assert.Equal(["Admob_rAd_ShowCall_H_Ecpm"], rig.Events);
        Assert.Equal(0, rig.Paid);
    }

    [Fact]
    public void A_failed_primary_load_lets_the_video_and_the_rewarded_interstitial_load_again()
    {
        using var rig = new AdRig().Ready();
        // Fails both pending requests. A second request for each format then proves that the
        // failure released the loading state, as a format still counted as loading or loaded would
        // have no reason to ask again.
        rig.Primary.Fail("rewarded");
        rig.Primary.Fail("rewardedInterstitial");
        Assert.Contains("Rewarded ad failed to load an ad with error : Code: 3, Message: No fill.", rig.Host.LogLines);
        rig.Host.Step();
        rig.Manager.LoadRewardedVideo();
        rig.Manager.LoadRewardedInterstitial();
        Assert.Equal(2, rig.Primary.Of("rewarded").Count);
        Assert.Equal(2, rig.Primary.Of("rewardedInterstitial").Count);
    }

    /// <summary>
    /// Brings a rig to the point where videos come from the secondary network: a filled primary
    /// video is shown and reports that it failed to open, and the step lets the manager act on it.
    /// The switch has then issued one secondary load. The caller owns the rig and must dispose it.
    /// </summary>
    private static AdRig OnSecondary()
    {
        var rig = new AdRig().Ready();
        var ad = rig.Primary.Fill("rewarded");
        rig.Manager.ShowRewardedVideo(rig.Pay);
        OtherThread.Run(() => ad.FailedToOpen());
        rig.Host.Step();
        return rig;
    }

    [Fact]
    public void A_video_that_cannot_present_pays_nothing_and_moves_to_the_secondary_placement_loaded_without_a_listener()
    {
        using var rig = OnSecondary();
        Assert.Equal(0, rig.Paid);
        Assert.Equal(AdsLoadingStatus.NoInventory, AdsHandler.rAdStatus);
        Assert.True(QorvAdmobAdsManager.ZevoRewarded);
        Assert.False(QorvAdmobAdsManager.RewardVideo_High_Ecpm);
        Assert.Contains("Admob_rAd_NoInventery_H_Ecpm", rig.Events);
        // Exactly one load, with a null listener, so no load answer comes back to the manager for
        // it. The reload after a completed show does pass the manager.
        var load = Assert.Single(rig.Secondary.Loads);
        Assert.Equal((AdRig.ZevoRewarded, (ISecondaryLoadListener?)null), load);
    }

    [Fact]
    public void A_completed_secondary_video_pays_once_and_reloads_with_a_listener_and_its_answer_makes_the_secondary_current_again()
    {
        using var rig = OnSecondary();
        rig.Analytics.Clear();
        rig.Manager.ShowRewardedAdsBoth(rig.Pay); // the second request of the run: the rewarded interstitial
        // The formats take turns, so two requests include one video and one interstitial. The
        // interstitial has no ad and pays nothing, which leaves a single secondary show and a
        // single payment to account for.
        rig.Manager.ShowRewardedAdsBoth(rig.Pay);
        var show = Assert.Single(rig.Secondary.Shows);
        Assert.Equal(AdRig.ZevoRewarded, show.Placement);

        rig.Manager.OnShowComplete(AdRig.ZevoRewarded, ShowCompletionState.Completed);
        // No host step is needed: the secondary completion pays inside the callback itself.
        Assert.Equal(1, rig.Paid);
        Assert.True(QorvAdmobAdsManager.RewardVideo_High_Ecpm);
        Assert.Equal((AdRig.ZevoRewarded, (ISecondaryLoadListener?)rig.Manager), rig.Secondary.Loads.Last());
        Assert.Contains("Zevo Ads Rewarded Ad Completed", rig.Host.LogLines);

        // Stands for the answer to the reload. Even a no-fill answer is expected to set
        // ZevoRewarded again and leave the status at Loaded.
        rig.Manager.OnAdFailedToLoad(AdRig.ZevoRewarded, SecondaryLoadError.NoFill, "none");
        Assert.Contains("Ad_Failed", rig.Host.LogLines);
        Assert.True(QorvAdmobAdsManager.ZevoRewarded);
        Assert.Equal(AdsLoadingStatus.Loaded, AdsHandler.rAdStatus);
    }

    [Fact]
    public void After_a_primary_video_failed_to_open_the_secondary_placement_is_what_counts_as_ready()
    {
        using var rig = OnSecondary();
        Assert.False(rig.Manager.IsNextRewardedVideoReady());
        // Readiness of the next video follows the secondary network's own loaded set after the
        // switch, while IsRewardedAdReady keeps looking at the primary video and stays false.
        rig.Secondary.Loaded.Add(AdRig.ZevoRewarded);
        Assert.True(rig.Manager.IsNextRewardedVideoReady());
        Assert.False(rig.Manager.IsRewardedAdReady());

        var ads = new GameObject(rig.Host.World, "Ads").AddComponent<Ads>();
        Assert.True(ads.WatchRewarded());
        Assert.Equal(AdRig.ZevoRewarded, Assert.Single(rig.Secondary.Shows).Placement);

        rig.Manager.OnShowFailure(AdRig.ZevoRewarded, SecondaryShowError.NotReady, "not ready");
        Assert.False(rig.Manager.IsNextRewardedVideoReady()); // back on the primary network, with its spent video
    }

    [Theory]
    [InlineData(ShowCompletionState.Skipped)]
    [InlineData(ShowCompletionState.Unknown)]
    public void A_skipped_secondary_video_pays_nothing_and_is_not_reloaded(ShowCompletionState state)
    {
        using var rig = OnSecondary();
        // Taken as a baseline because OnSecondary has already caused one load.
        int loads = rig.Secondary.Loads.Count;
        rig.Manager.ShowRewardedVideo(rig.Pay);
        rig.Manager.OnShowComplete(AdRig.ZevoRewarded, state);
        Assert.Equal(0, rig.Paid);
        Assert.Equal(loads, rig.Secondary.Loads.Count);
        Assert.True(QorvAdmobAdsManager.ZevoRewarded);
    }

    [Fact]
    public void A_secondary_show_failure_pays_nothing_and_returns_to_the_primary_network_without_a_request()
    {
        using var rig = OnSecondary();
        // Counted before the show, so that the comparison below proves the return to the primary
        // network sends no new request of its own.
        int primary = rig.Primary.Of("rewarded").Count;
        rig.Manager.ShowRewardedVideo(rig.Pay);
        rig.Manager.OnShowFailure(AdRig.ZevoRewarded, SecondaryShowError.NotReady, "not ready");
        Assert.Equal(0, rig.Paid);
        Assert.True(QorvAdmobAdsManager.RewardVideo_High_Ecpm);
        Assert.False(QorvAdmobAdsManager.ZevoRewarded);
        Assert.Equal(AdsLoadingStatus.Loaded, AdsHandler.rAdStatus);
        Assert.Equal(primary, rig.Primary.Of("rewarded").Count);
        Assert.Contains("Error showing Ad Unit zevo-rewarded: NotReady - not ready", rig.Host.LogLines);
    }

    [Fact]
    public void A_rewarded_interstitial_pays_when_dismissed_and_asks_for_the_next_in_the_same_step()
    {
        using var rig = new AdRig().Ready();
        var ad = rig.Primary.Fill("rewardedInterstitial");
        Assert.True(rig.Manager.IsRewardedInterstitialAdReady());
        rig.Manager.ShowRewardedInterstitialAd(rig.Pay);
        Assert.Equal(1, ad.Shows);
        // Unlike a video, this format does not pay on opening, nor on the reward callback: after
        // the step Paid is still 0, and only the dismissal below pays.
        OtherThread.Run(() => { ad.Opened(); ad.Impression(); ad.RewardCallback!(new Reward(1, "x")); });
        rig.Host.Step();
        Assert.Equal(0, rig.Paid);
        Assert.Equal(AdsLoadingStatus.NotLoaded, AdsHandler.riAdStatus);

        OtherThread.Run(ad.Closed);
        // A single step both pays and issues the next request, which is why the status is already
        // Loading afterwards.
        rig.Host.Step();
        Assert.Equal(1, rig.Paid);
        Assert.False(rig.Manager.rewardedInterstitialHighECPMLoaded);
        Assert.Equal(2, rig.Primary.Of("rewardedInterstitial").Count);
        Assert.Equal(AdsLoadingStatus.Loading, AdsHandler.riAdStatus);
        Assert.Contains("Admob_riAd_Closed_H_Ecpm", rig.Events);
    }

    [Fact]
    public void A_rewarded_interstitial_that_fails_to_present_still_counts_as_ready_and_is_offered_again()
    {
        using var rig = new AdRig().Ready();
        var ad = rig.Primary.Fill("rewardedInterstitial");
        rig.Manager.ShowRewardedInterstitialAd(rig.Pay);
        OtherThread.Run(() => ad.FailedToOpen());
        rig.Host.Step();
        Assert.Equal(0, rig.Paid);
        Assert.Equal(AdsLoadingStatus.NotLoaded, AdsHandler.riAdStatus);
        Assert.Contains("Admob:riad:FailedToShow:HCPM", rig.Host.LogLines);
        // Readiness here does not follow riAdStatus: the status is NotLoaded, yet the ad is kept
        // and counts as ready. The load call therefore sends no request, and the next show reaches
        // the same ad, taking its count to 2.
        Assert.True(rig.Manager.IsRewardedInterstitialAdReady());
        rig.Manager.LoadRewardedInterstitial();
        Assert.Single(rig.Primary.Of("rewardedInterstitial"));
        rig.Manager.ShowRewardedInterstitialAd(rig.Pay);
        Assert.Equal(2, ad.Shows);
    }

    [Fact]
    public void Rewarded_formats_ignore_the_remove_ads_flag()
    {
        // The flag goes into the store through the before hook, so it is in place before the rig
        // is made ready.
        using var rig = new AdRig(before: h => h.Store.SetInt("RemoveAds", 1)).Ready();
        var ad = rig.Primary.Fill("rewarded");
        rig.Manager.ShowRewardedVideo(rig.Pay);
        OtherThread.Run(ad.Opened);
        rig.Host.Step();
        Assert.Equal(1, rig.Paid);
    }
}
