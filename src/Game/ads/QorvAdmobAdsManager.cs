/*
 * Selects an advertisement unit set on creation, then starts two networks whose answers decide
 * which ads are requested and which network serves the next interstitial or rewarded video. The
 * primary network's answer passes each ready adapter to MediationAdapterConsent, which starts the
 * first loads once a class name matches. The secondary network reports back through the listener
 * methods, which compare the placement id with ADMOB_ID and flip static pairs of flags. Those
 * flags and the retry events are shared by the whole process, so they outlive an instance until
 * ResetStatics runs. RetryEvent lets handlers be added and withdrawn from different threads
 * without losing one another.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The ad manager over the two ad networks: it picks the unit set, starts both networks, starts
/// the first loads when the primary network is ready, and runs every ad slot (interstitial,
/// rewarded video, rewarded interstitial, two small banners, the medium rectangle). It lives
/// from its creation to the end of the process.
/// </summary>
public partial class QorvAdmobAdsManager : AdsHandler, ISecondaryInitializationListener, ISecondaryLoadListener, ISecondaryShowListener
{
    // ---- retry events: bindings (manager, load operation) raised once to reload on the fallback ----
    public delegate void InterstitialZevo();
    /// <summary>
    /// The retry delegates have the same shape but separate types, so the compiler refuses a
    /// delegate instance of one slot on another slot's event.
    /// </summary>
    public delegate void SmallFirstBannerLow();
    public delegate void SmallBannr2ndLowEcmp();
    public delegate void MediumBannerLowECPM();
    public delegate void RewardVideoZevo();

    public BannerPosition banner1 = BannerPosition.Bottom;
    public BannerPosition banner2 = BannerPosition.Top;
    public QorvADMobID AndroidAdmob_Ads_ID = new();
    public QorvADMobID IosAndroid_Ads_ID = new();
    public QorvADMobID TestAdmob_Ads_ID = new();
    /// <summary>
    /// The working set: OnCreate replaces it with the test or the live set. The secondary network's
    /// start-up and every placement comparison below read it, so changing it while an ad is under
    /// way would make that ad's reports match neither branch.
    /// </summary>
    public QorvADMobID ADMOB_ID = new();
    private bool isAdmobInitialized;
    public GameObject? BannerBg, BannerGameplayBg, BannerMediumBg;
    public IInterstitialAd? Interstitial_High_Ecpm;
    public IBannerView? SmallBanner_L_Low_ECPM, SmallBanner_L_Medium_Ecpm;
    public IBannerView? SmallBanner_R_Low_ECPM, SmallBanner_R_Medium_Ecpm;
    public IBannerView? MediumBannerMediumEcpm, MediumBannerLowEcpm;
    public IRewardedAd? rewardBasedVideo;
    public IRewardedInterstitialAd? rewardedInterstitialAd;
    public bool rewardedInterstitialHighECPMLoaded;

    public static bool isSmallBannerLoadedFirst, isSmallBannerLoadedSecond, isMediumBannerLoaded;
    /// <summary>
    /// Paired with ZevoAds as opposites: the starting values mean the primary network serves
    /// interstitials. Change both through SetInterstitialNetwork so that they stay opposite.
    /// </summary>
    public static bool Interstitial_HighEcpm = true;
    public static bool ZevoAds;
    public static bool FirstBanner_Medium_Ecpm = true, FirstBanner_Low_Ecpm;
    public static bool SecondBanner_Medium_Ecpm = true, SecondBanner_Low_Ecpm;
    /// <summary>The package's log switch: true suppresses every line written through the log gate.</summary>
    public static bool Logs;
    public static bool MediumBanner_Medium_Ecpm = true, MediumBanner_Low_Ecpm;
    public static RewardUserDelegate? NotifyReward;
    /// <summary>
    /// Paired with ZevoRewarded in the same way, through SetRewardedNetwork.
    /// </summary>
    public static bool RewardVideo_High_Ecpm = true;
    public static bool ZevoRewarded;

    /// <summary>
    /// Explicit backing fields for the events below, because RetryEvent needs a reference to the
    /// field for its compare-and-swap and ResetStatics has to clear it.
    /// </summary>
    private static InterstitialZevo? s_intZevo;
    private static SmallFirstBannerLow? s_firstSmallBannerLow;
    private static SmallBannr2ndLowEcmp? s_secondSmallBannerLow;
    private static MediumBannerLowECPM? s_mediumBannerLow;
    private static RewardVideoZevo? s_rewardVideoZevo;

    /// <summary>The switches and flags as declared above, no reward listener, no retry bindings.</summary>
    internal static void ResetStatics()
    {
        // These values repeat the initialisers above by hand, so a changed default or a new static
        // has to be entered here too, or state from an earlier run survives the reset.
        isSmallBannerLoadedFirst = isSmallBannerLoadedSecond = isMediumBannerLoaded = false;
        Interstitial_HighEcpm = true;
        ZevoAds = false;
        FirstBanner_Medium_Ecpm = true;
        FirstBanner_Low_Ecpm = false;
        SecondBanner_Medium_Ecpm = true;
        SecondBanner_Low_Ecpm = false;
        Logs = false;
        MediumBanner_Medium_Ecpm = true;
        MediumBanner_Low_Ecpm = false;
        NotifyReward = null;
        RewardVideo_High_Ecpm = true;
        ZevoRewarded = false;
        // An Add racing with this write fails its compare-and-swap, reads the null and retries, so
        // it ends with just its own binding and does not bring the old list back.
        Volatile.Write(ref s_intZevo, null);
        Volatile.Write(ref s_firstSmallBannerLow, null);
        Volatile.Write(ref s_secondSmallBannerLow, null);
        Volatile.Write(ref s_mediumBannerLow, null);
        Volatile.Write(ref s_rewardVideoZevo, null);
    }

    public static event InterstitialZevo? Int_Zevo
    {
        add => RetryEvent.Add(ref s_intZevo, value);
        remove => RetryEvent.Withdraw(ref s_intZevo, value);
    }

    public static event SmallFirstBannerLow? First_Small_Banner_Low_Ecpm
    {
        add => RetryEvent.Add(ref s_firstSmallBannerLow, value);
        remove => RetryEvent.Withdraw(ref s_firstSmallBannerLow, value);
    }

    public static event SmallBannr2ndLowEcmp? Second_Small_banner_Low_Ecpm
    {
        add => RetryEvent.Add(ref s_secondSmallBannerLow, value);
        remove => RetryEvent.Withdraw(ref s_secondSmallBannerLow, value);
    }

    public static event MediumBannerLowECPM? MediumbannerLowEcpm
    {
        add => RetryEvent.Add(ref s_mediumBannerLow, value);
        remove => RetryEvent.Withdraw(ref s_mediumBannerLow, value);
    }

    public static event RewardVideoZevo? RewardVideo_Zevo
    {
        add => RetryEvent.Add(ref s_rewardVideoZevo, value);
        remove => RetryEvent.Withdraw(ref s_rewardVideoZevo, value);
    }

    /// <summary>
    /// The field is read once and the result is both tested and called, so a withdrawal on another
    /// thread cannot turn it null in between. A handler withdrawn just after the read still runs
    /// this one time. With no handlers nothing happens.
    /// </summary>
    protected static void RaiseInt_Zevo() => Volatile.Read(ref s_intZevo)?.Invoke();
    protected static void RaiseFirst_Small_Banner_Low_Ecpm() => Volatile.Read(ref s_firstSmallBannerLow)?.Invoke();
    protected static void RaiseSecond_Small_banner_Low_Ecpm() => Volatile.Read(ref s_secondSmallBannerLow)?.Invoke();
    protected static void RaiseMediumbannerLowEcpm() => Volatile.Read(ref s_mediumBannerLow)?.Invoke();
    protected static void RaiseRewardVideo_Zevo() => Volatile.Read(ref s_rewardVideoZevo)?.Invoke();

    public bool IsAdmobInitialized => isAdmobInitialized;

    // ------------------------------------------------------------------ start-up

    protected override void OnCreate()
    {
        World.App.keepScreenOn = true;
        // The networks keep calling back into this object, so it must not go away with the scene
        // that created it.
        World.DontDestroyOnLoad(gameObject);
        // Set before InitAdmob writes its first line, so the switch already applies to the
        // start-up messages.
        Logs = DisableDebugLogs;
        // Must happen before InitializeAds, which hands ADMOB_ID.ZevoId to the secondary network.
        ADMOB_ID = EnableTestModeAds ? TestAdmob_Ads_ID : AndroidAdmob_Ads_ID;
    }

    protected override void OnStart()
    {
        InitAdmob();
        InitializeAds();
    }

    public void InitAdmob()
    {
        Admob_LogHelper.LogSender(AdmobEvents.Initializing);
        PrimaryAds.Initialize(OnPrimaryInitialized);
    }

    // Runs where the network delivers it: the first loads start there too.
    private void OnPrimaryInitialized(InitializationStatus status)
    {
        // Adapters are judged one by one. With none ready, isAdmobInitialized stays false and no
        // first load starts from here.
        foreach (var (className, adapter) in status.AdapterStatusMap)
        {
            if (adapter.InitializationState != AdapterState.Ready) continue;
            Admob_LogHelper.LogSender(AdmobEvents.Initialized);
            MediationAdapterConsent(className);
        }
    }

    public void MediationAdapterConsent(string AdapterClassname)
    {
        // The match is case-sensitive and by substring. The two tests are independent and nothing
        // remembers an earlier match, so LoadAllSlots runs once per matching test: two ready
        // adapters that each match one marker start it twice.
        if (AdapterClassname.Contains("ExampleClass", StringComparison.Ordinal))
        {
            isAdmobInitialized = true;
            LoadAllSlots();
        }
        if (AdapterClassname.Contains("MobileAds", StringComparison.Ordinal))
        {
            isAdmobInitialized = true;
            LoadAllSlots();
        }
    }

    private void LoadAllSlots()
    {
        // The interstitial is not among these first loads; it has to be requested separately
        // through LoadInterstitialAd.
        Load_SmallBanner1();
        Load_SmallBanner2();
        LoadMediumBanner();
        LoadRewardedInterstitial();
        LoadRewardedVideo();
    }

    /// <summary>
    /// Passing this as the listener routes the outcome to OnInitializationComplete or
    /// OnInitializationFailed.
    /// </summary>
    public void InitializeAds() => AdPlatform.Secondary.Initialize(ADMOB_ID.ZevoId, EnableTestModeAds, this);

    /// <summary>Reachable through the carrier network on a first reading, or a local network on a second.</summary>
    private bool NetworkAvailable()
    {
        if (World.App.internetReachability == NetworkReachability.ReachableViaCarrierDataNetwork) return true;
        return World.App.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private void SetInterstitialNetwork(bool primary)
    {
        // Two separate writes: primary true gives true and false, primary false gives false and
        // true. A reader on another thread can briefly see both flags equal.
        Interstitial_HighEcpm = primary;
        ZevoAds = !primary;
    }

    private void SetRewardedNetwork(bool primary)
    {
        RewardVideo_High_Ecpm = primary;
        ZevoRewarded = !primary;
    }

    // ------------------------------------------------------------------ the secondary network's reports (main thread)

    public virtual void OnInitializationComplete() => Admob_LogHelper.LogGAEvent("zevo_advertisement_initialized_done");

    public virtual void OnInitializationFailed(SecondaryInitializationError error, string message) =>
        World.Log.Line("zevo_advertisement_initialization_failed: " + error + " - " + message);

    public virtual void OnAdLoaded(string placementId)
    {
        World.Log.Line("Enter1");
        // An id that matches neither placement is only logged and leaves the state alone.
        // Interstitial and rewarded status are kept apart, so an answer for one never moves the
        // other.
        if (placementId == ADMOB_ID.Zevo_Interstitial_ID)
        {
            iAdStatus = AdsLoadingStatus.Loaded;
            SetInterstitialNetwork(primary: false);
        }
        else if (placementId == ADMOB_ID.Zevo_RewardedVideo)
        {
            rAdStatus = AdsLoadingStatus.Loaded;
            SetRewardedNetwork(primary: false);
        }
    }

    public virtual void OnAdFailedToLoad(string placementId, SecondaryLoadError error, string message)
    {
        World.Log.Line("Error loading Ad Unit: " + placementId + " - " + error + " - " + message);
        if (placementId == ADMOB_ID.Zevo_Interstitial_ID)
        {
            iAdStatus = AdsLoadingStatus.Loaded;
            SetInterstitialNetwork(primary: false);
        }
        else if (placementId == ADMOB_ID.Zevo_RewardedVideo)
        {
            World.Log.Line("Ad_Failed");
            rAdStatus = AdsLoadingStatus.Loaded;
            SetRewardedNetwork(primary: false);
        }
    }

    public virtual void OnShowFailure(string placementId, SecondaryShowError error, string message)
    {
        World.Log.Line("Error showing Ad Unit " + placementId + ": " + error + " - " + message);
        if (placementId == ADMOB_ID.Zevo_Interstitial_ID)
        {
            iAdStatus = AdsLoadingStatus.Loaded;
            // Undoes the switch made in OnAdLoaded: after a failed show the flags point to the
            // primary network again.
            SetInterstitialNetwork(primary: true);
        }
        else if (placementId == ADMOB_ID.Zevo_RewardedVideo)
        {
            rAdStatus = AdsLoadingStatus.Loaded;
            SetRewardedNetwork(primary: true);
        }
    }

    public virtual void OnShowStart(string placementId) { }

    public virtual void OnShowClick(string placementId) { }

    public virtual void OnShowComplete(string placementId, ShowCompletionState state)
    {
        // An interstitial counts as used up however it ended, so the completion state is not
        // looked at here.
        if (placementId == ADMOB_ID.Zevo_Interstitial_ID)
        {
            World.Log.Line("Ad_completed");
            iAdStatus = AdsLoadingStatus.NotLoaded;
            // The used ad is not replaced here; the flags simply return to the primary network.
            SetInterstitialNetwork(primary: true);
        }
        else if (placementId == ADMOB_ID.Zevo_RewardedVideo && state == ShowCompletionState.Completed)
        {
            World.Log.Line("Zevo Ads Rewarded Ad Completed");
            SetRewardedNetwork(primary: true);
            // The flags change first, so the listener already sees the primary network selected.
            // It runs before the reload, so an exception thrown by it would skip the load below.
            // NotifyReward is not cleared here and stays set for the next completed video.
            NotifyReward?.Invoke();
            World.Log.Line("Ad_completed");
            // When this load succeeds, OnAdLoaded turns the rewarded flags to the secondary
            // network again, so the choice made above lasts only until then.
            AdPlatform.Secondary.Load(ADMOB_ID.Zevo_RewardedVideo, this);
        }
    }
}

/// <summary>
/// Add and withdraw for the retry events: each replaces the whole handler list in one atomic
/// compare-and-swap, retried until no other thread got in between. Nothing is locked.
/// </summary>
internal static class RetryEvent
{
    public static void Add<T>(ref T? field, T? binding) where T : Delegate
    {
        if (binding is null) return;
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            // Delegates are immutable, so Combine builds a new list and leaves the seen one intact
            // for the comparison. With seen null the result is the binding itself.
            var next = (T)Delegate.Combine(seen, binding);
            var found = Interlocked.CompareExchange(ref field, next, seen);
            // Compared by reference, as CompareExchange does, because == on delegates compares
            // their contents and could take a different but equal list for success.
            if (ReferenceEquals(found, seen)) return;
            // Another thread won, so start again from its list. If two threads both saw A, and one
            // stored A+B, the other finds A+B here and next stores A+B+C; B is kept.
            seen = found;
        }
    }

    public static void Withdraw<T>(ref T? field, T? binding) where T : Delegate
    {
        if (binding is null) return;
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            // Remove takes out the last matching occurrence, so a binding added twice must be
            // withdrawn twice. It returns null when the list becomes empty, and the unchanged list
            // when there is no match, which makes a needless withdrawal harmless.
            var next = (T?)Delegate.Remove(seen, binding);
            var found = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }
}
