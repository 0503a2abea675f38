using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>Load state of one ad slot.</summary>
public enum AdsLoadingStatus
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
    NoInventory = 3,
}

/// <summary>
/// The ad manager as the game sees it: readiness, load, show and hide for every ad format, the
/// process-wide load status of every slot, and three services on top. The game finds the live
/// manager by this base type and does nothing when there is none.
/// </summary>
public abstract class AdsHandler : Component
{
    /// <summary>The reward notification: called when a rewarded ad pays out.</summary>
    public delegate void RewardUserDelegate();

    /// <summary>Called by the loading overlay when its show step is done.</summary>
    public delegate void AfterLoading();

    public bool EnableTestModeAds;
    public bool DisableDebugLogs = true;
    /// <summary>The loading overlay; it carries a <see cref="LoadingAds"/>.</summary>
    public GameObject? Loading;

    // Which rewarded format the next ShowRewardedAdsBoth uses: 0 video, 1 rewarded interstitial.
    private int a;

    // Process-wide, never stored. The first loads are started from the primary network's
    // initialisation callback, wherever it arrives; every other write happens on the main thread.
    public static AdsLoadingStatus rAdStatus;
    public static AdsLoadingStatus riAdStatus;
    public static AdsLoadingStatus iAdStatus;
    public static AdsLoadingStatus smallBannerStatus;
    public static AdsLoadingStatus small2ndBannerStatus;
    public static AdsLoadingStatus mediumBannerStatus;

    internal static void ResetStatuses() =>
        rAdStatus = riAdStatus = iAdStatus = smallBannerStatus = small2ndBannerStatus = mediumBannerStatus = AdsLoadingStatus.NotLoaded;

    // ---- the operations every ad manager offers, in slot order ----
    public abstract bool IsInterstitialAdReady();
    public abstract void ShowInterstitialAd();
    public abstract void LoadInterstitialAd();
    public abstract bool IsSmallFirstBannerReady();
    public abstract void Load_SmallBanner1();
    public abstract void Show_SmallBanner1();
    public abstract void Hide_SmallBanner1Event();
    public abstract bool IsSecondBannerReady();
    public abstract void Load_SmallBanner2();
    public abstract void Show_SmallBanner2();
    public abstract void Hide_SmallBanner2Event();
    public abstract bool IsMediumBannerReady();
    public abstract void LoadMediumBanner();
    public abstract void ShowMediumBanner(BannerPosition pos);
    public abstract void HideMediumBannerEvent();
    public abstract bool IsRewardedAdReady();
    public abstract void LoadRewardedVideo();
    public abstract void ShowRewardedVideo(RewardUserDelegate _delegate);
    public abstract void LoadRewardedInterstitial();
    public abstract void ShowRewardedInterstitialAd(RewardUserDelegate _delegate);
    public abstract bool IsRewardedInterstitialAdReady();

    /// <summary>Shows the loading overlay, which shows an interstitial and then calls <paramref name="afterLoading"/>.</summary>
    public void ShowInt(AfterLoading afterLoading, bool IsTimeScaled)
    {
        var overlay = Loading is { IsAlive: true } ? Loading.GetComponent<LoadingAds>() : null;
        // Without its overlay there is nothing to run the sequence; say so rather than fail quietly.
        if (overlay is null)
        {
            Logging.Log("ShowInt: no loading overlay with a LoadingAds component");
            return;
        }
        overlay.IsTimeScaled = IsTimeScaled;
        LoadingAds.Notify = afterLoading;
        Loading!.SetActive(true);
    }

    /// <summary>
    /// True when the next <see cref="ShowRewardedVideo"/> would present a video, on whichever
    /// network the slot is on now; a manager with one network has only its own readiness.
    /// </summary>
    public virtual bool IsNextRewardedVideoReady() => IsRewardedAdReady();

    /// <summary>True when the next <see cref="ShowRewardedAdsBoth"/> asks for the rewarded video, false for the rewarded interstitial.</summary>
    public bool NextRewardedIsVideo => a == 0;

    /// <summary>Asks for a rewarded video and a rewarded interstitial in turn; nothing checks readiness first.</summary>
    public void ShowRewardedAdsBoth(RewardUserDelegate _delegate)
    {
        if (a == 1)
        {
            ShowRewardedInterstitialAd(_delegate);
            a = 0;
        }
        else if (a == 0)
        {
            ShowRewardedVideo(_delegate);
            a = 1;
        }
    }

    public void ShowRewardVideo() => ShowRewardedAdsBoth(GiveReward);

    public void GiveReward() => World.Log.Line("RewardGiven");
}
