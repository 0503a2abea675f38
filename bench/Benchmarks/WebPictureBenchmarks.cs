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
}
