/*
 * Checks what the manager does from its creation to its first ad requests. Building an AdRig
 * starts the manager, which picks its unit ids, initialises the secondary network and announces
 * the primary one. Primary.Ready then delivers the adapter states on another thread, and an
 * accepted adapter name leads straight to the rewarded loads. Interstitials are not requested by
 * this path.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.AdPackage;

public class ManagerStartupTests
{
    [Theory]
    [InlineData(true, "test-")]
    [InlineData(false, "live-")]
    public void Test_mode_picks_the_unit_set_and_the_secondary_test_mode(bool testMode, string prefix)
    {
        using var rig = new AdRig(testMode);
        Assert.Equal(prefix + AdRig.Inter, rig.Manager.ADMOB_ID.Intersitial);
        var init = rig.Secondary.Init!.Value;
        Assert.Equal(prefix + AdRig.GameId, init.GameId);
        Assert.Equal(testMode, init.TestMode);
        Assert.Same(rig.Manager, init.Listener);
        Assert.True(rig.Host.World.App.keepScreenOn);
    }

    /// <summary>
    /// Two of the three adapters are ready, so AdmobInitialized is sent twice. Other.Adapter counts
    /// for that event although its name holds neither accepted word.
    /// </summary>
    [Fact]
    public void Start_up_sends_initializing_first_and_one_initialized_per_ready_adapter_then_loads_the_rewarded_formats_where_the_callback_runs()
    {
        using var rig = new AdRig();
        Assert.Equal(["AdmobInitializing"], rig.Events);
        int main = Environment.CurrentManagedThreadId;
        rig.Primary.Ready([("Other.Adapter", AdapterState.Ready), ("Sleepy.MobileAds", AdapterState.NotReady), ("Desktop.MobileAds", AdapterState.Ready)]);

        Assert.Equal(["AdmobInitializing", "AdmobInitialized", "AdmobInitialized", "Admob_MB_LoadRequest_M_Ecpm", "Admob_riAd_LoadRequest_H_Ecpm", "Admob_rAd_LoadRequest_H_Ecpm"], rig.Events);
        Assert.True(rig.Manager.IsAdmobInitialized);
        Assert.Equal(["rewardedInterstitial", "rewarded"], rig.Primary.Requests.Select(r => r.Format));
        // The requests leave on the callback's own thread and are not put off to the next frame.
        Assert.All(rig.Primary.Requests, r => Assert.NotEqual(main, r.ThreadId));
        Assert.Equal(AdsLoadingStatus.Loading, AdsHandler.rAdStatus);
        Assert.Equal(AdsLoadingStatus.Loading, AdsHandler.riAdStatus);
        Assert.Empty(rig.Primary.Of("interstitial"));
    }

    /// <summary>
    /// Either word is enough and case matters, so the all-lowercase name is refused. The first name
    /// holds both words and still gives 2 requests, one for each rewarded format.
    /// </summary>
    [Theory]
    [InlineData("Example.ExampleClass.MobileAds", true)]
    [InlineData("com.example.ExampleClass", true)]
    [InlineData("mobileads.exampleclass", false)]
    public void Only_the_two_words_make_the_network_ready_and_both_at_once_send_no_second_request(string adapter, bool accepted)
    {
        using var rig = new AdRig();
        rig.Primary.Ready(adapter);
        Assert.Equal(accepted, rig.Manager.IsAdmobInitialized);
        Assert.Equal(accepted ? 2 : 0, rig.Primary.Requests.Count);
        // Before the network counts as ready this load is dropped, which is why the refused name
        // ends with no interstitial request.
        rig.Manager.LoadInterstitialAd();
        Assert.Equal(accepted ? 1 : 0, rig.Primary.Of("interstitial").Count);
    }

    [Fact]
    public void With_ads_removed_both_networks_start_and_the_rewarded_formats_still_load()
    {
        // The flag is stored through the before hook, so it is already there when the manager
        // starts.
        using var rig = new AdRig(before: h => h.Store.SetInt("RemoveAds", 1));
        rig.Ready();
        Assert.NotNull(rig.Secondary.Init);
        Assert.Equal(["rewardedInterstitial", "rewarded"], rig.Primary.Requests.Select(r => r.Format));
    }

    [Fact]
    public void Secondary_initialisation_reports_go_to_analytics_or_straight_to_the_log()
    {
        using var rig = new AdRig();
        // With logging switched on, success still goes to analytics without a log line, whereas a
        // failure is written to the log.
        QorvAdmobAdsManager.Logs = true;
        rig.Manager.OnInitializationComplete();
        Assert.Contains("zevo_advertisement_initialized_done", rig.Events);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Contains("zevo_advertisement_initialized_done"));

        rig.Manager.OnInitializationFailed(SecondaryInitializationError.AdBlockerDetected, "blocked");
        Assert.Contains("zevo_advertisement_initialization_failed: AdBlockerDetected - blocked", rig.Host.LogLines);
    }
}
