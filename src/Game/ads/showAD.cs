using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>Test buttons that call the ad manager directly, with no remove-ads gate. Only on the developer panel.</summary>
public sealed class showAD : Component
{
    /// <summary>Shown when a test rewarded ad pays out.</summary>
    public GameObject? reward;

    private AdsHandler? Manager => World.FindObjectOfType<AdsHandler>();

    public void showBanner()
    {
        var m = Manager;
        m?.Show_SmallBanner1();
        m?.Show_SmallBanner2();
    }

    public void loadInter() => Manager?.LoadInterstitialAd();

    public void showInt() => Manager?.ShowInterstitialAd();

    public void showReward() => Manager?.ShowRewardedAdsBoth(rewardDone);

    public void rewardDone() => reward?.SetActive(true);

    public void bigBanner() => Manager?.ShowMediumBanner(BannerPosition.Center);

    public void hideBigBanner() => Manager?.HideMediumBannerEvent();
}
