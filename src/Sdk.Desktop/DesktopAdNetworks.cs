using PicturePuzzle.Engine;
using PicturePuzzle.Game;
using PicturePuzzle.Sdk.Desktop.Analytics;
using PicturePuzzle.Sdk.Desktop.Primary;
using PicturePuzzle.Sdk.Desktop.Secondary;

namespace PicturePuzzle.Sdk.Desktop;

/// <summary>The desktop ad networks and analytics sink, put together and handed to the game.</summary>
public sealed class DesktopAdNetworks : IDisposable
{
    private DesktopAdNetworks(DesktopAdHost host, DesktopPrimaryAdSdk primary, DesktopSecondaryAdSdk secondary, JsonlAnalytics? analytics)
    {
        Host = host;
        Primary = primary;
        Secondary = secondary;
        Analytics = analytics;
    }

    public DesktopAdHost Host { get; }
    public DesktopPrimaryAdSdk Primary { get; }
    public DesktopSecondaryAdSdk Secondary { get; }
    public JsonlAnalytics? Analytics { get; }

    /// <summary>
    /// Builds the networks for <paramref name="world"/> (call before the first scene) and installs
    /// them as the game's ad platform. Analytics go to analytics.jsonl in <paramref name="dataFolder"/>
    /// and, when given, to <paramref name="alsoTo"/> as well (the telemetry export).
    /// </summary>
    public static DesktopAdNetworks Install(World world, NetworkProfile? profile, string? dataFolder, IAnalyticsSdk? alsoTo = null)
    {
        var host = new DesktopAdHost(world, profile ?? NetworkProfile.Default);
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
