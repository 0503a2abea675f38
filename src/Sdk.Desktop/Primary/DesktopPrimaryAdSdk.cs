using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Primary;

/// <summary>
/// The desktop stand-in for the primary ad network. Initialisation and loads answer after the
/// profile's latency (on the engine clock) on a worker thread, in order; ads draw themselves in
/// the window. In house mode a load fills with one of the studio's own creatives, or not at all.
/// </summary>
public sealed class DesktopPrimaryAdSdk : IPrimaryAdSdk
{
    public const string Domain = "com.picturepuzzle.desktopads";

    private int _responses;

    public DesktopPrimaryAdSdk(DesktopAdHost host) => Host = host;

    public DesktopAdHost Host { get; }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        var profile = Host.Profile;
        var map = profile.Adapters
            .Select(a => new KeyValuePair<string, AdapterStatus>(a.ClassName,
                new AdapterStatus(a.Ready ? AdapterState.Ready : AdapterState.NotReady, a.Description, (int)(profile.InitLatency * 1000))))
            .ToArray();
        Host.After(profile.InitLatency, () => Host.Deliver(() => onComplete(new InitializationStatus(map))));
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
        Load(AdFormat.Interstitial, unitId, onLoaded, (rule, info) => new DesktopInterstitialAd(Host, unitId, rule, info));

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) =>
        Load(AdFormat.Rewarded, unitId, onLoaded, (rule, info) => new DesktopRewardedAd(Host, unitId, rule, info));

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded) =>
        Load(AdFormat.RewardedInterstitial, unitId, onLoaded, (rule, info) => new DesktopRewardedInterstitialAd(Host, unitId, rule, info));

    public void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) =>
        DesktopAppOpenAd.Load(this, unitId, request, onLoaded);

    public IBannerView CreateBannerView(string unitId, AdSize size, BannerPosition position) => new DesktopBannerView(this, unitId, size, position);

    public void RunOnMainThread(Action action) => Host.OnMainThread(action);

    /// <summary>Runs a network answer on a worker thread, after every answer handed over before it.</summary>
    internal void Deliver(Action answer) => Host.Deliver(answer);

    /// <summary>A response for a filled request, naming the adapter that filled it.</summary>
    internal ResponseInfo NewResponse() =>
        new("desktop-" + Interlocked.Increment(ref _responses).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Host.Profile.Adapters.FirstOrDefault(a => a.Ready)?.ClassName ?? "");

    /// <summary>
    /// Answers a load after the rule's latency: the ad, or a no-fill error. The fill draw happens
    /// on the main thread when the latency is over, so a seeded profile gives the same answers in
    /// the same order of requests.
    /// </summary>
    internal void Load<T>(AdFormat format, string unitId, Action<T?, AdError?> onLoaded, Func<AdRule, ResponseInfo, T> make) where T : class
    {
        var rule = Host.Profile.RuleFor(format, unitId);
        Host.After(rule.Latency ?? 0.5, () =>
        {
            if (string.IsNullOrEmpty(unitId))
            {
                Deliver(() => onLoaded(null, new AdError(1, "Invalid request: the ad unit id is empty.", Domain)));
                return;
            }
            if (Host.House is { } house)
            {
                // The studio's own adverts fill when the list has one for the format, and only then.
                house.Take(format, creative =>
                {
                    if (creative is null)
                    {
                        Deliver(() => onLoaded(null, new AdError(3, "No fill.", Domain)));
                        return;
                    }
                    var filled = make(rule, NewResponse());
                    if (filled is DesktopFullScreenAd full) full.Creative = creative;
                    Deliver(() => onLoaded(filled, null));
                });
                return;
            }
            if (!Host.Fills(rule.Fill ?? 1))
            {
                Deliver(() => onLoaded(null, new AdError(3, "No fill.", Domain)));
                return;
            }
            var ad = make(rule, NewResponse());
            Deliver(() => onLoaded(ad, null));
        });
    }
}
