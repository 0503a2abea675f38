using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using PicturePuzzle.Engine;
using StbImageSharp;

namespace PicturePuzzle.Game;

/// <summary>How far one request may go before it counts as a network failure.</summary>
public sealed record WebLimits
{
    /// <summary>From sending the request to the last byte of the reply, redirects included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxTextBytes { get; init; } = 64 * 1024;
    public int MaxPictureBytes { get; init; } = 8 * 1024 * 1024;
    public int MaxRedirects { get; init; } = 5;
    /// <summary>Widest and tallest picture decoded; 4096² RGBA is 64 MB, the most one picture may take.</summary>
    public int MaxPictureSide { get; init; } = 4096;

    public static WebLimits Standard { get; } = new();
}

/// <summary>
/// GET requests over one process-wide <see cref="HttpClient"/>. The request runs on the thread
/// pool (pictures are decoded there too); its outcome is handed to the main thread, where the
/// routine that waits on it finds it done in the next frame. Every failure writes one log line
/// with the address and the cause.
/// </summary>
public sealed class HttpWebClient : IWebClient
{
    // One connection pool for the whole process. Redirects are followed here, not by the
    // handler, so every hop is counted and checked; the per-request deadline replaces the
    // client's own time-out, which would not cover reading the body.
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly WebLimits _limits;

    public HttpWebClient(WebLimits limits) => _limits = limits;

    public IWebRequest GetText(string url) => Start(url, picture: false, raw: false, 0);
    public IWebRequest GetTexture(string url, int fitWithin = 0) => Start(url, picture: true, raw: false, fitWithin);
    public IWebRequest GetPictureFile(string url) => Start(url, picture: true, raw: true, 0);

    /// <summary>
    /// Decodes a picture file kept from an earlier reply under the same checks as a fetched one
    /// (its format, its size in bytes and pixels); null, with the cause, when it fails them.
    /// </summary>
    public static ImageData? DecodePicture(byte[] file, WebLimits limits, out string error)
    {
        if (file.Length > limits.MaxPictureBytes)
        {
            error = $"picture of {file.Length} bytes is over the {limits.MaxPictureBytes}-byte limit";
            return null;
        }
        var o = Decode(file, 200, limits);
        error = o.Error;
        return o.Failure ? null : new ImageData(o.Width, o.Height, o.Pixels!);
    }

    private Request Start(string url, bool picture, bool raw, int fitWithin)
    {
        var r = new Request(url ?? "", World.Current);
        _ = Task.Run(() => Run(r, picture, raw, fitWithin, _limits));
        return r;
    }

    private static async Task Run(Request r, bool picture, bool raw, int fitWithin, WebLimits limits)
    {
        Outcome o;
        try
        {
            o = await Fetch(r.url, picture, raw, limits).ConfigureAwait(false);
            // Shrunk here, on the pool, so the main thread never holds or uploads the full size.
            if (o.Pixels != null && fitWithin > 0 && (o.Width > fitWithin || o.Height > fitWithin))
            {
                var small = new ImageData(o.Width, o.Height, o.Pixels).FitWithin(fitWithin);
                o = Outcome.Picture(o.Code, small.Width, small.Height, small.Rgba);
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong, the waiting routine must be told; nothing may be left hanging.
            o = Outcome.Failed("unexpected fault: " + e.Message);
        }
        r.Deliver(o);
    }

    private static async Task<Outcome> Fetch(string url, bool picture, bool raw, WebLimits limits)
    {
        if (!WebAddress.IsWeb(url)) return Outcome.Failed("not an http or https address");
        int cap = picture ? limits.MaxPictureBytes : limits.MaxTextBytes;
        using var deadline = new CancellationTokenSource(limits.Timeout);
        var uri = new Uri(url);
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var reply = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (IsRedirect(reply.StatusCode) && reply.Headers.Location is { } location)
                {
                    if (hop >= limits.MaxRedirects) return Outcome.Failed($"more than {limits.MaxRedirects} redirects");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!WebAddress.IsWeb(next.AbsoluteUri)) return Outcome.Failed($"redirected to \"{next}\", not an http or https address");
                    // As the platform's own redirect handling does: never from a secure address to a plain one.
                    if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp) return Outcome.Failed($"redirected from https to plain http ({next})");
                    uri = next;
                    continue;
                }
                // An error page is not the picture asked for, whatever it holds; it is not even read.
                if (picture && (int)reply.StatusCode is < 200 or > 299) return Outcome.Failed($"status {(int)reply.StatusCode}, not a picture");
                if (reply.Content.Headers.ContentLength is long announced && announced > cap)
                    return Outcome.Failed($"reply of {announced} bytes is over the {cap}-byte limit");
                var body = await ReadCapped(reply.Content, cap, (int)(reply.Content.Headers.ContentLength ?? 0), deadline.Token).ConfigureAwait(false);
                if (body is null) return Outcome.Failed($"reply is over the {cap}-byte limit");
                int code = (int)reply.StatusCode;
                if (raw) return Outcome.File(code, body);
                return picture ? Decode(body, code, limits) : Outcome.Text(code, DecodeText(body, reply.Content.Headers.ContentType));
            }
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return Outcome.Failed($"no complete reply within {limits.Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(Cause(e));
        }
        catch (IOException e)
        {
            return Outcome.Failed("connection broken: " + (e.InnerException?.Message ?? e.Message));
        }
    }

    private static bool IsRedirect(HttpStatusCode s) =>
        s is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>The whole body, or null as soon as it grows past <paramref name="cap"/> bytes.</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, int cap, int announced, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        // Sized by the announced length (already known to be within the cap), so a picture is
        // not copied again and again as the buffer grows.
        var buffer = new MemoryStream(announced);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private static string DecodeText(byte[] body, MediaTypeHeaderValue? type)
    {
        var encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown character set: read it as UTF-8, the web's default.
            }
        }
        return encoding.GetString(body);
    }

    private static Outcome Decode(byte[] body, int code, WebLimits limits)
    {
        // The header tells the size before any pixel is unpacked, so a picture too big to hold is
        // refused without trying.
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new PictureBytes(body));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            info = null;
        }
        string OverLimit(long w, long h) => $"picture of {w}x{h} pixels is over the {limits.MaxPictureSide}x{limits.MaxPictureSide} limit";
        if (info is not { } i)
        {
            // The decoder will not even read the header of a picture far too big to unpack; a PNG
            // names its size at a fixed place, which makes the log line say why.
            if (PngSize(body) is var (pw, ph) && (pw > limits.MaxPictureSide || ph > limits.MaxPictureSide)) return Outcome.Failed(OverLimit(pw, ph));
            if (PngInflation.Refusal(body) is string unread) return Outcome.Failed(unread);
            return Outcome.Failed(LooksLikePicture(body) ? "picture too large to decode" : "reply is not a picture");
        }
        if (i.Width <= 0 || i.Height <= 0 || i.Width > limits.MaxPictureSide || i.Height > limits.MaxPictureSide)
            return Outcome.Failed(OverLimit(i.Width, i.Height));
        // The decoder grows its buffer for as long as the data inflates; the header's size bounds it here.
        if (PngInflation.Refusal(body) is string refusal) return Outcome.Failed(refusal);
        try
        {
            var img = ImageResult.FromStream(new PictureBytes(body), ColorComponents.RedGreenBlueAlpha);
            if (img.Data is null || img.Data.Length != img.Width * img.Height * 4) return Outcome.Failed("reply is not a picture");
            return Outcome.Picture(code, img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Outcome.Failed("reply is not a picture: " + e.Message);
        }
    }

    private static (long, long)? PngSize(byte[] b) =>
        b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' &&
        b[12] == (byte)'I' && b[13] == (byte)'H' && b[14] == (byte)'D' && b[15] == (byte)'R'
            ? (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20)))
            : null;

    /// <summary>True for the first bytes of the formats the decoder knows (PNG, JPEG, GIF, BMP).</summary>
    private static bool LooksLikePicture(byte[] b) =>
        (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') ||
        (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) ||
        (b.Length >= 6 && b[0] == (byte)'G' && b[1] == (byte)'I' && b[2] == (byte)'F') ||
        (b.Length >= 2 && b[0] == (byte)'B' && b[1] == (byte)'M');

    private static string Cause(HttpRequestException e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "connection refused",
                    SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => "host not found",
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => "network unreachable",
                    SocketError.ConnectionReset => "connection reset",
                    SocketError.TimedOut => "connection timed out",
                    _ => se.Message,
                };
            }
        }
        return e.HttpRequestError switch
        {
            HttpRequestError.ResponseEnded => "connection closed before the reply was complete",
            HttpRequestError.InvalidResponse => "the reply was not HTTP",
            HttpRequestError.SecureConnectionError => "secure connection failed",
            _ => e.Message,
        };
    }

    private readonly record struct Outcome(bool Failure, string Error, int Code, string Body, int Width, int Height, byte[]? Pixels, byte[]? Data = null)
    {
        public static Outcome Failed(string why) => new(true, why, 0, "", 0, 0, null);
        public static Outcome Text(int code, string body) => new(false, "", code, body, 0, 0, null);
        public static Outcome Picture(int code, int w, int h, byte[] rgba) => new(false, "", code, "", w, h, rgba);
        public static Outcome File(int code, byte[] body) => new(false, "", code, "", 0, 0, null, body);
    }

    private sealed class Request : IWebRequest
    {
        private readonly World _world;
        private volatile bool _done;

        public Request(string url, World world)
        {
            this.url = url;
            _world = world;
        }

        public string url { get; }
        public bool IsDone => _done;
        public bool isNetworkError { get; private set; }
        public string error { get; private set; } = "";
        public int responseCode { get; private set; }
        public string text { get; private set; } = "";
        public ImageData? texture { get; private set; }
        public byte[]? data { get; private set; }

        /// <summary>Called on a pool thread; the result lands on the main thread.</summary>
        public void Deliver(Outcome o) => _world.MainThread.Post(() =>
        {
            if (o.Failure)
            {
                isNetworkError = true;
                error = o.Error;
                // The address and the cause may carry a server's text (a redirect's target): one clean line.
                _world.Log.Line($"web request for {LogText.Clean(url)} failed: {LogText.Clean(o.Error)}");
            }
            else
            {
                responseCode = o.Code;
                text = o.Body;
                if (o.Pixels != null) texture = new ImageData(o.Width, o.Height, o.Pixels);
                data = o.Data;
            }
            _done = true;
        });
    }
}
