/*
 * Checks how the manager loads, shows and closes interstitials, and how it moves between the
 * primary and the secondary network. Tests answer a request with Fill or Fail, raise the ad's
 * events through OtherThread, and then call Host.Step, which lets the main thread apply the state
 * changes. A check placed before the step therefore sees the old state. The status and the two
 * flags that choose the current network, Interstitial_HighEcpm and ZevoAds, are static, so some
 * tests set them directly to reach a case.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.AdPackage;

public class InterstitialTests
{
    private static AdsLoadingStatus Status => AdsHandler.iAdStatus;

    [Fact]
    public void A_primary_interstitial_loads_shows_and_closes_with_every_state_change_a_frame_later_on_the_main_thread()
    {
        using var rig = new AdRig().Ready();
        rig.Analytics.Clear();
        rig.Manager.LoadInterstitialAd();
        Assert.Equal(AdsLoadingStatus.Loading, Status);
        Assert.Equal("test-" + AdRig.Inter, rig.Primary.Of("interstitial").Single().UnitId);
        var ad = rig.Primary.Fill("interstitial");
        Assert.True(rig.Manager.IsInterstitialAdReady());
        // Having an ad in hand does not move the status. Readiness is answered from the ad, while
        // the status waits for the ad's own events.
        Assert.Equal(AdsLoadingStatus.Loading, Status);

        rig.Manager.ShowInterstitialAd();
        Assert.Equal(1, ad.Shows);
        OtherThread.Run(() => { ad.Opened(); ad.Impression(); ad.Paid(2500, "EUR"); ad.Clicked(); ad.Closed(); });
        // Texts go out where the events arrive; the state waits for the main thread.
        Assert.Contains("Interstitial ad paid 2500 EUR.", rig.Events);
        Assert.Contains("Interstitial ad was clicked.", rig.Events);
        Assert.Equal(AdsLoadingStatus.Loading, Status);
        // Closing destroys the ad, but only when the main thread handles the event.
        Assert.False(ad.Destroyed);

        rig.Host.Step();
        Assert.Equal(AdsLoadingStatus.NotLoaded, Status);
        Assert.True(ad.Destroyed);
        // The field keeps pointing at the destroyed ad, so a non-null field does not mean there is
        // an ad to show.
        Assert.Same(ad, rig.Manager.Interstitial_High_Ecpm);
        var named = rig.Events.Where(e => e.StartsWith("Admob_", StringComparison.Ordinal)).ToList();
        // Loaded comes after Displayed because it is sent for the impression and not when the
        // request is filled.
        Assert.Equal(["Admob_iAd_LoadRequest_H_Ecpm", "Admob_iAd_WillDisplay_H_Ecpm", "Admob_iAd_Displayed_H_Ecpm",
            "Admob_iAd_Loaded_H_Ecpm", "Admob_iAd_Closed_H_Ecpm"], named);
        Assert.Contains("Interstitial ad loaded with response : { ResponseId: resp-1, Adapter: Scripted }", rig.Events);
        // Closing asks for nothing by itself.
        Assert.Single(rig.Primary.Of("interstitial"));
    }

    /// <summary>
    /// Each case breaks one precondition of loading and leaves the request count and the analytics
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("not initialised")]
    [InlineData("ads removed")]
    [InlineData("no network")]
    [InlineData("already loading")]
    [InlineData("ad in hand")]
    public void A_load_that_fails_a_check_sends_nothing(string check)
    {
        // Reachability is handed to the rig when it is built; the other conditions are arranged
        // afterwards.
        using var rig = new AdRig(network: check == "no network" ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaCarrierDataNetwork);
        if (check != "not initialised") rig.Ready();
        if (check == "ads removed") rig.Host.Store.SetInt("RemoveAds", 1);
        if (check == "already loading") rig.Manager.LoadInterstitialAd();
        if (check == "ad in hand")
        {
            rig.Manager.LoadInterstitialAd();
            rig.Primary.Fill("interstitial");
            // The status is put back by hand so that the "already loading" check cannot be what
            // stops the request; only the ad in hand is left to do it.
            AdsHandler.iAdStatus = AdsLoadingStatus.NotLoaded;
        }
        // One request for "already loading" and "ad in hand", none for the other cases, so the
        // test compares with this count and not with zero.
        int before = rig.Primary.Of("interstitial").Count;
        rig.Analytics.Clear();
        rig.Manager.LoadInterstitialAd();
        Assert.Equal(before, rig.Primary.Of("interstitial").Count);
        Assert.Empty(rig.Analytics.Events);
        Assert.Empty(rig.Secondary.Loads);
        if (check == "already loading")
        {
            // The one request added one binding: a failure to open raises exactly one reload.
            var ad = rig.Primary.Fill("interstitial");
            rig.Manager.ShowInterstitialAd();
            OtherThread.Run(() => ad.FailedToOpen());
            rig.Host.Step();
            Assert.Single(rig.Secondary.Loads);
        }
    }

    [Fact]
    public void With_ads_removed_neither_network_is_asked_to_show()
    {
        using var rig = new AdRig().Ready();
        rig.Manager.LoadInterstitialAd();
        var ad = rig.Primary.Fill("interstitial");
        // Set only once an ad is in hand, so the show is stopped by the flag and not for want of
        // an ad.
        rig.Host.Store.SetInt("RemoveAds", 1);
        rig.Analytics.Clear();
        rig.Manager.ShowInterstitialAd();
        // Makes the secondary network current by hand, to run the same check on the other branch.
        QorvAdmobAdsManager.Interstitial_HighEcpm = false;
        QorvAdmobAdsManager.ZevoAds = true;
        rig.Manager.ShowInterstitialAd();
        rig.Manager.LoadInterstitialAd();
        Assert.Equal(0, ad.Shows);
        Assert.Empty(rig.Secondary.Shows);
        Assert.Empty(rig.Secondary.Loads);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void A_failed_primary_load_lets_the_next_request_go_out()
    {
        using var rig = new AdRig().Ready();
        rig.Manager.LoadInterstitialAd();
        rig.Primary.Fail("interstitial", "No fill.");
        Assert.Contains("Interstitial ad failed to load an ad with error : Code: 3, Message: No fill.", rig.Events);
        Assert.True(QorvAdmobAdsManager.Interstitial_HighEcpm);
        // The error text is sent at once, but the status leaves Loading only in this step. Without
        // it the next load would be refused as already under way.
        rig.Host.Step();
        Assert.Equal(AdsLoadingStatus.NotLoaded, Status);
        rig.Manager.LoadInterstitialAd();
        Assert.Equal(2, rig.Primary.Of("interstitial").Count);
    }

    /// <summary>
    /// All three outcomes give the slot back to the primary network; they differ only in the status
    /// they leave behind.
    /// </summary>
    [Theory]
    [InlineData("completed")]
    [InlineData("skipped")]
    [InlineData("failed")]
    public void A_primary_ad_that_cannot_present_hands_the_slot_to_the_secondary_network_until_its_show_is_over(string outcome)
    {
        using var rig = new AdRig().Ready();
        rig.Manager.LoadInterstitialAd();
        var ad = rig.Primary.Fill("interstitial");
        rig.Manager.ShowInterstitialAd();
        OtherThread.Run(() => ad.FailedToOpen());
        // The failure has been reported but not yet handled, so the primary network is still
        // current until the step.
        Assert.True(QorvAdmobAdsManager.Interstitial_HighEcpm);

        rig.Host.Step();
        Assert.Equal(AdsLoadingStatus.NoInventory, Status);
        Assert.True(QorvAdmobAdsManager.ZevoAds);
        Assert.False(QorvAdmobAdsManager.Interstitial_HighEcpm);
        Assert.Contains("Admob_iAd_NoInventery_H_Ecpm", rig.Events);
        // The raise asked the secondary network in the same step (the ad in hand is not showable any more).
        var load = Assert.Single(rig.Secondary.Loads);
        Assert.Equal(AdRig.ZevoInter, load.Placement);
        Assert.Same(rig.Manager, load.Listener);
        Assert.Contains("Load_Zevo_Int", rig.Events);

        // The secondary's load failing still leaves it current and the next show asks it.
        rig.Manager.OnAdFailedToLoad(AdRig.ZevoInter, SecondaryLoadError.NoFill, "none");
        // Loaded here does not prove that an ad exists: the failed load sets it too, and the show
        // below relies on that.
        Assert.Equal(AdsLoadingStatus.Loaded, Status);
        Assert.Contains("Error loading Ad Unit: zevo-inter - NoFill - none", rig.Host.LogLines);
        rig.Manager.ShowInterstitialAd();
        Assert.Contains("zevo_interstitial_loaded", rig.Events);
        var show = Assert.Single(rig.Secondary.Shows);
        Assert.Equal(AdRig.ZevoInter, show.Placement);

        // The secondary network's reports are called directly on the test's thread and take effect
        // at once, with no step in between.
        if (outcome == "failed") rig.Manager.OnShowFailure(AdRig.ZevoInter, SecondaryShowError.NotReady, "not ready");
        else rig.Manager.OnShowComplete(AdRig.ZevoInter, outcome == "completed" ? ShowCompletionState.Completed : ShowCompletionState.Skipped);

        Assert.True(QorvAdmobAdsManager.Interstitial_HighEcpm);
        Assert.False(QorvAdmobAdsManager.ZevoAds);
        // A failed show leaves the status as it was, while completed and skipped shows both reset
        // it.
        Assert.Equal(outcome == "failed" ? AdsLoadingStatus.Loaded : AdsLoadingStatus.NotLoaded, Status);
        // Back on the primary network: the next request goes there.
        AdsHandler.iAdStatus = AdsLoadingStatus.NotLoaded;
        rig.Manager.LoadInterstitialAd();
        Assert.Equal(2, rig.Primary.Of("interstitial").Count);
    }

    [Fact]
    public void Content_opened_clears_the_status_even_while_the_secondary_network_is_current_and_only_then_withdraws_nothing()
    {
        using var rig = new AdRig().Ready();
        rig.Manager.LoadInterstitialAd();
        var ad = rig.Primary.Fill("interstitial");
        // The flags are switched while the primary ad is still alive, so its events arrive when
        // the other network is current.
        QorvAdmobAdsManager.Interstitial_HighEcpm = false;
        QorvAdmobAdsManager.ZevoAds = true;
        rig.Analytics.Clear();
        OtherThread.Run(() => { ad.Opened(); ad.Closed(); });
        rig.Host.Step();
        Assert.Equal(AdsLoadingStatus.NotLoaded, Status);
        // The closing name is still sent, but no Displayed name is, and the ad is neither
        // destroyed nor the current network changed.
        Assert.Equal(["Interstitial ad full screen content opened.", "Interstitial ad full screen content closed.", "Admob_iAd_Closed_H_Ecpm"], rig.Events);
        Assert.False(ad.Destroyed);
        Assert.True(QorvAdmobAdsManager.ZevoAds);
    }

    [Fact]
    public void Show_with_nothing_loaded_sends_nothing()
    {
        // Ready requests the rewarded formats but no interstitial, so there is nothing in hand to
        // show.
        using var rig = new AdRig().Ready();
        rig.Analytics.Clear();
        rig.Manager.ShowInterstitialAd();
        Assert.Empty(rig.Events);
        Assert.Empty(rig.Secondary.Shows);
    }

    /// <summary>
    /// Reports are matched by placement id. An unknown one still leaves a log line but touches
    /// neither the status nor the choice of network.
    /// </summary>
    [Fact]
    public void Secondary_reports_for_other_placements_change_nothing()
    {
        using var rig = new AdRig().Ready();
        rig.Manager.OnAdLoaded("someone-else");
        rig.Manager.OnShowComplete("someone-else", ShowCompletionState.Completed);
        Assert.Equal(AdsLoadingStatus.NotLoaded, Status);
        Assert.True(QorvAdmobAdsManager.Interstitial_HighEcpm);
        Assert.Contains("Enter1", rig.Host.LogLines);
    }
}
