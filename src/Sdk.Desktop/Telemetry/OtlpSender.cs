using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PicturePuzzle.Engine;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace PicturePuzzle.Sdk.Desktop.Telemetry;

/// <summary>
/// The OpenTelemetry SDK side: a logger whose records pass the OTLP/HTTP exporter in batches.
/// <see cref="Send"/> emits stored records (with the time each happened) and waits for the batch
/// to be taken or refused; the HTTP client's watch says which. Used by the export thread only.
/// </summary>
internal sealed class OtlpSender : IDisposable
{
    private readonly ILoggerFactory _factory;
    private readonly ILogger _logger;
    private readonly StoredFields _stored = new();
    private readonly LoggerProvider _provider;
    private readonly Watch _watch;
    private readonly int _flushMs;

    public OtlpSender(TelemetryOptions o, Uri logsAddress)
    {
        var timeout = (int)Math.Clamp(o.SendTimeout.TotalMilliseconds, 100, 60_000);
        _flushMs = timeout * 2 + 1000;
        // Only the collector's own answer to the post counts: a redirect is an answer that did not
        // take the records, never a new place to send them (or a bodiless GET whose 200 counts).
        _watch = new Watch(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(timeout),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            AllowAutoRedirect = false,
        });
        int batchSize = Math.Clamp(o.BatchSize, 1, 2048);
        // Only what names the program: no host, user, process, network or advertising identifiers,
        // no instance id, and nothing taken from the environment.
        var resource = ResourceBuilder.CreateEmpty()
            .AddService(o.ServiceName, serviceVersion: o.ServiceVersion, autoGenerateServiceInstanceId: false)
            .AddAttributes(new KeyValuePair<string, object>[] { new("os.type", OsType()) });
        IServiceProvider? services = null;
        _factory = LoggerFactory.Create(b =>
        {
            // The SDK reads its settings from the configuration it finds here, and by default that
            // is the environment (OTEL_EXPORTER_OTLP_HEADERS, the experimental retry to a folder, the
            // limits): an empty one leaves every setting to the lines below.
            b.Services.AddSingleton<IConfiguration>(new ConfigurationBuilder().Build());
            b.SetMinimumLevel(LogLevel.Information);
            b.AddOpenTelemetry(l =>
            {
                l.SetResourceBuilder(resource);
                l.IncludeFormattedMessage = false;
                l.IncludeScopes = false;
                l.AddProcessor(sp =>
                {
                    services = sp;
                    return _stored;
                });
                l.AddOtlpExporter((exporter, processor) =>
                {
                    exporter.Endpoint = logsAddress;
                    exporter.Protocol = OtlpExportProtocol.HttpProtobuf;
                    exporter.Headers = null;
                    exporter.TimeoutMilliseconds = timeout;
                    exporter.HttpClientFactory = () => new HttpClient(_watch, disposeHandler: false) { Timeout = TimeSpan.FromMilliseconds(timeout) };
                    // The batch is sent when Send asks, not on the processor's own timer.
                    processor.ExportProcessorType = ExportProcessorType.Batch;
                    processor.BatchExportProcessorOptions = new BatchExportLogRecordProcessorOptions
                    {
                        MaxQueueSize = 2048,
                        ScheduledDelayMilliseconds = 3_600_000,
                        ExporterTimeoutMilliseconds = timeout,
                        MaxExportBatchSize = batchSize,
                    };
                });
            });
        });
        _logger = _factory.CreateLogger("PicturePuzzle");
        _provider = (services ?? throw new InvalidOperationException("the OpenTelemetry logger provider did not start"))
            .GetRequiredService<LoggerProvider>();
    }

    /// <summary>The operating system family, as OpenTelemetry names it.</summary>
    public static string OsType() =>
        OperatingSystem.IsWindows() ? "windows" :
        OperatingSystem.IsMacOS() ? "darwin" :
        OperatingSystem.IsLinux() ? "linux" :
        OperatingSystem.IsFreeBSD() ? "freebsd" : "unknown";

    /// <summary>Sends the records as one batch; false with the reason when the collector did not take them.</summary>
    public bool Send(List<TelemetryRecord> records, out string problem)
    {
        problem = "";
        if (records.Count == 0) return true;
        long ok = _watch.Taken, failed = _watch.Refused;
        foreach (var r in records)
        {
            _stored.Next = r;
            _logger.Log(r.Error ? LogLevel.Error : LogLevel.Information, default, new RecordState(r), null, static (s, _) => s.Record.Body);
        }
        _stored.Next = null;
        bool flushed = _provider.ForceFlush(_flushMs);
        if (flushed && _watch.Refused == failed && _watch.Taken > ok) return true;
        problem = !flushed ? "no answer in time" : _watch.Problem ?? "the export failed";
        return false;
    }

    public void Dispose()
    {
        _provider.Shutdown(200);
        _factory.Dispose();
        _watch.Dispose();
    }

    /// <summary>Gives each record the time it happened, not the time it is sent.</summary>
    private sealed class StoredFields : BaseProcessor<LogRecord>
    {
        public TelemetryRecord? Next;

        public override void OnEnd(LogRecord data)
        {
            if (Next is { } r) data.Timestamp = DateTime.SpecifyKind(r.Utc, DateTimeKind.Utc);
        }
    }

    /// <summary>The record as the logger's state: the body as its message, the exception fields as attributes.</summary>
    private sealed class RecordState : IReadOnlyList<KeyValuePair<string, object?>>
    {
        private readonly KeyValuePair<string, object?>[] _items;

        public RecordState(TelemetryRecord record)
        {
            Record = record;
            var items = new List<KeyValuePair<string, object?>> { new("{OriginalFormat}", record.Body) };
            if (record.ExceptionType != null) items.Add(new("exception.type", record.ExceptionType));
            if (record.ExceptionMessage != null) items.Add(new("exception.message", record.ExceptionMessage));
            if (record.Stack != null) items.Add(new("exception.stacktrace", record.Stack));
            _items = items.ToArray();
        }

        public TelemetryRecord Record { get; }
        public KeyValuePair<string, object?> this[int index] => _items[index];
        public int Count => _items.Length;
        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, object?>>)_items).GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Counts the collector's answers: taken (2xx), or refused with the reason.</summary>
    private sealed class Watch : DelegatingHandler
    {
        private long _taken, _refused;

        public Watch(HttpMessageHandler inner) : base(inner) { }

        public long Taken => Interlocked.Read(ref _taken);
        public long Refused => Interlocked.Read(ref _refused);
        public volatile string? Problem;

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                return Count(base.Send(request, cancellationToken));
            }
            catch (Exception e)
            {
                Fail(e);
                throw;
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                return Count(await base.SendAsync(request, cancellationToken).ConfigureAwait(false));
            }
            catch (Exception e)
            {
                Fail(e);
                throw;
            }
        }

        private HttpResponseMessage Count(HttpResponseMessage response)
        {
            if (response.IsSuccessStatusCode) Interlocked.Increment(ref _taken);
            else
            {
                Problem = $"it answered {(int)response.StatusCode} {LogText.Clean(response.ReasonPhrase, 80)}";
                Interlocked.Increment(ref _refused);
            }
            return response;
        }

        private void Fail(Exception e)
        {
            // A reply that is not HTTP comes back in the message as it was sent (NUL bytes and all).
            Problem = e is OperationCanceledException ? "no answer in time" : LogText.Clean(e.Message, 160);
            Interlocked.Increment(ref _refused);
        }
    }
}
