/*
 * Drives the game-side ad entry points in a headless world and checks which operations reach the
 * ad manager, and in what order. RecordingHandler stands where the real manager would be and
 * appends an entry for each load, show or hide it is asked for. Rig builds the world with that
 * handler, the facade, the calling component and the test buttons, then runs one frame. That frame
 * already records a LoadInterstitialAd, so tests that compare the whole list either clear it first
 * or count that entry. The disposable host belongs to the test that called Rig.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>An ad manager that writes down every operation it is asked for.</summary>
public sealed class RecordingHandler : AdsHandler
{
    /// <summary>
    /// Entries stay in call order and the tests compare them as a sequence. The readiness queries
    /// add nothing, so asking whether an ad is ready never shows up here.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool InterstitialReady;

    public override bool IsInterstitialAdReady() => InterstitialReady;
    public override void ShowInterstitialAd() => Calls.Add("ShowInterstitialAd");
    public override void LoadInterstitialAd() => Calls.Add("LoadInterstitialAd");
    public override bool IsSmallFirstBannerReady() => false;
    public override void Load_SmallBanner1() => Calls.Add("Load_SmallBanner1");
    public override void Show_SmallBanner1() => Calls.Add("Show_SmallBanner1");
    public override void Hide_SmallBanner1Event() => Calls.Add("Hide_SmallBanner1Event");
    public override bool IsSecondBannerReady() => false;
    public override void Load_SmallBanner2() => Calls.Add("Load_SmallBanner2");
    public override void Show_SmallBanner2() => Calls.Add("Show_SmallBanner2");
    public override void Hide_SmallBanner2Event() => Calls.Add("Hide_SmallBanner2Event");
    public override bool IsMediumBannerReady() => false;
    public override void LoadMediumBanner() => Calls.Add("LoadMediumBanner");
    /// <summary>
    /// The position is part of the entry, which lets a test tell callers apart: gameplay gives
    /// "ShowMediumBanner BottomLeft", the test button "ShowMediumBanner Center".
    /// </summary>
    public override void ShowMediumBanner(BannerPosition pos) => Calls.Add("ShowMediumBanner " + pos);
    public override void HideMediumBannerEvent() => Calls.Add("HideMediumBannerEvent");
    public override bool IsRewardedAdReady() => false;
    public override void LoadRewardedVideo() => Calls.Add("LoadRewardedVideo");
    /// <summary>
    /// The delegate runs inside the call, so a reward is paid before the show returns and no frame
    /// step is needed.
    /// </summary>
    public override void ShowRewardedVideo(RewardUserDelegate _delegate) { Calls.Add("ShowRewardedVideo"); _delegate(); }
    public override void LoadRewardedInterstitial() => Calls.Add("LoadRewardedInterstitial");
    public override void ShowRewardedInterstitialAd(RewardUserDelegate _delegate) { Calls.Add("ShowRewardedInterstitialAd"); _delegate(); }
    public override bool IsRewardedInterstitialAdReady() => false;
}

public class GameFacingCallsTests
{
    /// <summary>
    /// The two parameters differ only in case and fill two separate keys. Null leaves a key
    /// unwritten. Both are stored before any component exists, so start-up code already sees them.
    /// </summary>
    private static (HeadlessHost Host, RecordingHandler Handler, AdsCallingFn Calls, showAD Test) Rig(int? removeads = null, int? RemoveAds = null)
    {
        GameState.Reset();
        var host = new HeadlessHost();
        if (removeads is int r) host.Store.SetInt("removeads", r);
        if (RemoveAds is int R) host.Store.SetInt("RemoveAds", R);
        var go = new GameObject(host.World, "Ads");
        go.AddComponent<PicturePuzzle.Game.Ads>();
        var handler = go.AddComponent<RecordingHandler>();
        var calls = new GameObject(host.World, "AdsCallingFn").AddComponent<AdsCallingFn>();
        // Starts inactive so that a test can see the reward button switch it on.
        var reward = new GameObject(host.World, "Reward", active: false);
        var test = new GameObject(host.World, "showAD").AddComponent<showAD>(s => s.reward = reward);
        host.Step();
        return (host, handler, calls, test);
    }

    /// <summary>
    /// Exactly 1 removes ads under this key; 0 and 2 both leave them on. Loading an interstitial,
    /// hiding the medium banner and rewarded ads pass with every value.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_players_removeads_key_gates_interstitials_and_banners_only_when_it_is_1(int value, bool removed)
    {
        var (host, h, calls, _) = Rig(removeads: value);
        using var _h = host;
        // Time is stopped first so the check for 1 proves that ShowInterstitial restarts it, even
        // when the ad itself is held back.
        host.World.Time.timeScale = 0;
        h.Calls.Clear();
        calls.ShowInterstitial();
        Assert.Equal(1, host.World.Time.timeScale);
        calls.Show1Banners();
        calls.Show2Banners();
        calls.ShowMediumBanner();
        calls.HideBanners();
        calls.HideMediumBanner();
        calls.LoadInterstitial();
        PicturePuzzle.Game.Ads.Instance!.RewardedAd();
        // Long enough for the delayed load to arrive with ads kept, and to prove that none arrives
        // with ads removed.
        host.RunFor(0.6f);
        // Showing one small banner also hides the other, hence the Show and Hide pairs. The last
        // two entries come from HideBanners, which is gated as well.
        string[] gated = ["ShowInterstitialAd", "Show_SmallBanner1", "Hide_SmallBanner2Event", "Show_SmallBanner2", "Hide_SmallBanner1Event",
            "ShowMediumBanner BottomLeft", "Hide_SmallBanner1Event", "Hide_SmallBanner2Event"];
        string[] always = ["HideMediumBannerEvent", "LoadInterstitialAd", "ShowRewardedVideo"];
        // An interstitial shown is followed half a second later by a request for the next one.
        string[] expected = removed ? always : [.. gated[..6], .. gated[6..], .. always, "LoadInterstitialAd"];
        Assert.Equal(expected, h.Calls);
    }

    /// <summary>
    /// GetAdsStatus answers true while ads are allowed: for a key not yet written and for 0, but
    /// not for 2. Writing RemoveAds leaves removeads reading 0, so the store tells the keys apart
    /// by case.
    /// </summary>
    [Fact]
    public void The_packages_RemoveAds_key_is_a_different_flag_that_counts_any_value_but_0()
    {
        var (host, _, _, _) = Rig();
        using var _h = host;
        Assert.True(PreferenceManager.GetAdsStatus());
        PreferenceManager.SetAdsStatus(2);
        Assert.Equal(2, host.Store.GetInt("RemoveAds"));
        Assert.False(PreferenceManager.GetAdsStatus());
        Assert.Equal(0, host.Store.GetInt("removeads"));
        PreferenceManager.SetAdsStatus(0);
        Assert.True(PreferenceManager.GetAdsStatus());
    }

    [Fact]
    public void The_first_frame_preloads_an_interstitial_even_with_ads_removed()
    {
        var (host, h, _, _) = Rig(removeads: 1);
        using var _h = host;
        Assert.Equal(["LoadInterstitialAd"], h.Calls);
        Assert.Same(host.World.FindObjectOfType<AdsCallingFn>(), AdsCallingFn.instance);
    }

    /// <summary>
    /// Both flags are set, yet all the buttons get through. The two showReward calls give one
    /// rewarded video and one rewarded interstitial, because the manager alternates between them.
    /// </summary>
    [Fact]
    public void Test_buttons_call_the_manager_without_any_gate_and_a_test_reward_only_shows_its_object()
    {
        var (host, h, _, test) = Rig(removeads: 1, RemoveAds: 1);
        using var _h = host;
        // A payout that wrote this tag as a log line would be caught by the last check.
        host.Store.SetString("RewardTag", "Free");
        h.Calls.Clear();
        test.showBanner();
        test.loadInter();
        test.showInt();
        test.bigBanner();
        test.showReward();
        test.showReward();
        Assert.Equal(["Show_SmallBanner1", "Show_SmallBanner2", "LoadInterstitialAd", "ShowInterstitialAd", "ShowMediumBanner Center",
            "ShowRewardedVideo", "ShowRewardedInterstitialAd"], h.Calls);
        Assert.True(test.reward!.activeSelf);
        Assert.DoesNotContain("Free", host.LogLines);
    }

    [Fact]
    public void ShowRewardVideo_pays_through_GiveReward_and_the_facade_survives_scene_switches()
    {
        var (host, h, _, _) = Rig();
        using var _h = host;
        h.ShowRewardVideo();
        h.ShowRewardVideo();
        Assert.Equal(["RewardGiven", "RewardGiven"], host.LogLines.Where(l => l == "RewardGiven"));
        Assert.Equal(["LoadInterstitialAd", "ShowRewardedVideo", "ShowRewardedInterstitialAd"], h.Calls);
        // The new scene holds just one unrelated object, so a live facade after the switch must
        // have been carried over from before it.
        host.World.Scenes.Register(7, "Other", _ => new GameObject("Nothing"));
        host.LoadScene(7);
        Assert.True(PicturePuzzle.Game.Ads.Instance!.IsAlive);
    }

    /// <summary>
    /// On scaled time the callback and the hiding both fall at 0.3 s; otherwise the overlay stays
    /// about 0.1 s longer.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f, 0.3f)]
    [InlineData(false, 0.3f, 0.4f)]
    public void The_loading_overlay_asks_for_an_interstitial_then_notifies_and_hides_on_scaled_time(bool timeScaled, float notifyAt, float hiddenAt)
    {
        var (host, h, _, _) = Rig();
        using var _h = host;
        var overlay = new GameObject(host.World, "Loading", active: false);
        overlay.AddComponent<LoadingAds>(l => l.handler = h);
        h.Loading = overlay;
        h.Calls.Clear();
        // Minus one means "has not happened", and is far enough from the expected times to fail
        // the checks if the callback or the hiding never comes.
        double notified = -1;
        double start = host.World.Time.time;
        h.ShowInt(() => notified = host.World.Time.time - start, timeScaled);
        Assert.True(overlay.activeSelf);
        double hidden = -1;
        // At most 60 steps of 0.01 s, so an overlay that never hides ends the loop after 0.6 s
        // instead of hanging the test.
        for (int i = 0; i < 60 && hidden < 0; i++)
        {
            host.Step(0.01f);
            if (!overlay.activeSelf) hidden = host.World.Time.time - start;
        }
        Assert.Equal(["ShowInterstitialAd"], h.Calls);
        Assert.Equal(notifyAt, notified, 0.025);
        Assert.Equal(hiddenAt, hidden, 0.035); // each of the chained waits may end a frame late
        // On scaled time both may fall in the same frame, so only rounding is allowed for;
        // otherwise a real gap of at least half the nominal 0.1 s is required.
        Assert.True(hidden - notified > (timeScaled ? -0.001 : 0.05));
    }
}
