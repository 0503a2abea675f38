/*
 * Serves HTTP to tests from a background accept loop that hands each connection to its own task. A
 * connection carries one request: its path is read and counted, then looked up in a table of
 * handlers that write the raw reply, and the connection is closed. Tests fill the table through
 * methods such as Text, Redirect, Silent and Endless, and read the counters from their own thread,
 * which is why the tables are concurrent. Disposing cancels the shared token, which ends the
 * accept loop and the handlers that wait on it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PicturePuzzle.Game.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 written on a raw socket, so it can also misbehave: never
/// answer, send far more than it announces, or loop redirects. Each path answers as it was told;
/// anything else is a 404. It counts the requests per path and the body bytes it got out.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keys begin with exactly one slash, as a request line has them; the public methods trim and
    /// add it, so "a.png" and "/a.png" are the same route.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Stream, Task>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentDictionary<string, long> _sent = new();

    public LoopbackServer()
    {
        _listener.Start();
        // The real port number is known only once the listener has started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Base => $"http://127.0.0.1:{Port}/";
    public string Url(string path) => Base + path.TrimStart('/');

    /// <summary>
    /// Unknown paths are counted too, so this also shows requests that got a 404; a path never
    /// asked for gives 0.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue("/" + path.TrimStart('/'), out var n) ? n : 0;
    public int TotalHits => _hits.Values.Sum();
    public long Sent(string path) => _sent.TryGetValue("/" + path.TrimStart('/'), out var n) ? n : 0;

    public void Text(string path, string body, int status = 200) =>
        Reply(path, status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    public void Bytes(string path, byte[] body, string type = "application/octet-stream", int status = 200) =>
        Reply(path, status, body, type);

    /// <summary>
    /// Setting a path again replaces its handler, and the new one answers from the next request on.
    /// </summary>
    public void Reply(string path, int status, byte[] body, string type, params string[] extraHeaders) =>
        _routes["/" + path.TrimStart('/')] = async s =>
        {
            // The length is that of the encoded body in bytes, not of its characters.
            var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\n");
            foreach (var h in extraHeaders) head.Append(h).Append("\r\n");
            // The blank line ends the head; without it the client would read the body as more
            // headers.
            head.Append("Connection: close\r\n\r\n");
            await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await s.WriteAsync(body);
        };

    public void Redirect(string path, string location, int status = 302) =>
        Reply(path, status, Encoding.ASCII.GetBytes("moved"), "text/plain", "Location: " + location);

    /// <summary>Takes the request and then says nothing until the server is disposed.</summary>
    public void Silent(string path) =>
        _routes["/" + path.TrimStart('/')] = async _ =>
        {
            try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
        };

    /// <summary>Streams <paramref name="total"/> bytes of zeros, announcing the length or not, until the client hangs up.</summary>
    public void Endless(string path, long total, bool announceLength)
    {
        var key = "/" + path.TrimStart('/');
        _routes[key] = async s =>
        {
            var head = "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n" +
                       (announceLength ? $"Content-Length: {total}\r\n" : "") + "Connection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            var chunk = new byte[64 * 1024];
            long sent = 0;
            try
            {
                while (sent < total)
                {
                    // The last chunk is cut to fit: a total of 100,000 goes out as 65,536 and then
                    // 34,464 bytes.
                    int n = (int)Math.Min(chunk.Length, total - sent);
                    await s.WriteAsync(chunk.AsMemory(0, n), _stop.Token);
                    sent += n;
                    // Updated after each finished write, so Sent can be read while the stream is
                    // running and keeps its last value when the client hangs up. The bytes have
                    // been handed to the socket, which is not proof that the client read them.
                    _sent[key] = sent;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up: what it refused to read was never sent.
            }
        };
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a silent or endless reply does not keep other clients from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                if (path is null) return;
                // Counted before the handler runs, so a request to a silent path shows up in Hits
                // although it gets no reply.
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (_routes.TryGetValue(path, out var route)) await route(stream);
                else
                {
                    var body = Encoding.ASCII.GetBytes("no such file");
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 404 Not Found\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(body);
                }
                await stream.FlushAsync();
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Reads the request head and gives its path, or null when the client went away first.</summary>
    private static async Task<string?> ReadRequestPath(Stream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // At 16 KiB the reading stops even without a blank line, and the first line is used as it
        // stands.
        while (head.Count < 16 * 1024)
        {
            // One byte at a time, so that nothing after the blank line is consumed.
            if (await s.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        // "GET /a.png HTTP/1.1" splits into three parts and the middle one is the path. A query
        // string stays part of it and so has to be in the route's key as well.
        var line = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        return line.Length >= 2 ? line[1] : null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 301 => "Moved Permanently", 302 => "Found", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
