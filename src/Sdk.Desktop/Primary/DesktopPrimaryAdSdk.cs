using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Primary;

/// <summary>The desktop stand-in for the primary ad network (being built).</summary>
public sealed class DesktopPrimaryAdSdk : IPrimaryAdSdk
{
    public const string Domain = "com.picturepuzzle.desktopads";

    private readonly World _world;

    public DesktopPrimaryAdSdk(World world) => _world = world;

    public World World => _world;

    public void Initialize(Action<InitializationStatus> onComplete) { }
    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) { }
    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) { }
    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded) { }
    public void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) => DesktopAppOpenAd.Load(this, unitId, request, onLoaded);
    public IBannerView CreateBannerView(string unitId, AdSize size, BannerPosition position) => new DesktopBannerView(this, unitId, size, position);
    public void RunOnMainThread(Action action) => _world.MainThread.Post(action);

    /// <summary>Runs a network answer on a worker thread, after every answer handed over before it.</summary>
    internal void Deliver(Action answer) => ThreadPool.QueueUserWorkItem(_ => answer());
}
