using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The facade through which menus and gameplay ask for advertisements. It survives scene
/// switches and routes the payout of a rewarded advertisement by the stored "RewardTag".
/// </summary>
public sealed class Ads : Component
{
    public static Ads? Instance;
    public bool rewadPanel = true;

    protected override void OnCreate()
    {
        Instance = this;
        World.DontDestroyOnLoad(gameObject);
    }

    private AdsHandler? Manager => World.FindObjectOfType<AdsHandler>();

    public void InterAd() => World.FindObjectOfType<AdsCallingFn>()?.ShowInterstitial();

    public void RewardedAd() => Manager?.ShowRewardedAdsBoth(GrantReward);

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
