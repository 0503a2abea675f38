using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>Where the primary network places a banner on the screen.</summary>
public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>
/// The ad and analytics networks the game talks to. The host installs its implementations before
/// the first scene (<see cref="GameServices.Install"/>); until then, and after its world shut down,
/// the game sees networks that never answer and an analytics sink that drops every event, so
/// nothing is shown and nothing is paid.
/// </summary>
public static class AdPlatform
{
    public static IPrimaryAdSdk Primary { get; private set; } = SilentPrimaryAdSdk.Instance;
    public static ISecondaryAdSdk Secondary { get; private set; } = SilentSecondaryAdSdk.Instance;
    public static IAnalyticsSdk Analytics { get; private set; } = SilentAnalytics.Instance;

    internal static void Install(IPrimaryAdSdk? primary = null, ISecondaryAdSdk? secondary = null, IAnalyticsSdk? analytics = null)
    {
        Primary = primary ?? SilentPrimaryAdSdk.Instance;
        Secondary = secondary ?? SilentSecondaryAdSdk.Instance;
        Analytics = analytics ?? SilentAnalytics.Instance;
    }
}

/// <summary>The primary network's static entry points, as the ad package calls them.</summary>
public static class PrimaryAds
{
    public static void Initialize(Action<InitializationStatus> onComplete) => AdPlatform.Primary.Initialize(onComplete);

    public static void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
        AdPlatform.Primary.LoadInterstitial(unitId, request, onLoaded);

    public static void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) =>
        AdPlatform.Primary.LoadRewarded(unitId, request, onLoaded);

    public static void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded) =>
        AdPlatform.Primary.LoadRewardedInterstitial(unitId, request, onLoaded);

    public static void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) =>
        AdPlatform.Primary.LoadAppOpen(unitId, request, onLoaded);

    public static IBannerView CreateBannerView(string unitId, AdSize size, BannerPosition position) =>
        AdPlatform.Primary.CreateBannerView(unitId, size, position);

    /// <summary>Runs <paramref name="action"/> on the engine's main thread at the next frame update, in order of hand-off.</summary>
    public static void RunOnMainThread(Action action) => AdPlatform.Primary.RunOnMainThread(action);
}

/// <summary>A primary network that never answers: no initialisation, no ads.</summary>
public sealed class SilentPrimaryAdSdk : IPrimaryAdSdk
{
    public static readonly SilentPrimaryAdSdk Instance = new();

    public void Initialize(Action<InitializationStatus> onComplete) { }
    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) { }
    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) { }
    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded) { }
    public void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) { }
    public IBannerView CreateBannerView(string unitId, AdSize size, BannerPosition position) => new SilentBannerView();
    public void RunOnMainThread(Action action) => World.Current.MainThread.Post(action);

    private sealed class SilentBannerView : IBannerView
    {
#pragma warning disable CS0067 // a view that never loads raises nothing
        public event Action? OnBannerAdLoaded;
        public event Action<AdError>? OnBannerAdLoadFailed;
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<AdError?>? OnAdFullScreenContentFailed;
#pragma warning restore CS0067
        public void LoadAd(AdRequest request) { }
        public void Show() { }
        public void Hide() { }
        public void SetPosition(BannerPosition position) { }
        public ResponseInfo? GetResponseInfo() => null;
        public void Destroy() { }
    }
}

/// <summary>A secondary network that never answers.</summary>
public sealed class SilentSecondaryAdSdk : ISecondaryAdSdk
{
    public static readonly SilentSecondaryAdSdk Instance = new();

    public void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener) { }
    public void Load(string placementId, ISecondaryLoadListener? listener = null) { }
    public void Show(string placementId, ISecondaryShowListener listener) { }
    public bool IsReady(string placementId) => false;
}

public sealed class SilentAnalytics : IAnalyticsSdk
{
    public static readonly SilentAnalytics Instance = new();

    public void LogEvent(string name) { }
}
