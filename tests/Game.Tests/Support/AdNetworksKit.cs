using PicturePuzzle.Engine;
using PicturePuzzle.Sdk.Desktop;

namespace PicturePuzzle.Game.Tests;

/// <summary>The desktop ad networks of a headless world, installed as the game's.</summary>
public static class AdNetworksKit
{
    /// <summary>
    /// Builds the networks and installs them through the game's one install point, keeping what is
    /// installed besides (the consent SDK a test put in, the remote base). They answer at the next
    /// frame, so a test sees each answer at a known frame; the program's worker threads on request.
    /// </summary>
    public static DesktopAdNetworks Install(World world, NetworkProfile? profile, string? dataFolder, IAnalyticsSdk? alsoTo = null,
        AnswerDelivery delivery = AnswerDelivery.NextFrame) =>
        Installed(DesktopAdNetworks.Create(world, profile, dataFolder, alsoTo, delivery));

    public static DesktopAdNetworks InstallHouse(World world, PicturePuzzle.Sdk.Desktop.House.HouseAdSettings house, string? dataFolder,
        AnswerDelivery delivery = AnswerDelivery.NextFrame) =>
        Installed(DesktopAdNetworks.CreateHouse(world, house, dataFolder, null, delivery));

    private static DesktopAdNetworks Installed(DesktopAdNetworks networks)
    {
        (networks.Services with
        {
            Consent = ConsentPlatform.Sdk,
            RemoteBase = PicturePuzzle.Game.Scenes.RemoteAddresses.Base,
            DeveloperPanel = PicturePuzzle.Game.Scenes.AdsKit.DeveloperPanel,
            SystemLanguage = PicturePuzzle.Game.Languages.System,
        }).Install();
        return networks;
    }
}
