/*
 * Stands in for the primary ad network so that a test decides when each answer comes. Initialize
 * and LoadAppOpen only store their callbacks, and CreateBannerView hands out a View that records
 * the calls made on it. The test then calls Ready, invokes a stored answer, or raises a view's
 * events through methods such as Loaded and Failed. Initialize must have been called before Ready,
 * which has no callback to answer until then.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>
/// A primary network double for banners and app-open ads: it records every view it creates and
/// every call on it, and the test raises each answer and event by hand, on the test's thread or
/// on a real other thread. The hand-off posts to the world's main-thread queue, as the real one does.
/// </summary>
public sealed class BannerNetworkDouble : IPrimaryAdSdk
{
    private readonly World _world;

    public BannerNetworkDouble(World world) => _world = world;

    /// <summary>
    /// Null until Initialize is called, and a second call replaces the first callback. Ready does
    /// not clear it, so the same callback can be answered more than once.
    /// </summary>
    public Action<InitializationStatus>? PendingInitialize { get; private set; }
    public List<View> Views { get; } = new();
    /// <summary>
    /// Each entry keeps the unit and its callback; the test answers by invoking it with an ad or an
    /// error, in whatever order it likes.
    /// </summary>
    public List<(string UnitId, Action<IAppOpenAd?, AdError?> Answer)> AppOpenLoads { get; } = new();

    public void Initialize(Action<InitializationStatus> onComplete) => PendingInitialize = onComplete;

    /// <summary>Answers initialisation with one ready adapter whose class name the manager accepts.</summary>
    public void Ready() => PendingInitialize!(new InitializationStatus(
        [new KeyValuePair<string, AdapterStatus>("com.example.ExampleClassAdapter", new AdapterStatus(AdapterState.Ready, "", 1))]));

    /// <summary>
    /// These three loads drop their callback, so a caller gets neither an ad nor an error and stays
    /// waiting.
    /// </summary>
    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) { }
    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) { }
    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded) { }

    public void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded)
    {
        // Loads may arrive from another thread, so the list is its own lock; a test reading it
        // while loads can still come should take the same lock.
        lock (AppOpenLoads) AppOpenLoads.Add((unitId, onLoaded));
    }

    public IBannerView CreateBannerView(string unitId, AdSize size, BannerPosition position)
    {
        // Views stay in the list after Destroy, so a test can still inspect replaced ones or raise
        // late events on them.
        var v = new View(unitId, size, position);
        Views.Add(v);
        return v;
    }

    /// <summary>
    /// The action waits in the world's queue, so a test has to step the world before it looks for
    /// the effect.
    /// </summary>
    public void RunOnMainThread(Action action) => _world.MainThread.Post(action);

    /// <summary>
    /// Filters anew each time it is enumerated, so a kept result also finds views created later.
    /// </summary>
    public IEnumerable<View> For(string unitId) => Views.Where(v => v.UnitId == unitId);

    public sealed class View : IBannerView
    {
        public View(string unitId, AdSize size, BannerPosition position)
        {
            UnitId = unitId;
            Size = size;
            // Both start equal, but SetPosition changes only Position, which lets a test tell a
            // moved view from one created in place.
            CreatedAt = Position = position;
        }

        public string UnitId { get; }
        public AdSize Size { get; }
        public BannerPosition CreatedAt { get; }
        public BannerPosition Position { get; private set; }
        public bool Visible { get; private set; } = true; // a new view shows at once, as on a phone
        public int Loads { get; private set; }
        public int Shows { get; private set; }
        public bool Destroyed { get; private set; }
        /// <summary>
        /// Keeps the order that the counters lose: LoadAd, Hide, Show gives load, hide, show.
        /// Destroy sets only its flag and adds no entry.
        /// </summary>
        public List<string> Calls { get; } = new();
        public ResponseInfo? Response { get; set; }
        public bool ThrowOnShow { get; set; }

        public event Action? OnBannerAdLoaded;
        public event Action<AdError>? OnBannerAdLoadFailed;
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
#pragma warning disable CS0067 // banners never fail to present full-screen content
        public event Action<AdError?>? OnAdFullScreenContentFailed;
#pragma warning restore CS0067

        /// <summary>
        /// Raises no event by itself; the load stays open until the test calls Loaded or Failed.
        /// </summary>
        public void LoadAd(AdRequest request) { Loads++; Calls.Add("load"); }
        public void Show()
        {
            // Throws before anything is recorded, so a failed show leaves Shows, Visible and Calls
            // as they were.
            if (ThrowOnShow) throw new InvalidOperationException("the view has no window");
            Shows++; Visible = true; Calls.Add("show");
        }
        public void Hide() { Visible = false; Calls.Add("hide"); }
        public void SetPosition(BannerPosition position) { Position = position; Calls.Add("move " + position); }
        public ResponseInfo? GetResponseInfo() => Response;
        public void Destroy() => Destroyed = true;

        /// <summary>
        /// Handlers run on the calling thread before this returns, so calling it from another
        /// thread tests the manager's hand-off. Without subscribers it does nothing.
        /// </summary>
        public void Loaded() => OnBannerAdLoaded?.Invoke();
        public void Failed(string message = "No fill.") => OnBannerAdLoadFailed?.Invoke(new AdError(3, message, "test"));
        public void Paid(long value, string currency) => OnAdPaid?.Invoke(new AdValue(value, currency));
        public void Impression() => OnAdImpressionRecorded?.Invoke();
        public void Clicked() => OnAdClicked?.Invoke();
        public void Opened() => OnAdFullScreenContentOpened?.Invoke();
        public void Closed() => OnAdFullScreenContentClosed?.Invoke();
    }
}
