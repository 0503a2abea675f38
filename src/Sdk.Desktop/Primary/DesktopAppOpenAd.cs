using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Primary;

/// <summary>
/// The desktop primary network's app-open ad: a full-screen test ad like the interstitial,
/// named "AppOpen" on screen, loaded by unit id with the profile's fill and latency for the
/// "appOpen" format.
/// </summary>
internal sealed class DesktopAppOpenAd : DesktopFullScreenAd, IAppOpenAd
{
    private DesktopAppOpenAd(DesktopAdHost host, string unitId, AdRule rule, ResponseInfo response)
        : base(host, AdFormat.AppOpen, unitId, rule, response) { }

    protected override string Title => "App open";

    public void Show() => ShowWithReward(null);

    public static void Load(DesktopPrimaryAdSdk network, string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) =>
        network.Load<IAppOpenAd>(AdFormat.AppOpen, unitId, onLoaded, (rule, info) => new DesktopAppOpenAd(network.Host, unitId, rule, info));
}
