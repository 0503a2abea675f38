/*
 * Stands in for the ad and analytics networks so that tests decide when, and on which thread, each
 * answer arrives. The scripted networks only record what is asked of them; the test then calls
 * Ready, Fill or Fail on the primary one, or a recorded listener of the secondary one. OtherThread
 * carries the primary network's answers off the main thread, which is their default. AdRig joins
 * it all to a headless world with an ads manager, and its networks must be installed before that
 * manager is created.
 */
using System.Collections.Concurrent;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>Runs an action on a fresh thread and waits for it: an SDK calling back off the main thread.</summary>
public static class OtherThread
{
    /// <summary>
    /// Returns the id of the thread used, so a test can compare it with the thread a later call
    /// came from. The caller is blocked until the action ends, so the action must not wait for the
    /// calling thread.
    /// </summary>
    public static int Run(Action action)
    {
        int id = 0;
        Exception? fault = null;
        var t = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            // An exception left unhandled on this thread would end the whole test process. It is
            // kept and thrown again below, on the caller's thread, once Join has returned.
            try { action(); } catch (Exception e) { fault = e; }
        });
        t.Start();
        t.Join();
        if (fault != null) throw new Xunit.Sdk.XunitException("the other thread failed: " + fault);
        return id;
    }
}

/// <summary>A full-screen ad of any primary format whose events the test raises, on this or another thread.</summary>
public sealed class ScriptedAd : IInterstitialAd, IRewardedAd, IRewardedInterstitialAd, IAppOpenAd
{
    public bool Showable = true;
    public int Shows;
    public bool Destroyed;
    /// <summary>
    /// Null until the ad is shown with a reward callback; showing it pays nothing, so the test
    /// calls this when the reward is due.
    /// </summary>
    public Action<Reward>? RewardCallback;
    public string Response = "resp-1";

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError?>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => Showable && !Destroyed;
    public ResponseInfo? GetResponseInfo() => new(Response, "Scripted");
    /// <summary>
    /// Only sets a flag, which CanShowAd then respects; no event is raised.
    /// </summary>
    public void Destroy() => Destroyed = true;
    // Like a real network's, an ad can be shown once.
    public void Show() { Shows++; Showable = false; }
    /// <summary>
    /// Goes through the plain Show, so it counts as one show and uses the ad up in the same way.
    /// Opened and the other events remain for the test to raise, in the order it wants.
    /// </summary>
    public void Show(Action<Reward> onUserEarnedReward) { Show(); RewardCallback = onUserEarnedReward; }

    /// <summary>
    /// The event runs on the calling thread and does nothing if no one has subscribed. To raise it
    /// elsewhere, wrap the call in OtherThread.Run.
    /// </summary>
    public void Paid(long value = 1500, string currency = "USD") => OnAdPaid?.Invoke(new AdValue(value, currency));
    public void Impression() => OnAdImpressionRecorded?.Invoke();
    public void Clicked() => OnAdClicked?.Invoke();
    public void Opened() => OnAdFullScreenContentOpened?.Invoke();
    public void Closed() => OnAdFullScreenContentClosed?.Invoke();
    /// <summary>
    /// Without an error of its own the test still sends one, so a handler called from here never
    /// receives null.
    /// </summary>
    public void FailedToOpen(AdError? e = null) => OnAdFullScreenContentFailed?.Invoke(e ?? new AdError(2, "cannot present"));
}

/// <summary>A primary network that records every request and answers only when the test says so.</summary>
public sealed class ScriptedPrimary : IPrimaryAdSdk
{
    /// <summary>
    /// The callback is kept as a bare Delegate because each format has its own callback type;
    /// Answer sorts them out again. ThreadId is the thread that asked for the load.
    /// </summary>
    public sealed record Request(string Format, string UnitId, Delegate Callback, int ThreadId);

    private readonly World _world;
    /// <summary>
    /// A concurrent queue, since a callback answered on another thread may ask for the next ad from
    /// there.
    /// </summary>
    public readonly ConcurrentQueue<Request> Requests = new();
    public Action<InitializationStatus>? InitCallback;

    public ScriptedPrimary(World world) => _world = world;

    /// <summary>
    /// A copy in order of asking; requests that arrive later do not appear in it.
    /// </summary>
    public IReadOnlyList<Request> Of(string format) => Requests.Where(r => r.Format == format).ToList();

    /// <summary>
    /// Nothing is answered here. The callback waits until the test calls Ready.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete) => InitCallback = onComplete;

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) => Add("interstitial", unitId, onLoaded);
    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) => Add("rewarded", unitId, onLoaded);
    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded) => Add("rewardedInterstitial", unitId, onLoaded);
    public void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) => Add("appOpen", unitId, onLoaded);
    /// <summary>
    /// Banners are not scripted: they go to the silent SDK and leave no entry in Requests.
    /// </summary>
    public IBannerView CreateBannerView(string unitId, AdSize size, BannerPosition position) => SilentPrimaryAdSdk.Instance.CreateBannerView(unitId, size, position);
    /// <summary>
    /// Posted to the world's main-thread queue and not run in place, so a test has to step the host
    /// before it looks for the effect.
    /// </summary>
    public void RunOnMainThread(Action action) => _world.MainThread.Post(action);

    private void Add(string format, string unitId, Delegate cb) => Requests.Enqueue(new Request(format, unitId, cb, Environment.CurrentManagedThreadId));

    /// <summary>Answers the last request of a format with an ad (or an error) from another thread.</summary>
    public ScriptedAd Fill(string format, bool onOtherThread = true)
    {
        // The ad is handed back so the test can raise its events later. The callback has already
        // run by then, on either kind of thread.
        var ad = new ScriptedAd();
        Answer(format, ad, null, onOtherThread);
        return ad;
    }

    public void Fail(string format, string message = "No fill.", bool onOtherThread = true) =>
        Answer(format, null, new AdError(3, message), onOtherThread);

    private void Answer(string format, ScriptedAd? ad, AdError? error, bool onOtherThread)
    {
        // Answers the newest request of the format: after two "rewarded" loads, only the second
        // gets the ad. The request stays in the queue, so another call answers the same one again.
        var r = Of(format).LastOrDefault() ?? throw new Xunit.Sdk.XunitException($"no {format} request to answer");
        // ScriptedAd implements all four ad interfaces, so one object suits whichever callback
        // type was recorded.
        Action call = r.Callback switch
        {
            Action<IInterstitialAd?, AdError?> c => () => c(ad, error),
            Action<IRewardedAd?, AdError?> c => () => c(ad, error),
            Action<IRewardedInterstitialAd?, AdError?> c => () => c(ad, error),
            Action<IAppOpenAd?, AdError?> c => () => c(ad, error),
            _ => throw new InvalidOperationException(),
        };
        if (onOtherThread) OtherThread.Run(call);
        else call();
    }

    /// <summary>
    /// Shorthand for adapters that are all ready; it takes the other overload's default and so
    /// answers from another thread.
    /// </summary>
    public void Ready(params string[] adapterNames) => Ready(adapterNames.Select(n => (n, AdapterState.Ready)).ToArray());

    public void Ready((string Name, AdapterState State)[] adapters, bool onOtherThread = true)
    {
        var status = new InitializationStatus(adapters.Select(a => new KeyValuePair<string, AdapterStatus>(a.Name, new AdapterStatus(a.State, "", 0))).ToArray());
        // Fails with a clear message if the manager has not asked to initialise yet, which happens
        // in its first frame.
        var cb = InitCallback ?? throw new Xunit.Sdk.XunitException("the network was not initialised");
        if (onOtherThread) OtherThread.Run(() => cb(status));
        else cb(status);
    }
}

/// <summary>A secondary network that records loads and shows; the test calls the listeners (on the main thread, as the network does).</summary>
public sealed class ScriptedSecondary : ISecondaryAdSdk
{
    /// <summary>
    /// The listener is null where the caller gave none, so a test must check it before calling it.
    /// </summary>
    public readonly List<(string Placement, ISecondaryLoadListener? Listener)> Loads = new();
    public readonly List<(string Placement, ISecondaryShowListener Listener)> Shows = new();
    /// <summary>
    /// Null until Initialize is called, which lets a test tell whether the manager has asked at
    /// all.
    /// </summary>
    public (string GameId, bool TestMode, ISecondaryInitializationListener Listener)? Init;

    public void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener) => Init = (gameId, testMode, listener);
    public void Load(string placementId, ISecondaryLoadListener? listener = null) => Loads.Add((placementId, listener));
    public void Show(string placementId, ISecondaryShowListener listener) => Shows.Add((placementId, listener));
    /// <summary>The placements the test says have loaded.</summary>
    public readonly HashSet<string> Loaded = new();
    /// <summary>
    /// Depends on Loaded alone: a call to Load does not make a placement ready until the test adds
    /// its name.
    /// </summary>
    public bool IsReady(string placementId) => Loaded.Contains(placementId);
}

/// <summary>
/// Keeps event names in the order they were logged, from whichever thread. Events returns a copy,
/// so a list taken earlier is not changed by later events or by Clear.
/// </summary>
public sealed class RecordingAnalytics : IAnalyticsSdk
{
    private readonly ConcurrentQueue<string> _events = new();
    public IReadOnlyList<string> Events => _events.ToArray();
    public void LogEvent(string name) => _events.Enqueue(name);
    public void Clear() => _events.Clear();
}

/// <summary>
/// A headless world with the scripted networks installed and a manager holding test ids, created
/// and past its first frame (so both networks have been asked to initialise).
/// </summary>
public sealed class AdRig : IDisposable
{
    /// <summary>
    /// Bare ids without a prefix. Ids puts "test-" or "live-" before the primary units and the game
    /// id, so a request for "test-unit-inter" shows which set was chosen; the two Zevo placements
    /// stay the same in both.
    /// </summary>
    public const string Inter = "unit-inter", Rewarded = "unit-rewarded", RewardedInt = "unit-ri";
    public const string ZevoInter = "zevo-inter", ZevoRewarded = "zevo-rewarded", GameId = "game-42";

    public readonly HeadlessHost Host;
    public readonly ScriptedPrimary Primary;
    public readonly ScriptedSecondary Secondary = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly QorvAdmobAdsManager Manager;
    public int Paid;

    public AdRig(bool testMode = true, bool start = true, Action<HeadlessHost>? before = null,
        NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        // Static state is reset before the world exists, and again in Dispose, so rigs used one
        // after another do not affect each other.
        GameState.Reset();
        Host = new HeadlessHost(options: new WorldOptions { RandomSeed = 1234, Reachability = () => network });
        Primary = new ScriptedPrimary(Host.World);
        // The services must be installed before the manager is created, so that it finds these
        // doubles.
        new GameServices { PrimaryAds = Primary, SecondaryAds = Secondary, Analytics = Analytics }.Install();
        // The last chance to prepare the host: the networks are installed but there is no manager
        // yet.
        before?.Invoke(Host);
        var go = new GameObject(Host.World, "Manager");
        // The settings are given in the callback so that they are in place before the manager's
        // first frame.
        Manager = go.AddComponent<QorvAdmobAdsManager>(m =>
        {
            m.EnableTestModeAds = testMode;
            m.DisableDebugLogs = false;
            m.TestAdmob_Ads_ID = Ids("test-");
            m.AndroidAdmob_Ads_ID = Ids("live-");
        });
        // This first frame makes the manager ask both networks to initialise. With start false the
        // test must step the host itself before calling Ready.
        if (start) Host.Step();
    }

    public static QorvADMobID Ids(string prefix) => new()
    {
        ZevoId = prefix + GameId,
        Zevo_Interstitial_ID = ZevoInter,
        Zevo_RewardedVideo = ZevoRewarded,
        Intersitial = prefix + Inter,
        RewardedVideo = prefix + Rewarded,
        RewardedInt = prefix + RewardedInt,
    };

    /// <summary>The primary network reports one ready adapter the manager accepts.</summary>
    public AdRig Ready()
    {
        // The answer comes from another thread, so anything the manager posts to the main thread
        // waits for the next step.
        Primary.Ready("Desktop.MobileAdsAdapter");
        return this;
    }

    /// <summary>
    /// Matches a plain Action, so it can be passed as a reward callback and Paid then tells how
    /// often the reward was given.
    /// </summary>
    public void Pay() => Paid++;

    public IReadOnlyList<string> Events => Analytics.Events;

    public void Dispose()
    {
        // The host goes first, so anything it changes while closing is still cleared by the reset.
        Host.Dispose();
        GameState.Reset();
    }
}
