using System.Collections.Concurrent;
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Telemetry;

/// <summary>
/// Sends the game's analytics events and the exception nothing caught to an OpenTelemetry
/// collector as log records over OTLP/HTTP, only while a grown-up has said yes. The main thread
/// only hands a record over; one background thread keeps the records in a bounded queue file in
/// the data folder and sends them in batches when the collector answers, so a collector that is
/// away, slow or refusing never holds up a frame and never makes memory grow. Without consent
/// nothing is kept: what waits is dropped as soon as the answer is anything but yes.
/// </summary>
public sealed class OtlpTelemetry : IAnalyticsSdk, IDisposable
{
    /// <summary>Records handed over but not yet in the queue file; past this the oldest go.</summary>
    private const int MaxHandedOver = 1024;
    private const int MaxBackoffRounds = 32;

    private readonly TelemetryOptions _o;
    private readonly ConcurrentQueue<TelemetryRecord> _handedOver = new();
    private int _handedOverCount;
    private readonly object _gate = new();
    private readonly TelemetryQueue _queue;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private volatile bool _sendNow;
    private long _rounds;
    private bool _troubled;
    private int _backoff;
    private int _waitRounds;
    private bool _dropChecked;
    private OtlpSender? _sender;

    public OtlpTelemetry(TelemetryOptions options)
    {
        _o = options;
        LogsAddress = TelemetryOptions.LogsAddress(options.Endpoint);
        _queue = new TelemetryQueue(options.DataFolder, options.QueueBytes, options.Line);
        _thread = new Thread(Run) { IsBackground = true, Name = "telemetry export", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Where the records are posted.</summary>
    public Uri LogsAddress { get; }

    /// <summary>The queue file in the data folder.</summary>
    public string QueueFile => _queue.FilePath;

    /// <summary>Records waiting, in memory and in the queue file together (bounded by both caps).</summary>
    public int Waiting
    {
        get
        {
            lock (_gate) return _queue.Count + Volatile.Read(ref _handedOverCount);
        }
    }

    /// <summary>An analytics event: one info record whose body is the event's name.</summary>
    public void LogEvent(string name)
    {
        if (!Consented()) return;
        HandOver(new TelemetryRecord(_o.UtcNow(), false, name ?? ""));
    }

    /// <summary>
    /// The exception nothing caught, as an error record with its type and stack, home folder
    /// removed. Written to the queue file at once and sent if the collector answers within a second:
    /// the runtime ends the process when this returns.
    /// </summary>
    public void ReportUnhandled(object exceptionObject)
    {
        if (exceptionObject is null || !Consented()) return;
        var record = TelemetryRecord.Crash(_o.UtcNow(), exceptionObject, _o.HomeFolder);
        lock (_gate) _queue.Append(new[] { record.ToLine() });
        Flush(TimeSpan.FromSeconds(1));
    }

    /// <summary>The consent answer changed: act on it now, not at the next round.</summary>
    public void ConsentChanged()
    {
        _sendNow = true;
        _wake.Set();
    }

    /// <summary>Stores what was handed over and tries one send; waits at most <paramref name="limit"/>.</summary>
    public bool Flush(TimeSpan limit)
    {
        long target;
        lock (_gate) target = _rounds + 2; // the round under way may have begun before this call
        _sendNow = true;
        _wake.Set();
        // Two rounds at most, each given half the time: no clock is read here.
        var half = limit / 2;
        lock (_gate)
        {
            while (_rounds < target)
                if (!Monitor.Wait(_gate, half)) return false;
            return true;
        }
    }

    /// <summary>Quits: one last store and send, waiting at most a second; what is not sent stays in the queue file.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _sendNow = true;
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(1));
    }

    private bool Consented()
    {
        try
        {
            return _o.Consented();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return false;
        }
    }

    private void HandOver(TelemetryRecord record)
    {
        _handedOver.Enqueue(record);
        if (Interlocked.Increment(ref _handedOverCount) > MaxHandedOver && _handedOver.TryDequeue(out _))
            Interlocked.Decrement(ref _handedOverCount);
    }

    private void Run()
    {
        try
        {
            lock (_gate) _queue.Load();
            while (true)
            {
                bool stopping = _stopping;
                bool timedOut = !stopping && !_wake.WaitOne(_o.ExportInterval);
                if (_stopping) stopping = true;
                Round(timedOut, stopping);
                lock (_gate)
                {
                    _rounds++;
                    Monitor.PulseAll(_gate);
                }
                if (stopping) break;
            }
        }
        catch (Exception e)
        {
            // Telemetry never takes the game down: one line, and it stops.
            _o.Line("telemetry: stopped: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            lock (_gate)
            {
                _rounds = long.MaxValue / 2;
                Monitor.PulseAll(_gate);
            }
            _sender?.Dispose();
        }
    }

    private void Round(bool timedOut, bool stopping)
    {
        if (!Consented())
        {
            DropAll();
            return;
        }
        _dropChecked = false;
        var lines = new List<string>();
        while (_handedOver.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _handedOverCount);
            lines.Add(r.ToLine());
        }
        lock (_gate) _queue.Append(lines);

        bool now = _sendNow || stopping;
        _sendNow = false;
        if (!now)
        {
            if (!timedOut) return;
            if (_waitRounds > 0)
            {
                _waitRounds--;
                return;
            }
        }
        while (true)
        {
            List<string> batch;
            lock (_gate) batch = _queue.Peek(_o.BatchSize);
            if (batch.Count == 0) return;
            // The answer may have changed while the last batch travelled.
            if (!Consented())
            {
                DropAll();
                return;
            }
            // The SDK is set up at the first send, never at start-up and never without consent.
            var sender = _sender ??= new OtlpSender(_o, LogsAddress);
            var records = new List<TelemetryRecord>(batch.Count);
            foreach (var line in batch)
                if (TelemetryRecord.Parse(line) is { } record) records.Add(record);
            if (!sender.Send(records, out var problem))
            {
                if (!_troubled)
                {
                    _troubled = true;
                    _o.Line($"telemetry: the collector at {LogsAddress} did not take the records ({problem}); they wait in {TelemetryQueue.FileName} and go when it answers");
                }
                _backoff = Math.Clamp(_backoff * 2, 1, MaxBackoffRounds);
                _waitRounds = _backoff - 1;
                return;
            }
            lock (_gate) _queue.RemoveDelivered(batch);
            _backoff = 0;
            _waitRounds = 0;
            if (_troubled)
            {
                _troubled = false;
                _o.Line($"telemetry: the collector at {LogsAddress} takes the records again");
            }
            if (stopping) return;
        }
    }

    private void DropAll()
    {
        while (_handedOver.TryDequeue(out _)) Interlocked.Decrement(ref _handedOverCount);
        lock (_gate)
        {
            if (_queue.Count == 0 && _dropChecked) return;
            _queue.Clear();
        }
        _dropChecked = true;
    }
}
