/*
 * Stands in for a log collector on the loopback address, so that tests can see what an exporter
 * really sends. AcceptLoop takes connections in the background and gives each its own Serve task,
 * which reads requests one after another, decodes the accepted ones and queues their records.
 * Tests steer the answers through the settable properties and read the counters and snapshots
 * while those tasks run, hence the concurrent queues and interlocked counts. Decode walks the
 * nested messages with Reader, a cursor over the bytes. Dispose stops the loop and closes the
 * connections held open.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PicturePuzzle.Game.Tests;

/// <summary>
/// A loopback OTLP/HTTP logs receiver: it takes POST /v1/logs, decodes the protobuf
/// ExportLogsServiceRequest with a small wire-format reader of its own, and keeps every record with
/// its resource. It answers 200, or the status it is told, or (<see cref="Hang"/>) never at all.
/// </summary>
public sealed class OtlpReceiver : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Received> _records = new();
    /// <summary>
    /// Connections left unanswered by Hang, kept open until Dispose. Several Serve tasks may add to
    /// it, so access goes through a lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private int _requests;

    public OtlpReceiver(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back after Start, because port 0 lets the system choose one.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>A loopback port nothing listens on (a collector that is down), until a receiver is started on it.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public int Port { get; }
    public Uri Endpoint => new($"http://127.0.0.1:{Port}");
    public int Requests => Volatile.Read(ref _requests);
    public int Status { get; set; } = 200;
    public bool Hang { get; set; }
    /// <summary>Sent with the answer as its Location header (a redirect, with <see cref="Status"/> 3xx).</summary>
    public string? Location { get; set; }
    /// <summary>When set, sent in place of an HTTP answer, as it stands, and the connection closed.</summary>
    public byte[]? Raw { get; set; }
    /// <summary>
    /// A field rather than a property, since Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Connections;
    private readonly ConcurrentQueue<string> _heads = new();

    /// <summary>Each request's line and headers, as they came.</summary>
    public IReadOnlyList<string> Heads => _heads.ToArray();

    /// <summary>
    /// A copy taken at the time of the call; records that arrive later need a new read.
    /// </summary>
    public IReadOnlyList<Received> Records => _records.ToArray();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            Interlocked.Increment(ref Connections);
            // Not awaited, so a slow or hanging connection does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            while (!_stop.IsCancellationRequested)
            {
                var head = await ReadHead(stream);
                if (head is null) break;
                var lines = head.Split("\r\n");
                // Stays 0 when the header is absent, and the body is then taken as empty.
                int length = 0;
                foreach (var l in lines)
                    if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                var body = new byte[length];
                // The whole body has to be consumed, or its rest would be read as the head of the
                // next request on this connection.
                await stream.ReadExactlyAsync(body, _stop.Token);
                // Counted before the answer is chosen, so requests met with Raw, Hang or an error
                // status count too.
                Interlocked.Increment(ref _requests);
                _heads.Enqueue(head);
                if (Raw is { } raw)
                {
                    await stream.WriteAsync(raw, _stop.Token);
                    break;
                }
                if (Hang)
                {
                    lock (_held) _held.Add(client);
                    // Leaves without disposing the client: the sender sees an open connection and
                    // no answer.
                    return;
                }
                // Records are queued before the reply is written, so a sender that has its 200 can
                // already find them. With another status the request is counted but its records
                // are not kept.
                if (lines[0].StartsWith("POST /v1/logs ", StringComparison.Ordinal) && Status == 200)
                    foreach (var r in Decode(body)) _records.Enqueue(r);
                var location = Location is { } to ? $"Location: {to}\r\n" : "";
                // The zero Content-Length tells the client the answer is complete, so the
                // connection can carry another request.
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} X\r\n{location}Content-Type: application/x-protobuf\r\nContent-Length: 0\r\n\r\n");
                await stream.WriteAsync(reply, _stop.Token);
            }
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Reads a byte at a time so that nothing of the body is taken from the stream. Returns the
    /// head without its closing blank line, or null when the peer closes first.
    /// </summary>
    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                return Encoding.ASCII.GetString(head.ToArray(), 0, n - 4);
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the accept loop sees the stop as intended and
        // returns.
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            foreach (var c in _held) c.Dispose();
    }

    /// <summary>One log record as it arrived, with its resource's attributes.</summary>
    public sealed record Received(ulong TimeUnixNano, int Severity, string Body, Dictionary<string, string> Attributes, Dictionary<string, string> Resource)
    {
        /// <summary>
        /// A tick is 100 nanoseconds: 1,500 ns become 15 ticks.
        /// </summary>
        public DateTime Utc => DateTime.UnixEpoch.AddTicks((long)(TimeUnixNano / 100));
    }

    // ExportLogsServiceRequest { repeated ResourceLogs resource_logs = 1 }
    // ResourceLogs { Resource resource = 1; repeated ScopeLogs scope_logs = 2 }
    // Resource { repeated KeyValue attributes = 1 }; ScopeLogs { repeated LogRecord log_records = 2 }
    // LogRecord { fixed64 time_unix_nano = 1; SeverityNumber severity_number = 2; AnyValue body = 5; repeated KeyValue attributes = 6 }
    // KeyValue { string key = 1; AnyValue value = 2 }; AnyValue { string string_value = 1; ... }
    public static List<Received> Decode(byte[] request)
    {
        var list = new List<Received>();
        foreach (var (field, rl) in Fields(request))
        {
            if (field != 1) continue;
            var resource = new Dictionary<string, string>();
            // Set aside until the resource is read, so the order of the two fields on the wire
            // does not matter.
            var scopes = new List<byte[]>();
            foreach (var (f, v) in Fields(rl))
            {
                if (f == 1)
                    foreach (var (af, kv) in Fields(v)) { if (af == 1) Add(resource, kv); }
                else if (f == 2) scopes.Add(v);
            }
            foreach (var scope in scopes)
                foreach (var (f, rec) in Fields(scope))
                {
                    if (f != 2) continue;
                    ulong time = 0;
                    int severity = 0;
                    string body = "";
                    var attributes = new Dictionary<string, string>();
                    // Read with Reader directly, because Fields would drop the time and the
                    // severity, which are not length-delimited.
                    var r = new Reader(rec);
                    while (r.More)
                    {
                        var (tf, wire) = r.Tag();
                        // Number and wire type both have to match; anything else is skipped, so
                        // unknown fields do no harm to the rest.
                        if (tf == 1 && wire == 1) time = r.Fixed64();
                        else if (tf == 2 && wire == 0) severity = (int)r.Varint();
                        else if (tf == 5 && wire == 2) body = AnyString(r.Bytes());
                        else if (tf == 6 && wire == 2) Add(attributes, r.Bytes());
                        else r.Skip(wire);
                    }
                    // Records under one ResourceLogs share the same resource dictionary.
                    list.Add(new Received(time, severity, body, attributes, resource));
                }
        }
        return list;
    }

    /// <summary>
    /// A repeated key keeps its last value, and a missing key or value becomes an empty string.
    /// </summary>
    private static void Add(Dictionary<string, string> into, byte[] keyValue)
    {
        string key = "", value = "";
        foreach (var (f, v) in Fields(keyValue))
        {
            if (f == 1) key = Encoding.UTF8.GetString(v);
            else if (f == 2) value = AnyString(v);
        }
        into[key] = value;
    }

    /// <summary>
    /// Values of other kinds, such as numbers or booleans, come out as an empty string.
    /// </summary>
    private static string AnyString(byte[] any)
    {
        foreach (var (f, v) in Fields(any))
            if (f == 1) return Encoding.UTF8.GetString(v);
        return "";
    }

    /// <summary>The length-delimited fields of a message (others skipped).</summary>
    private static IEnumerable<(int Field, byte[] Value)> Fields(byte[] message)
    {
        var r = new Reader(message);
        var list = new List<(int, byte[])>();
        while (r.More)
        {
            var (f, wire) = r.Tag();
            if (wire == 2) list.Add((f, r.Bytes()));
            else r.Skip(wire);
        }
        return list;
    }

    /// <summary>
    /// Each read moves the position on, so every Tag has to be followed by the read or Skip that
    /// fits its wire type.
    /// </summary>
    private sealed class Reader
    {
        private readonly byte[] _b;
        private int _i;

        public Reader(byte[] b) => _b = b;
        public bool More => _i < _b.Length;

        public (int Field, int Wire) Tag()
        {
            var t = Varint();
            // The low three bits are the wire type, the rest the field number: 0x0A gives field 1,
            // wire type 2.
            return ((int)(t >> 3), (int)(t & 7));
        }

        /// <summary>
        /// Seven bits per byte, lowest group first, until a byte below 0x80: 0x96 0x01 gives 22 +
        /// 128 = 150.
        /// </summary>
        public ulong Varint()
        {
            ulong v = 0;
            for (int shift = 0; ; shift += 7)
            {
                byte b = _b[_i++];
                v |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) return v;
            }
        }

        public ulong Fixed64()
        {
            var v = BitConverter.ToUInt64(_b, _i);
            _i += 8;
            return v;
        }

        public byte[] Bytes()
        {
            int n = (int)Varint();
            var v = _b.AsSpan(_i, n).ToArray();
            _i += n;
            return v;
        }

        public void Skip(int wire)
        {
            switch (wire)
            {
                case 0: Varint(); break;
                case 1: _i += 8; break;
                case 2: Bytes(); break;
                case 5: _i += 4; break;
                // The length of such a value is unknown, so reading cannot go on.
                default: throw new InvalidDataException("unknown wire type " + wire);
            }
        }
    }
}
