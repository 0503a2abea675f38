/*
 * Checks the static retry event Int_Zevo and the hand-over of ad events from other threads to the
 * main one. The event's bindings are shared by all managers, so CountingManager counts per
 * instance how often a raise reached it. The first two tests build the rig with start: false and
 * work on the event alone; the last one uses a ready rig and steps a frame to apply what was
 * queued.
 */
namespace PicturePuzzle.Game.Tests.AdPackage;

public class RetryAndHandOffTests
{
    /// <summary>A manager that counts how often the retry event reached its interstitial load.</summary>
    private sealed class CountingManager : QorvAdmobAdsManager
    {
        public int Loads;
        public override void LoadInterstitialAd() => Interlocked.Increment(ref Loads);
        /// <summary>
        /// The raise is reached through a derived class, which gives the tests a way to fire the
        /// event without an ad failing.
        /// </summary>
        public static void Raise() => RaiseInt_Zevo();
    }

    /// <summary>
    /// Each of the 4 managers ends with 1000 + 1500 - 1000 = 1500 bindings. A lost add would lower
    /// its count and a lost withdrawal would raise it.
    /// </summary>
    [Fact]
    public void Concurrent_adds_and_withdrawals_lose_nothing()
    {
        using var rig = new AdRig(start: false);
        var managers = Enumerable.Range(0, 4).Select(i => new PicturePuzzle.Engine.GameObject(rig.Host.World, "M" + i).AddComponent<CountingManager>()).ToArray();
        const int adds = 1500, withdrawals = 1000;
        // Each withdrawal has a binding of its own waiting, so none can come too early.
        foreach (var m in managers)
            for (int i = 0; i < withdrawals; i++) QorvAdmobAdsManager.Int_Zevo += m.LoadInterstitialAd;
        // Holds all 8 threads until the last has arrived, so that adds and withdrawals really
        // overlap.
        using var go = new Barrier(managers.Length * 2);
        var threads = managers.SelectMany(m => new[]
        {
            new Thread(() => { go.SignalAndWait(); for (int i = 0; i < adds; i++) QorvAdmobAdsManager.Int_Zevo += m.LoadInterstitialAd; }),
            new Thread(() => { go.SignalAndWait(); for (int i = 0; i < withdrawals; i++) QorvAdmobAdsManager.Int_Zevo -= m.LoadInterstitialAd; }),
        }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        CountingManager.Raise();
        Assert.All(managers, m => Assert.Equal(adds, m.Loads));
    }

    [Fact]
    public void Raising_calls_every_binding_in_order_of_adding_and_withdrawing_a_missing_one_does_nothing()
    {
        using var rig = new AdRig(start: false);
        var order = new List<string>();
        QorvAdmobAdsManager.InterstitialZevo a = () => order.Add("a"), b = () => order.Add("b");
        // Withdrawing from an event with no bindings must not throw. Later the list goes from a,
        // b, a to a, a, and the second withdrawal of b finds nothing.
        QorvAdmobAdsManager.Int_Zevo -= a;
        QorvAdmobAdsManager.Int_Zevo += a;
        QorvAdmobAdsManager.Int_Zevo += b;
        QorvAdmobAdsManager.Int_Zevo += a;
        QorvAdmobAdsManager.Int_Zevo -= b;
        QorvAdmobAdsManager.Int_Zevo -= b;
        CountingManager.Raise();
        Assert.Equal(["a", "a"], order);
    }

    [Fact]
    public void Events_from_two_ads_on_other_threads_change_state_only_at_the_next_frame_in_the_order_they_arrived()
    {
        using var rig = new AdRig().Ready();
        rig.Manager.LoadInterstitialAd();
        var inter = rig.Primary.Fill("interstitial");
        var video = rig.Primary.Fill("rewarded");
        rig.Analytics.Clear();
        // The show comes before the events so that the reward delegate is in place when the video
        // opens.
        rig.Manager.ShowRewardedVideo(rig.Pay);
        // Opened, then closed, of one ad; another ad's impression in between.
        OtherThread.Run(inter.Impression);
        OtherThread.Run(video.Opened);
        OtherThread.Run(inter.Closed);
        Assert.Equal(0, rig.Paid);
        Assert.Equal(AdsLoadingStatus.Loading, AdsHandler.iAdStatus);
        // The two names let through are sent by the show call itself on the main thread; any other
        // would mean that an event was handled too early.
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("Admob_", StringComparison.Ordinal) && e != "Admob_rAd_ShowCall_H_Ecpm" && e != "Admob_rAd_WillDisplay_H_Ecpm");

        // One step works off all three events, and the names below appear in the order of arrival
        // even though they belong to two ads.
        rig.Host.Step();
        Assert.Equal(1, rig.Paid);
        Assert.Equal(AdsLoadingStatus.NotLoaded, AdsHandler.iAdStatus);
        Assert.Equal(["Admob_iAd_Loaded_H_Ecpm", "Admob_rAd_Displayed_H_Ecpm", "Admob_iAd_Closed_H_Ecpm"],
            rig.Events.Where(e => e is "Admob_iAd_Loaded_H_Ecpm" or "Admob_rAd_Displayed_H_Ecpm" or "Admob_iAd_Closed_H_Ecpm"));
    }
}
