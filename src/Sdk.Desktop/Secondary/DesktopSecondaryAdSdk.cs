/*
 * Imitates a network addressed by placement id instead of by ad objects. Initialize moves the
 * state to Done, Load marks a placement as loaded after its latency, and Show uses up that mark
 * and opens a FullScreenAdView. A load or show that finds the state other than Done is answered
 * with a failure. The sets and the state have no lock; they are changed in work the host runs on
 * the main thread. The host's Showing slot is shared with the primary network's full-screen ads.
 */
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Secondary;

/// <summary>
/// The desktop stand-in for the secondary ad network. Every listener is called on the main
/// thread. A placement whose id contains "reward" (any case) is a rewarded video, any other an
/// interstitial; the interstitial offers Skip after the profile's skip delay. In house mode they
/// show the studio's own interstitial and rewarded creatives.
/// </summary>
public sealed class DesktopSecondaryAdSdk : ISecondaryAdSdk
{
    /// <summary>
    /// Loads and shows succeed only in Done. Calling Initialize again returns to Pending, which
    /// blocks them until it completes.
    /// </summary>
    private enum InitState { None, Pending, Done, Failed }

    /// <summary>
    /// Holds a placement at most once, so two filled loads still allow one show. Ids are
    /// case-sensitive here, though the "reward" test ignores case.
    /// </summary>
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled only in house mode. Present removes an entry together with its loaded mark.
    /// </summary>
    private readonly Dictionary<string, House.HouseAd> _creatives = new(StringComparer.Ordinal);
    private InitState _init;

    public DesktopSecondaryAdSdk(DesktopAdHost host) => Host = host;

    public DesktopAdHost Host { get; }

    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";

    /// <summary>
    /// For example "MyRewardedVideo" is rewarded and "level_end" is an interstitial.
    /// </summary>
    public static bool IsRewardedPlacement(string placementId) => placementId.Contains("reward", StringComparison.OrdinalIgnoreCase);

    public void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener)
    {
        Host.OnMainThread(() =>
        {
            GameId = gameId ?? "";
            TestMode = testMode;
            _init = InitState.Pending;
            Host.After(Host.Profile.InitLatency, () =>
            {
                // A null id was stored as an empty one, so both end here, after the latency. This
                // check comes first, so an empty id gives InvalidArgument even when the profile
                // also asks for a failure.
                if (string.IsNullOrEmpty(GameId))
                {
                    _init = InitState.Failed;
                    listener.OnInitializationFailed(SecondaryInitializationError.InvalidArgument, "The game id is empty.");
                }
                else if (!Host.Profile.SecondaryInitSucceeds)
                {
                    _init = InitState.Failed;
                    listener.OnInitializationFailed(SecondaryInitializationError.InternalError, "The test network was told to fail to initialise.");
                }
                else
                {
                    _init = InitState.Done;
                    listener.OnInitializationComplete();
                }
            });
        });
    }

    private AdFormat FormatOf(string placementId) =>
        IsRewardedPlacement(placementId) ? AdFormat.SecondaryRewarded : AdFormat.SecondaryInterstitial;

    public void Load(string placementId, ISecondaryLoadListener? listener = null)
    {
        placementId ??= "";
        var rule = Host.Profile.RuleFor(FormatOf(placementId), placementId);
        Host.After(rule.Latency ?? 0.5, () =>
        {
            // The state is checked when the latency ends, not when Load is called. With an
            // initialisation latency of 0.3 and a load latency of 0.5, both started together, the
            // load finds Done and goes on.
            if (_init != InitState.Done)
            {
                listener?.OnAdFailedToLoad(placementId, SecondaryLoadError.InitializeFailed, "The network is not initialised.");
                return;
            }
            if (placementId.Length == 0)
            {
                listener?.OnAdFailedToLoad(placementId, SecondaryLoadError.InvalidArgument, "The placement id is empty.");
                return;
            }
            if (Host.House is { } house)
            {
                house.Take(FormatOf(placementId), creative =>
                {
                    if (creative is null)
                    {
                        listener?.OnAdFailedToLoad(placementId, SecondaryLoadError.NoFill, "No fill for placement " + placementId + ".");
                        return;
                    }
                    // A later load of the same placement replaces the waiting creative. It is
                    // stored before the placement is marked, so a loaded house placement has its
                    // picture.
                    _creatives[placementId] = creative;
                    _loaded.Add(placementId);
                    listener?.OnAdLoaded(placementId);
                });
                return;
            }
            if (!Host.Fills(rule.Fill ?? 1))
            {
                listener?.OnAdFailedToLoad(placementId, SecondaryLoadError.NoFill, "No fill for placement " + placementId + ".");
                return;
            }
            _loaded.Add(placementId);
            listener?.OnAdLoaded(placementId);
        });
    }

    /// <summary>
    /// True from a filled load until Present takes the placement. A null id counts as empty, and
    /// Load refuses empty ids, so the answer is false.
    /// </summary>
    public bool IsReady(string placementId) => _init == InitState.Done && _loaded.Contains(placementId ?? "");

    public void Show(string placementId, ISecondaryShowListener listener)
    {
        placementId ??= "";
        Host.OnMainThread(() => Present(placementId, listener));
    }

    private void Present(string placementId, ISecondaryShowListener listener)
    {
        var format = FormatOf(placementId);
        var rule = Host.Profile.RuleFor(format, placementId);
        if (_init != InitState.Done)
        {
            listener.OnShowFailure(placementId, SecondaryShowError.NotInitialized, "The network is not initialised.");
            return;
        }
        if (!_loaded.Contains(placementId))
        {
            listener.OnShowFailure(placementId, SecondaryShowError.NotReady, "Placement " + placementId + " is not ready.");
            return;
        }
        // This refusal and the two above come before the removal below, so a placement that was
        // loaded stays loaded and can be shown once the other ad has closed.
        if (Host.Showing is { IsOpen: true })
        {
            listener.OnShowFailure(placementId, SecondaryShowError.AlreadyShowing, "Another full-screen ad is already showing.");
            return;
        }
        // The load is used up from here on, even if the rule then makes the show fail; another
        // show needs another load.
        _loaded.Remove(placementId);
        // Leaves creative null when no house picture was stored, and the click handler below then
        // reports the tap directly instead of asking a grown-up first.
        _creatives.Remove(placementId, out var creative);
        if (rule.FailToShow == true)
        {
            listener.OnShowFailure(placementId, SecondaryShowError.VideoPlayerError, "The test ad was told to fail to show.");
            return;
        }
        bool rewarded = format == AdFormat.SecondaryRewarded;
        // A rewarded ad gets no skip delay; an interstitial gets the rule's, or 2 when it has
        // none.
        var look = new FullScreenAdLook(rewarded ? "Rewarded" : "Interstitial", rewarded ? "Rewarded video" : "Interstitial",
            TestMode ? "Desktop secondary network, test mode" : "Desktop secondary network", placementId, (float)(rule.CloseDelay ?? 5), rewarded ? null : (float)(rule.SkipDelay ?? 2), rewarded, creative, rule.Sound == true);
        Host.Showing = FullScreenAdView.Open(Host.World, look,
            onCountdownDone: () => { },
            onClicked: creative is null
                ? () => listener.OnShowClick(placementId)
                : () => Links.OpenAfterGate(creative.Link, _ => listener.OnShowClick(placementId)),
            onClose: () =>
            {
                // The slot is freed before the listener hears of the end, so a show requested from
                // the listener is not refused because of this ad.
                Host.Showing = null;
                // The countdown reports nothing on this network, so Completed, as against Skipped,
                // is what tells the listener that the ad ran its course.
                listener.OnShowComplete(placementId, ShowCompletionState.Completed);
            },
            onSkip: () =>
            {
                Host.Showing = null;
                listener.OnShowComplete(placementId, ShowCompletionState.Skipped);
            });
        listener.OnShowStart(placementId);
    }
}
