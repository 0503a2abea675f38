/*
 * Carries a loaded full-screen ad through its single showing. The interstitial, rewarded and
 * rewarded interstitial classes supply only a format, a title and a public Show, which leads
 * through ShowWithReward to Present on the main thread. Present claims the ad, opens a
 * FullScreenAdView and turns the view's callbacks into events handed to the host's worker. The
 * host's Showing slot is shared with the secondary network, so an open ad of either one blocks the
 * other.
 */
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Primary;

/// <summary>
/// A full-screen ad of the desktop primary network. Safe to call from any thread: showing is
/// posted to the main thread, and every event is raised on a worker thread in the order a
/// mobile network raises them (opened, impression, paid, … clicked …, closed; or failed to open).
/// </summary>
internal abstract class DesktopFullScreenAd : IFullScreenAd
{
    /// <summary>
    /// Ready leads to Showing and then Used, with no way back to Ready; Destroy can set Destroyed
    /// from any state.
    /// </summary>
    private enum State { Ready, Showing, Used, Destroyed }

    private readonly DesktopAdHost _host;
    private readonly AdRule _rule;
    private readonly ResponseInfo _response;
    /// <summary>
    /// A State kept as an int for the Interlocked and Volatile calls; its default of 0 is Ready, so
    /// a new ad can be shown at once.
    /// </summary>
    private int _state;
    /// <summary>
    /// Null until Present opens the view, so destroying an ad that was never shown closes nothing.
    /// </summary>
    private FullScreenAdView? _view;

    protected DesktopFullScreenAd(DesktopAdHost host, AdFormat format, string unitId, AdRule rule, ResponseInfo response)
    {
        _host = host;
        Format = format;
        UnitId = unitId;
        _rule = rule;
        _response = response;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    /// <summary>The house creative it shows (house mode), set before the ad is handed to the game.</summary>
    internal House.HouseAd? Creative { get; set; }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError?>? OnAdFullScreenContentFailed;

    /// <summary>
    /// Looks only at this ad's own state, so a true answer can still end in error 4 when another ad
    /// is open.
    /// </summary>
    public bool CanShowAd() => Volatile.Read(ref _state) == (int)State.Ready;

    public ResponseInfo? GetResponseInfo() => _response;

    /// <summary>
    /// The state changes at once on the calling thread, so a Show still waiting in the queue fails
    /// with error 1; closing the view waits for the main thread.
    /// </summary>
    public void Destroy()
    {
        Interlocked.Exchange(ref _state, (int)State.Destroyed);
        _host.OnMainThread(() => _view?.Close());
    }

    protected abstract string Title { get; }

    protected void ShowWithReward(Action<Reward>? onReward) => _host.OnMainThread(() => Present(onReward));

    private void Present(Action<Reward>? onReward)
    {
        // Claims the ad in one atomic step. Of two queued Show calls the first finds Ready and
        // goes on; the second finds Showing or Used and fails, leaving the state as it was.
        if (Interlocked.CompareExchange(ref _state, (int)State.Showing, (int)State.Ready) != (int)State.Ready)
        {
            Fail(new AdError(1, "The ad has already been shown or was destroyed.", DesktopPrimaryAdSdk.Domain));
            return;
        }
        if (_rule.FailToShow == true)
        {
            Volatile.Write(ref _state, (int)State.Used);
            Fail(new AdError(2, "The test ad was told to fail to show.", DesktopPrimaryAdSdk.Domain));
            return;
        }
        // The refused ad is spent although it never appeared, so showing it again gives error 1
        // and the game must load another.
        if (_host.Showing is { IsOpen: true })
        {
            Volatile.Write(ref _state, (int)State.Used);
            Fail(new AdError(4, "Another full-screen ad is already showing.", DesktopPrimaryAdSdk.Domain));
            return;
        }
        var look = new FullScreenAdLook(Format.ToString(), Title, "Desktop primary network", UnitId,
            (float)(_rule.CloseDelay ?? 5), null, onReward != null, Creative, _rule.Sound == true);
        var creative = Creative;
        var paid = new AdValue(_rule.PaidValue ?? 0, _rule.Currency ?? "USD");
        _view = FullScreenAdView.Open(_host.World, look,
            onCountdownDone: () =>
            {
                // The reward depends on the countdown finishing, not on the close, and is the same
                // for every rewarded ad.
                if (onReward != null) _host.Deliver(() => onReward(new Reward(10, "coins")));
            },
            onClicked: creative is null
                ? () => _host.Deliver(() => OnAdClicked?.Invoke())
                // A tap on the studio's advert asks a grown-up first; only then is it a click.
                : () => Links.OpenAfterGate(creative.Link, _ => _host.Deliver(() => OnAdClicked?.Invoke())),
            onClose: () =>
            {
                // The state and the slot are settled before the closed event is handed over, so
                // its handler finds this ad used up.
                Volatile.Write(ref _state, (int)State.Used);
                _host.Showing = null;
                _host.Deliver(() => OnAdFullScreenContentClosed?.Invoke());
            },
            onSkip: null);
        _host.Showing = _view;
        _host.Deliver(() => OnAdFullScreenContentOpened?.Invoke());
        _host.Deliver(() => OnAdImpressionRecorded?.Invoke());
        _host.Deliver(() => OnAdPaid?.Invoke(paid));
    }

    private void Fail(AdError error) => _host.Deliver(() => OnAdFullScreenContentFailed?.Invoke(error));
}

internal sealed class DesktopInterstitialAd : DesktopFullScreenAd, IInterstitialAd
{
    public DesktopInterstitialAd(DesktopAdHost host, string unitId, AdRule rule, ResponseInfo response)
        : base(host, AdFormat.Interstitial, unitId, rule, response) { }

    protected override string Title => "Interstitial";

    public void Show() => ShowWithReward(null);
}

internal sealed class DesktopRewardedAd : DesktopFullScreenAd, IRewardedAd
{
    public DesktopRewardedAd(DesktopAdHost host, string unitId, AdRule rule, ResponseInfo response)
        : base(host, AdFormat.Rewarded, unitId, rule, response) { }

    protected override string Title => "Rewarded video";

    /// <summary>
    /// A null callback becomes an empty one, because Present takes a null to mean an ad without a
    /// reward.
    /// </summary>
    public void Show(Action<Reward> onUserEarnedReward) => ShowWithReward(onUserEarnedReward ?? (_ => { }));
}

internal sealed class DesktopRewardedInterstitialAd : DesktopFullScreenAd, IRewardedInterstitialAd
{
    public DesktopRewardedInterstitialAd(DesktopAdHost host, string unitId, AdRule rule, ResponseInfo response)
        : base(host, AdFormat.RewardedInterstitial, unitId, rule, response) { }

    protected override string Title => "Rewarded interstitial";

    public void Show(Action<Reward> onUserEarnedReward) => ShowWithReward(onUserEarnedReward ?? (_ => { }));
}
