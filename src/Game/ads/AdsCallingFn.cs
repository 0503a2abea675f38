/*
 * Passes the game's banner and interstitial requests to whichever ad manager the world holds at
 * that moment; with none there, the request is dropped silently. An interstitial is loaded at
 * start and again after each request to show one, so the next is fetched ahead of need.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Asks the ad manager for interstitials, small banners and the medium rectangle, skipping the
/// requests while the player has removed ads ("removeads" = 1).
/// </summary>
public sealed class AdsCallingFn : Component
{
    public static AdsCallingFn? instance;
    internal static void ResetStatics() => instance = null;

    private AdsHandler? Manager => World.FindObjectOfType<AdsHandler>();
    private static bool AdsRemoved => AdsSwitch.GameCallsOff;

    protected override void OnStart()
    {
        instance = this;
        Time.timeScale = 1;
        LoadInterstitial();
    }

    public void ShowInterstitial()
    {
        // Set before the ads-removed check, so the clock runs at normal speed even when no ad is
        // asked for.
        Time.timeScale = 1;
        if (AdsRemoved) return;
        Manager?.ShowInterstitialAd();
        // Queued whether or not an ad appeared.
        Invoke(nameof(LoadInterstitial), 0.5f);
    }

    public void LoadInterstitial() => Manager?.LoadInterstitialAd();

    public void Show1Banners()
    {
        if (AdsRemoved) return;
        var m = Manager;
        m?.Show_SmallBanner1();
        // The two small banners take turns: showing one hides the other.
        m?.Hide_SmallBanner2Event();
    }

    public void Show2Banners()
    {
        if (AdsRemoved) return;
        var m = Manager;
        m?.Show_SmallBanner2();
        m?.Hide_SmallBanner1Event();
    }

    public void ShowMediumBanner()
    {
        if (AdsRemoved) return;
        Manager?.ShowMediumBanner(BannerPosition.BottomLeft);
    }

    /// <summary>
    /// Skips the ads-removed check, so a rectangle already showing can still be hidden.
    /// </summary>
    public void HideMediumBanner() => Manager?.HideMediumBannerEvent();

    public void HideBanners()
    {
        if (AdsRemoved) return;
        var m = Manager;
        m?.Hide_SmallBanner1Event();
        m?.Hide_SmallBanner2Event();
    }
}
