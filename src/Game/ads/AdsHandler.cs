using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>A parameterless notification of the ad package (a paid reward, a finished load).</summary>
public delegate void RewardUserDelegate();

public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>
/// The ad manager as the game sees it. The game finds the live one by this base type and does
/// nothing when there is none.
/// </summary>
public abstract class AdsHandler : Component
{
    public abstract void LoadInterstitialAd();
    public abstract void ShowInterstitialAd();
    public abstract void ShowRewardedAdsBoth(RewardUserDelegate onReward);
    public abstract void Show_SmallBanner1();
    public abstract void Show_SmallBanner2();
    public abstract void Hide_SmallBanner1Event();
    public abstract void Hide_SmallBanner2Event();
    public abstract void ShowMediumBanner(BannerPosition position);
    public abstract void HideMediumBannerEvent();
}
