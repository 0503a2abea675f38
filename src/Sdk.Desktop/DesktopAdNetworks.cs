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

/// <summary>
/// The desktop ad networks and analytics sink, put together for the game; <see cref="Services"/>
/// is what the host installs.
/// </summary>
public sealed class DesktopAdNetworks : IDisposable
{
    /// <summary>Paid value and currency of every house impression: the studio pays itself nothing.</summary>
    public static readonly NetworkProfile HouseProfile = new() { Defaults = new AdRule { PaidValue = 0 } };

    private DesktopAdNetworks(DesktopAdHost host, DesktopPrimaryAdSdk primary, DesktopSecondaryAdSdk secondary, JsonlAnalytics? analytics, IAnalyticsSdk? sink)
    {
        Host = host;
        Primary = primary;
        Secondary = secondary;
        Analytics = analytics;
        Services = new GameServices { PrimaryAds = primary, SecondaryAds = secondary, Analytics = sink };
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

    /// <summary>Both networks and the analytics sink, as the game takes them; the host adds the rest and installs it.</summary>
    public GameServices Services { get; }

    /// <summary>
    /// Builds the test networks for <paramref name="world"/> (call before the first scene).
    /// Analytics go to analytics.jsonl in <paramref name="dataFolder"/> and, when given, to
    /// <paramref name="alsoTo"/> as well (the telemetry export). Answers arrive as
    /// <paramref name="delivery"/> says: on worker threads, as in the program, unless told otherwise.
    /// </summary>
    public static DesktopAdNetworks Create(World world, NetworkProfile? profile, string? dataFolder, IAnalyticsSdk? alsoTo = null,
        AnswerDelivery delivery = AnswerDelivery.WorkerThreads) =>
        Create(world, profile ?? NetworkProfile.Default, dataFolder, null, alsoTo, delivery);

    /// <summary>
    /// Builds the house networks: the same interfaces, events and threads as the test ones, with
    /// the studio's own adverts as <paramref name="house"/> says where to find and keep them.
    /// </summary>
    public static DesktopAdNetworks CreateHouse(World world, HouseAdSettings house, string? dataFolder, IAnalyticsSdk? alsoTo = null,
        AnswerDelivery delivery = AnswerDelivery.WorkerThreads) =>
        Create(world, HouseProfile, dataFolder, house, alsoTo, delivery);

    private static DesktopAdNetworks Create(World world, NetworkProfile profile, string? dataFolder, HouseAdSettings? house, IAnalyticsSdk? alsoTo,
        AnswerDelivery delivery)
    {
        var host = new DesktopAdHost(world, profile, delivery);
        world.Log.Line(house is null ? "ads: test mode (labelled test adverts)" : $"ads: house mode (the studio's own adverts, listed at {house.ListUrl})");
        if (house != null) host.House = HouseCatalogue.Create(world, house);
        var primary = new DesktopPrimaryAdSdk(host);
        var secondary = new DesktopSecondaryAdSdk(host);
        var analytics = dataFolder is null ? null
            : new JsonlAnalytics(System.IO.Path.Combine(dataFolder, "analytics.jsonl"), () => world.Time.UtcNow, world.Log.Error);
        IAnalyticsSdk? sink = alsoTo is null ? analytics : analytics is null ? alsoTo : new AnalyticsTee(analytics, alsoTo);
        return new DesktopAdNetworks(host, primary, secondary, analytics, sink);
    }

    /// <summary>Closes the analytics file. The game lets go of the networks when its world shuts down.</summary>
    public void Dispose() => Analytics?.Dispose();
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
