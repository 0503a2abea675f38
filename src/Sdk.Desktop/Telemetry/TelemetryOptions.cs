namespace PicturePuzzle.Sdk.Desktop.Telemetry;

/// <summary>How the game's records reach an OpenTelemetry collector.</summary>
public sealed class TelemetryOptions
{
    /// <summary>The collector's OTLP/HTTP address; "/v1/logs" is added unless the path already ends so.</summary>
    public required Uri Endpoint { get; init; }

    /// <summary>The data folder; the queue of records waiting to be sent is kept there.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Whether a grown-up has said yes; asked before anything is queued and before every send.</summary>
    public required Func<bool> Consented { get; init; }

    /// <summary>The game's clock, for the time of each record.</summary>
    public required Func<DateTime> UtcNow { get; init; }

    /// <summary>Where the one line about an unreachable collector, and about a queue file that cannot be kept, goes.</summary>
    public Action<string> Line { get; init; } = _ => { };

    public string ServiceName { get; init; } = "PicturePuzzle";
    public string ServiceVersion { get; init; } = PicturePuzzle.Game.GameInfo.Version;

    /// <summary>How often waiting records are sent; after a failed send the wait doubles, up to 32 times this.</summary>
    public TimeSpan ExportInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long one send may take before it counts as failed.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Records per request.</summary>
    public int BatchSize { get; init; } = 256;

    /// <summary>The queue file's cap; past it the oldest records are dropped.</summary>
    public long QueueBytes { get; init; } = 1 << 20;

    /// <summary>The user's home folder, written as "~" in crash reports.</summary>
    public string? HomeFolder { get; init; } = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary>
    /// Reads a collector address: http or https, a host, no user, query or fragment. Null and the
    /// reason when it is not one.
    /// </summary>
    public static Uri? ParseEndpoint(string? text, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var u) ||
            (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host) ||
            u.UserInfo.Length > 0 || u.Query.Length > 0 || u.Fragment.Length > 0)
        {
            reason = "an http or https address without user, query or fragment";
            return null;
        }
        return u;
    }

    /// <summary>The address the logs are posted to: the collector's "/v1/logs" under <paramref name="endpoint"/>.</summary>
    public static Uri LogsAddress(Uri endpoint)
    {
        var path = endpoint.AbsolutePath;
        if (path.EndsWith("/v1/logs", StringComparison.Ordinal)) return endpoint;
        var b = new UriBuilder(endpoint) { Path = path.TrimEnd('/') + "/v1/logs" };
        return b.Uri;
    }
}
