using System.Net;
using BenchmarkDotNet.Attributes;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;
using StbImageWriteSharp;

namespace PicturePuzzle.Benchmarks;

/// <summary>
/// One cross-promotion picture from a server on the loopback interface to a picture the main
/// thread can draw: the request, the download, the decoding on the thread pool and the hand-off,
/// with frames run while it travels (as the game's routines wait on it).
/// </summary>
[MemoryDiagnoser]
public class WebPictureBenchmarks
{
    private HttpListener _server = null!;
    private HeadlessHost _host = null!;
    private string _url = "";
    private byte[] _png = [];

    [Params(256, 1024)]
    public int Side;

    [GlobalSetup]
    public void Setup()
    {
        var rgba = new byte[Side * Side * 4];
        new Random(1).NextBytes(rgba); // noise: a picture that does not compress to nothing
        using (var ms = new MemoryStream())
        {
            new ImageWriter().WritePng(rgba, Side, Side, ColorComponents.RedGreenBlueAlpha, ms);
            _png = ms.ToArray();
        }
        int port = 47000 + Side % 1000;
        _url = $"http://127.0.0.1:{port}/p.png";
        _server = new HttpListener();
        _server.Prefixes.Add($"http://127.0.0.1:{port}/");
        _server.Start();
        _ = Task.Run(async () =>
        {
            while (_server.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _server.GetContextAsync(); } catch (Exception) { return; }
                ctx.Response.ContentType = "image/png";
                ctx.Response.ContentLength64 = _png.Length;
                await ctx.Response.OutputStream.WriteAsync(_png);
                ctx.Response.Close();
            }
        });
        _host = new HeadlessHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Stop();
        _host.Dispose();
    }

    [Benchmark]
    public int FetchAndDecode()
    {
        var r = Web.GetTexture(_url);
        while (!r.IsDone) _host.Step();
        if (r.isNetworkError) throw new InvalidOperationException(r.error);
        return r.texture!.Width;
    }

    /// <summary>As a menu tile asks: the picture kept at the size the tile is drawn (340 px), not at its own.</summary>
    [Benchmark]
    public int FetchDecodeAndFitToATile()
    {
        var r = Web.GetTexture(_url, fitWithin: 340);
        while (!r.IsDone) _host.Step();
        if (r.isNetworkError) throw new InvalidOperationException(r.error);
        return r.texture!.Rgba.Length;
    }
}

/// <summary>
/// A PNG whose header names 4096² pixels and whose data inflates past the 64 MB of rows that
/// allows (here to 80 MB; a hostile file goes on to gigabytes): what refusing it costs.
/// </summary>
[MemoryDiagnoser]
public class PictureBombBenchmarks
{
    private HttpListener _server = null!;
    private HeadlessHost _host = null!;
    private string _url = "";
    private byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        var data = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 80; i++) z.Write(zeros);
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, 4096);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 4096);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", data.ToArray());
        Chunk(ms, "IEND", []);
        _png = ms.ToArray();
        _url = "http://127.0.0.1:47999/bomb.png";
        _server = new HttpListener();
        _server.Prefixes.Add("http://127.0.0.1:47999/");
        _server.Start();
        _ = Task.Run(async () =>
        {
            while (_server.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _server.GetContextAsync(); } catch (Exception) { return; }
                ctx.Response.ContentType = "image/png";
                ctx.Response.ContentLength64 = _png.Length;
                await ctx.Response.OutputStream.WriteAsync(_png);
                ctx.Response.Close();
            }
        });
        _host = new HeadlessHost();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { head[4..], body })
            foreach (var x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, ~c);
        s.Write(crc);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Stop();
        _host.Dispose();
    }

    [Benchmark]
    public bool RefuseAnInflatingPicture()
    {
        var r = Web.GetTexture(_url);
        while (!r.IsDone) _host.Step();
        if (!r.isNetworkError || !r.error.StartsWith("picture data inflates past", StringComparison.Ordinal))
            throw new InvalidOperationException("not refused for its size: " + r.error);
        return r.isNetworkError;
    }
}
