using System.Reflection;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;
using PicturePuzzle.Sdk.Desktop.Analytics;
using PicturePuzzle.Sdk.Desktop.House;
using PicturePuzzle.Sdk.Desktop.Primary;
using PicturePuzzle.Sdk.Desktop.Secondary;

namespace PicturePuzzle.Sdk.Desktop;

/// <summary>
/// The two faces of the desktop networks. Test: labelled test cards, scripted by a network profile,
/// for development and every test of the ad package. House: the studio's own adverts, from a list
/// on its server, for the download players get.
/// </summary>
public enum AdNetworkMode
{
    Test,
    House,
}

/// <summary>The desktop ad networks and analytics sink, put together and handed to the game.</summary>
public sealed class DesktopAdNetworks : IDisposable
{
    /// <summary>Paid value and currency of every house impression: the studio pays itself nothing.</summary>
    public static readonly NetworkProfile HouseProfile = new() { Defaults = new AdRule { PaidValue = 0 } };

    private DesktopAdNetworks(DesktopAdHost host, DesktopPrimaryAdSdk primary, DesktopSecondaryAdSdk secondary, JsonlAnalytics? analytics)
    {
        Host = host;
        Primary = primary;
        Secondary = secondary;
        Analytics = analytics;
    }

    /// <summary>The mode this build was made for (the AdNetworks build property: test unless "house").</summary>
    public static AdNetworkMode BuildMode { get; } =
        string.Equals(typeof(DesktopAdNetworks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "AdNetworks")?.Value, "house", StringComparison.OrdinalIgnoreCase)
            ? AdNetworkMode.House : AdNetworkMode.Test;

    public DesktopAdHost Host { get; }
    public DesktopPrimaryAdSdk Primary { get; }
    public DesktopSecondaryAdSdk Secondary { get; }
    public JsonlAnalytics? Analytics { get; }
    public HouseCatalogue? House => Host.House;

    /// <summary>
    /// Builds the test networks for <paramref name="world"/> (call before the first scene) and installs
    /// them as the game's ad platform. Analytics go to analytics.jsonl in <paramref name="dataFolder"/>
    /// and, when given, to <paramref name="alsoTo"/> as well (the telemetry export).
    /// </summary>
    public static DesktopAdNetworks Install(World world, NetworkProfile? profile, string? dataFolder, IAnalyticsSdk? alsoTo = null) =>
        Install(world, profile ?? NetworkProfile.Default, dataFolder, null, alsoTo);

    /// <summary>
    /// Builds the house networks: the same interfaces, events and threads as the test ones, with
    /// the studio's own adverts as <paramref name="house"/> says where to find and keep them.
    /// </summary>
    public static DesktopAdNetworks InstallHouse(World world, HouseAdSettings house, string? dataFolder, IAnalyticsSdk? alsoTo = null) =>
        Install(world, HouseProfile, dataFolder, house, alsoTo);

    private static DesktopAdNetworks Install(World world, NetworkProfile profile, string? dataFolder, HouseAdSettings? house, IAnalyticsSdk? alsoTo)
    {
        var host = new DesktopAdHost(world, profile);
        world.Log.Line(house is null ? "ads: test mode (labelled test adverts)" : $"ads: house mode (the studio's own adverts, listed at {house.ListUrl})");
        if (house != null) host.House = HouseCatalogue.Create(world, house);
        var primary = new DesktopPrimaryAdSdk(host);
        var secondary = new DesktopSecondaryAdSdk(host);
        var analytics = dataFolder is null ? null
            : new JsonlAnalytics(System.IO.Path.Combine(dataFolder, "analytics.jsonl"), () => world.Time.UtcNow, world.Log.Error);
        IAnalyticsSdk? sink = alsoTo is null ? analytics : analytics is null ? alsoTo : new AnalyticsTee(analytics, alsoTo);
        AdPlatform.Install(primary, secondary, sink);
        return new DesktopAdNetworks(host, primary, secondary, analytics);
    }

    public void Dispose()
    {
        Analytics?.Dispose();
        AdPlatform.Reset();
    }
}

/// <summary>Every event to two sinks, in order.</summary>
internal sealed class AnalyticsTee : IAnalyticsSdk
{
    private readonly IAnalyticsSdk _first, _second;

    public AnalyticsTee(IAnalyticsSdk first, IAnalyticsSdk second)
    {
        _first = first;
        _second = second;
    }

    public void LogEvent(string name)
    {
        _first.LogEvent(name);
        _second.LogEvent(name);
    }
}
