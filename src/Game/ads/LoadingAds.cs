using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// A short loading overlay around an interstitial: on every activation it asks for the ad after
/// 0.2 s, hands over to the after-overlay notification 0.1 s later, and hides itself.
/// </summary>
public sealed class LoadingAds : Component
{
    public AdsHandler? handler;
    public static AdsHandler.AfterLoading? Notify;
    internal static void ResetStatics() => Notify = null;
    public bool IsTimeScaled;

    protected override void OnEnable() => Invoke(nameof(ShowInt), 0.2f);

    public void ShowInt()
    {
        if (handler is { IsAlive: true }) handler.ShowInterstitialAd();
        Invoke(nameof(ShowNextScreen), 0.1f);
    }

    public void ShowNextScreen()
    {
        if (IsTimeScaled) gameObject.SetActive(false);
        else Invoke(nameof(DisableLoading), 0.1f);
        Notify?.Invoke();
    }

    public void DisableLoading() => gameObject.SetActive(false);
}
