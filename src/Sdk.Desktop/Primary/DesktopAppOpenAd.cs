using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Primary;

/// <summary>
/// Loads of the desktop primary network's app-open format. For now every request is answered with
/// no fill.
/// </summary>
internal static class DesktopAppOpenAd
{
    public static void Load(DesktopPrimaryAdSdk network, string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded)
    {
        var rule = network.Host.Profile.RuleFor(AdFormat.AppOpen, unitId);
        network.Host.After(rule.Latency ?? 0.5, () => network.Deliver(() => onLoaded(null, new AdError(3, "No fill.", DesktopPrimaryAdSdk.Domain))));
    }
}
