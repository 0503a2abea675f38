namespace PicturePuzzle.Game;

/// <summary>A load request with no targeting: the only kind the game sends.</summary>
public sealed class AdRequest
{
}

/// <summary>An error the primary ad network reports for a load or a show.</summary>
public sealed class AdError
{
    public AdError(int code, string message, string domain = "")
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public string GetMessage() => Message;

    public override string ToString() => $"Code: {Code}, Message: {Message}" + (Domain.Length > 0 ? $", Domain: {Domain}" : "");
}

/// <summary>What the network says about the request that produced an ad; its text form goes to the log.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adapterClassName)
    {
        ResponseId = responseId;
        AdapterClassName = adapterClassName;
    }

    public string ResponseId { get; }
    public string AdapterClassName { get; }

    public override string ToString() => $"{{ ResponseId: {ResponseId}, Adapter: {AdapterClassName} }}";
}

/// <summary>The money an impression earned, in micros of the currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded format grants when the player has watched enough.</summary>
public readonly record struct Reward(double Amount, string Type);

public enum AdapterState { NotReady, Ready }

public sealed class AdapterStatus
{
    public AdapterStatus(AdapterState state, string description, int latencyMillis)
    {
        InitializationState = state;
        Description = description;
        LatencyMillis = latencyMillis;
    }

    public AdapterState InitializationState { get; }
    public string Description { get; }
    public int LatencyMillis { get; }
}

/// <summary>The answer to initialisation: every mediation adapter by its class name, in the network's own order.</summary>
public sealed class InitializationStatus
{
    private readonly IReadOnlyList<KeyValuePair<string, AdapterStatus>> _adapters;

    public InitializationStatus(IReadOnlyList<KeyValuePair<string, AdapterStatus>> adapters) => _adapters = adapters;

    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> AdapterStatusMap => _adapters;
}

/// <summary>
/// The events every primary-network ad raises. The network may raise them on any thread; a
/// handler that touches game state passes the work to <see cref="PrimaryAds.RunOnMainThread"/>.
/// </summary>
public interface IAdEvents
{
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    /// <summary>The ad could not present itself; the error may be missing.</summary>
    event Action<AdError?>? OnAdFullScreenContentFailed;
}

public interface IFullScreenAd : IAdEvents
{
    /// <summary>True while the ad is loaded, not expired, not shown yet and not destroyed.</summary>
    bool CanShowAd();
    ResponseInfo? GetResponseInfo();
    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs when the player has watched enough.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}

public interface IRewardedInterstitialAd : IFullScreenAd
{
    void Show(Action<Reward> onUserEarnedReward);
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

/// <summary>Standard banner sizes in the network's density-independent units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
}

/// <summary>
/// A banner: created with a unit id, a size and a position, it loads on request and sits over the
/// game where it was placed while shown. Banner views are never full-screen, but a click on one
/// may open full-screen content, hence the shared events.
/// </summary>
public interface IBannerView : IAdEvents
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void SetPosition(BannerPosition position);
    ResponseInfo? GetResponseInfo();
    void Destroy();
}

/// <summary>
/// The primary ad network with mediation. Initialisation, load answers and ad events may arrive on
/// any thread; the hand-off runs actions on the engine's main thread at the next frame update,
/// in the order they were handed over.
/// </summary>
public interface IPrimaryAdSdk
{
    void Initialize(Action<InitializationStatus> onComplete);
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);
    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
    void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded);
    void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded);
    IBannerView CreateBannerView(string unitId, AdSize size, BannerPosition position);
    void RunOnMainThread(Action action);
}
