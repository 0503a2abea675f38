using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The facade through which menus and gameplay ask for advertisements. It survives scene
/// switches and routes the payout of a rewarded advertisement by the stored "RewardTag".
/// </summary>
public sealed class Ads : Component
{
    public static Ads? Instance;
    internal static void ResetStatics() => Instance = null;
    public bool rewadPanel = true;

    protected override void OnCreate()
    {
        Instance = this;
        World.DontDestroyOnLoad(gameObject);
    }

    private AdsHandler? Manager => World.FindObjectOfType<AdsHandler>();

    public void InterAd() => World.FindObjectOfType<AdsCallingFn>()?.ShowInterstitial();

    public void RewardedAd() => Manager?.ShowRewardedAdsBoth(GrantReward);

    /// <summary>
    /// What a child's Free or x2 asks: a rewarded advert as <see cref="RewardedAd"/> asks for it,
    /// or, when the format whose turn it is has none, the other format's; false when neither has
    /// one to show, so the button can say so rather than do nothing. A video counts when the
    /// network the slot is on has one, the secondary one after a primary video failed to open.
    /// </summary>
    public bool WatchRewarded()
    {
        var m = Manager;
        if (m is null) return false;
        bool video = m.IsNextRewardedVideoReady(), interstitial = m.IsRewardedInterstitialAdReady();
        if (!video && !interstitial) return false;
        if (m.NextRewardedIsVideo ? video : interstitial) RewardedAd();
        else if (video) m.ShowRewardedVideo(GrantReward);
        else m.ShowRewardedInterstitialAd(GrantReward);
        return true;
    }

    public void HideBannerAds() => World.FindObjectOfType<AdsCallingFn>()?.HideBanners();

    public void ShowMrec() => World.FindObjectOfType<AdsCallingFn>()?.ShowMediumBanner();

    public void HideMrec() => World.FindObjectOfType<AdsCallingFn>()?.HideMediumBanner();

    public void GrantReward()
    {
        var tag = Prefs.GetString(PrefKeys.RewardTag);
        World.Log.Line(tag);
        if (tag == PrefKeys.RewardFree) Coins.Instance?.AddValue(50);
        if (tag == PrefKeys.RewardDouble) GamePlay.Instance?.Double();
    }
}
