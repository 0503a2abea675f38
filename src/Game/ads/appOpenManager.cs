using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Keeps one app-open advertisement of the primary network ready and shows it when the splash
/// asks. It survives scene switches, loads on its first frame, treats an ad as fresh for four
/// hours and loads the next one as soon as a shown ad closes or fails to show. It does not look
/// at the remove-ads flag or at the ad manager. The load answer and the ad's events act where
/// the network delivers them.
/// </summary>
public sealed class appOpenManager : Component
{
    /// <summary>The network's published test unit for app-open ads.</summary>
    public const string TestUnitId = "ca-app-pub-3940256099942544/9257395921";

    private static readonly TimeSpan Freshness = TimeSpan.FromHours(4);

    public static appOpenManager? instance;
    internal static void ResetStatics() => instance = null;

    public bool TestAds;
    public string Admob_App_Open = "";

    private volatile IAppOpenAd? ad;
    private volatile bool isShowingAd;
    private DateTime loadTime;
    private readonly object _loadTimeGate = new();

    public IAppOpenAd? Ad => ad;
    public bool IsShowingAd => isShowingAd;

    public DateTime LoadTime
    {
        get { lock (_loadTimeGate) return loadTime; }
    }

    /// <summary>Loaded and less than four hours old on the engine's UTC clock.</summary>
    public bool IsAdAvailable => ad != null && (World.Time.UtcNow - LoadTime).TotalHours < Freshness.TotalHours;

    protected override void OnStart()
    {
        if (instance is not { IsAlive: true }) instance = this;
        else GameObject.Destroy(gameObject);
        World.DontDestroyOnLoad(gameObject);
        if (TestAds) Admob_App_Open = TestUnitId;
        LoadAd();
    }

    public void LoadAd()
    {
        World.Log.Line("load");
        var request = new AdRequest();
        PrimaryAds.LoadAppOpen(Admob_App_Open, request, OnAdLoaded);
    }

    // Runs where the network delivers it.
    private void OnAdLoaded(IAppOpenAd? loaded, AdError? error)
    {
        if (error != null || loaded is null) return;
        // A manager that stood down as a duplicate is gone by the time its answer comes; the ad
        // it asked for belongs to nobody.
        if (!IsAlive)
        {
            loaded.Destroy();
            return;
        }
        ad = loaded;
        World.Log.Line("App open ad loaded");
        lock (_loadTimeGate) loadTime = World.Time.UtcNow;
    }

    public void ShowAdIfAvailable()
    {
        World.Log.Line("show");
        if (!IsAdAvailable || isShowingAd) return;
        // Ads switched off by a grown-up: no advert at start either.
        if (!PreferenceManager.GetAdsStatus()) return;
        var current = ad!;
        RegisterEventHandlers(current);
        current.Show();
    }

    public void showAppOpen() => ShowAdIfAvailable();

    public void RegisterEventHandlers(IAppOpenAd appOpen)
    {
        appOpen.OnAdImpressionRecorded += () =>
        {
            World.Log.Line("Displayed app open ad");
            isShowingAd = true;
            World.Log.Line("Recorded ad impression");
        };
        appOpen.OnAdFullScreenContentClosed += () =>
        {
            World.Log.Line("Closed app open ad");
            ad = null;
            isShowingAd = false;
            LoadAd();
        };
        appOpen.OnAdFullScreenContentFailed += _ =>
        {
            ad = null;
            LoadAd();
        };
    }
}
