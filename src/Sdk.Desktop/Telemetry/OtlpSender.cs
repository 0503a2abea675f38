using Microsoft.Extensions.Logging;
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
    private readonly BatchLogRecordExportProcessor _batch;
    private readonly Watch _watch;
    private readonly int _flushMs;

    public OtlpSender(TelemetryOptions o, Uri logsAddress)
    {
        var timeout = (int)Math.Clamp(o.SendTimeout.TotalMilliseconds, 100, 60_000);
        _flushMs = timeout * 2 + 1000;
        _watch = new Watch(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(timeout),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        });
        var exporter = new OtlpLogExporter(new OtlpExporterOptions
        {
            Endpoint = logsAddress,
            Protocol = OtlpExportProtocol.HttpProtobuf,
            TimeoutMilliseconds = timeout,
            HttpClientFactory = () => new HttpClient(_watch, disposeHandler: false) { Timeout = TimeSpan.FromMilliseconds(timeout) },
        });
        int batchSize = Math.Clamp(o.BatchSize, 1, 2048);
        // The batch is sent when Send asks, not on the processor's own timer.
        _batch = new BatchLogRecordExportProcessor(exporter, maxQueueSize: 2048, scheduledDelayMilliseconds: 3_600_000,
            exporterTimeoutMilliseconds: timeout, maxExportBatchSize: batchSize);
        // Only what names the program: no host, user, process, network or advertising identifiers,
        // no instance id, and nothing taken from the environment.
        var resource = ResourceBuilder.CreateEmpty()
            .AddService(o.ServiceName, serviceVersion: o.ServiceVersion, autoGenerateServiceInstanceId: false)
            .AddAttributes(new KeyValuePair<string, object>[] { new("os.type", OsType()) });
        _factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            b.AddOpenTelemetry(l =>
            {
                l.SetResourceBuilder(resource);
                l.IncludeFormattedMessage = false;
                l.IncludeScopes = false;
                l.AddProcessor(_stored);
                l.AddProcessor(_batch);
            });
        });
        _logger = _factory.CreateLogger("PicturePuzzle");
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
        bool flushed = _batch.ForceFlush(_flushMs);
        if (flushed && _watch.Refused == failed && _watch.Taken > ok) return true;
        problem = !flushed ? "no answer in time" : _watch.Problem ?? "the export failed";
        return false;
    }

    public void Dispose()
    {
        _batch.Shutdown(200);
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
                Problem = $"it answered {(int)response.StatusCode} {response.ReasonPhrase}";
                Interlocked.Increment(ref _refused);
            }
            return response;
        }

        private void Fail(Exception e)
        {
            Problem = e is OperationCanceledException ? "no answer in time" : e.Message;
            Interlocked.Increment(ref _refused);
        }
    }
}
