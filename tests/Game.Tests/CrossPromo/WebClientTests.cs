/*
 * Tests the HTTP client alone, without manager or tiles, against a loopback server that can also
 * stall, redirect in circles, send damaged data or never stop sending. A test registers a reply,
 * starts a request through Get or Wait, which run the host until the request is done, and then
 * checks the result and the log. Success leaves the log empty, while a network failure writes one
 * line with its cause. The picture decoder is also called directly, with PNGs built to inflate to
 * a chosen size.
 */
using System.Net;
using System.Net.Sockets;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.CrossPromo;

/// <summary>The HTTP client against a real server on the loopback interface, well- and ill-behaved.</summary>
public sealed class WebClientTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// The client is not handed this host, yet its log lines are read from here, and requests are
    /// waited for by running it.
    /// </summary>
    private readonly HeadlessHost _host = new();
    // Short enough that the never-answering server does not hold the suite up.
    private readonly HttpWebClient _client = new(WebLimits.Standard with { Timeout = TimeSpan.FromSeconds(1.5) });

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Done means finished either way, so the caller still has to look at isNetworkError. The
    /// assertion fails only when no outcome came at all.
    /// </summary>
    private IWebRequest Wait(IWebRequest r)
    {
        Assert.True(NetKit.RunUntil(_host, () => r.IsDone), $"no outcome for {r.url}");
        return r;
    }

    private IWebRequest Get(bool picture, string url) => Wait(picture ? _client.GetTexture(url) : _client.GetText(url));

    /// <summary>
    /// The accented letters and the mixed line endings show that the body is decoded and handed
    /// over untouched. Trimming is left to whoever uses the text.
    /// </summary>
    [Fact]
    public void A_text_and_a_picture_arrive_whole_with_their_status_and_without_a_log_line()
    {
        _server.Text("hello.txt", "grüße\r\nline two\n");
        _server.Bytes("red.png", NetKit.Png(3, 2, new Color32(200, 10, 20)), "image/png");

        var text = Get(false, _server.Url("hello.txt"));
        Assert.False(text.isNetworkError);
        Assert.Equal(200, text.responseCode);
        Assert.Equal("grüße\r\nline two\n", text.text);

        var pic = Get(true, _server.Url("red.png"));
        Assert.False(pic.isNetworkError);
        Assert.Equal((3, 2), (pic.texture!.Width, pic.texture.Height));
        Assert.Equal(new byte[] { 200, 10, 20, 255 }, pic.texture.Rgba[..4]);
        Assert.Empty(_host.LogLines);
    }

    /// <summary>
    /// The two kinds of request treat an error status differently. A text request completes with
    /// the status and the body, so its caller must check responseCode itself; a picture request
    /// fails, even though the body here is a valid PNG.
    /// </summary>
    [Fact]
    public void An_error_status_is_a_completed_text_request_but_never_a_picture()
    {
        _server.Text("gone.txt", "https://example.com/elsewhere", status: 404);
        _server.Reply("broken.png", 500, NetKit.Png(2, 2, new Color32(0, 0, 255)), "image/png");

        var text = Get(false, _server.Url("gone.txt"));
        Assert.False(text.isNetworkError);
        Assert.Equal(404, text.responseCode);
        Assert.Equal("https://example.com/elsewhere", text.text);

        var pic = Get(true, _server.Url("broken.png"));
        Assert.True(pic.isNetworkError);
        Assert.Null(pic.texture);
        Assert.Equal($"web request for {_server.Url("broken.png")} failed: status 500, not a picture", Assert.Single(_host.LogLines));
    }

    /// <summary>
    /// Two hops, one to a path relative to the host and one to a full address, so both forms of
    /// redirect target are resolved.
    /// </summary>
    [Fact]
    public void Redirects_are_followed_to_the_file()
    {
        _server.Text("real.txt", "the link");
        _server.Redirect("a.txt", "/b.txt", 301);
        _server.Redirect("b.txt", _server.Url("real.txt"));

        var r = Get(false, _server.Url("a.txt"));
        Assert.False(r.isNetworkError);
        Assert.Equal("the link", r.text);
        Assert.Equal(1, _server.Hits("real.txt"));
    }

    /// <summary>
    /// Each row is the path or case name, whether to ask for a picture, and the cause expected in
    /// the log. The 1.5 s matches the timeout given to the client above, so the two must be changed
    /// together.
    /// </summary>
    public static TheoryData<string, bool, string> Failures => new()
    {
        { "refused", false, "connection refused" },
        { "silent", false, "no complete reply within 1.5 s" },
        { "loop", false, "more than 5 redirects" },
        { "garbage", true, "reply is not a picture" },
        { "huge-picture", true, "picture of 100000x100000 pixels is over the 4096x4096 limit" },
        { "wide-picture", true, "picture of 5000x20 pixels is over the 4096x4096 limit" },
        // Rows of 64 pixels take 64 × (1 + 256) bytes; the data goes on to a megabyte, then is damaged.
        { "inflating", true, "picture data inflates past the 64x64 pixels its header names" },
        // 4096² passes the size limit, and its 64 MB of rows are where the inflating is stopped.
        { "inflating-4096", true, "picture data inflates past the 4096x4096 pixels its header names" },
        // A zlib header naming a 32 KB window, which the zlib library refuses and the decoder takes.
        { "inflating-32k", true, "picture data inflates past the 64x64 pixels its header names" },
        { "file", false, "not an http or https address" },
        { "empty", true, "not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_network_failure_leaves_the_reply_empty_and_writes_one_line_naming_the_address_and_cause(string what, bool picture, string cause)
    {
        // The replies are registered under the case names, so that the default branch below can
        // turn the name straight into an address.
        _server.Silent("silent");
        _server.Redirect("loop", "/loop");
        _server.Bytes("garbage", Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray(), "image/png");
        _server.Bytes("huge-picture", NetKit.PngClaiming(100_000, 100_000), "image/png");
        _server.Bytes("wide-picture", NetKit.Png(5000, 20, new Color32(1, 2, 3)), "image/png");
        // The inflating pictures are costly to build, so each is made only for its own case. The
        // largest holds 4096 × 16,385 = 67,112,960 bytes of rows and a megabyte more, just enough
        // to go past the bound.
        if (what == "inflating") _server.Bytes("inflating", NetKit.PngInflating(64, 64, 1 << 20), "image/png");
        if (what == "inflating-32k") _server.Bytes("inflating-32k", NetKit.PngInflating(64, 64, 1 << 20, "zlib-32k", finished: true), "image/png");
        if (what == "inflating-4096") _server.Bytes("inflating-4096", NetKit.PngInflating(4096, 4096, 4096L * (1 + 4096 * 4) + 1024 * 1024), "image/png");
        var url = what switch
        {
            "refused" => $"http://127.0.0.1:{ClosedPort()}/x.txt",
            "file" => "file:///etc/passwd",
            "empty" => "",
            _ => _server.Url(what),
        };

        var r = Get(picture, url);

        Assert.True(r.isNetworkError);
        Assert.Equal("", r.text);
        Assert.Null(r.texture);
        // The status is 0 for every failure here, even where a reply did arrive and only its
        // content was refused.
        Assert.Equal(0, r.responseCode);
        var line = Assert.Single(_host.LogLines);
        Assert.Equal($"web request for {LogText.Clean(url)} failed: {cause}", line);
        // The first request and the five redirects allowed after it make 6; the sixth redirect is
        // not followed.
        if (what == "loop") Assert.Equal(6, _server.Hits("loop"));
    }

    // 256x256 RGBA rows take 256 × (1 + 1024) bytes; 8 MB is well past them.
    private const long Rows256 = 256 * (1 + 256 * 4);

    /// <summary>
    /// Each row is a label, the PNG and the refusal expected, where null means that it must decode.
    /// The oversized rows inflate to 8,388,608 bytes, about 32 times the 262,400 that the header
    /// allows, and the accepted ones to exactly 262,400, so the bound is tested at its edge. Byte
    /// 0x79 names a compression method other than deflate, and 0xBB sets the preset dictionary flag
    /// while keeping the header's own check valid.
    /// </summary>
    public static TheoryData<string, byte[], string?> Framings => new()
    {
        { "32 KB window, ends well", NetKit.PngInflating(256, 256, 8 << 20, "zlib-32k", finished: true), "picture data inflates past the 256x256 pixels its header names" },
        { "32 KB window, damaged after", NetKit.PngInflating(256, 256, 8 << 20, "zlib-32k"), "picture data inflates past the 256x256 pixels its header names" },
        { "interlaced, ends well", NetKit.PngInflating(256, 256, 8 << 20, finished: true, interlace: 1), "picture data inflates past the 256x256 pixels its header names" },
        { "CgBI chunk first, raw deflate", NetKit.PngInflating(256, 256, 8 << 20, "cgbi", finished: true), "picture's first chunk is not its header" },
        { "CgBI chunk first, within the size", NetKit.PngInflating(256, 256, Rows256, "cgbi", finished: true), "picture's first chunk is not its header" },
        { "damaged within the size", NetKit.PngInflating(256, 256, 4096), "picture data is damaged" },
        { "not deflate", Reframed(NetKit.PngInflating(256, 256, Rows256, finished: true), 0x79), "picture data is not a zlib stream" },
        { "a preset dictionary", Reframed(NetKit.PngInflating(256, 256, Rows256, finished: true), 0x78, 0xBB), "picture data is not a zlib stream" },
        { "32 KB window, exactly its rows", NetKit.PngInflating(256, 256, Rows256, "zlib-32k", finished: true), null },
        { "usual, exactly its rows", NetKit.PngInflating(256, 256, Rows256, finished: true), null },
    };

    /// <summary>The PNG with its zlib header's bytes replaced (and its chunk's check left as it was: the decoder does not read it).</summary>
    private static byte[] Reframed(byte[] png, byte cmf, byte? flg = null)
    {
        var b = (byte[])png.Clone();
        // Holds only while the data chunk directly follows the header chunk, whose 25 bytes are 4
        // of length, 4 of type, 13 of data and 4 of check.
        int idat = 8 + 25 + 8; // signature, header chunk, the data chunk's length and type
        b[idat] = cmf;
        if (flg is byte f) b[idat + 1] = f;
        return b;
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void Every_framing_of_picture_data_is_inflated_within_the_size_its_header_names_or_refused(string framing, byte[] png, string? refusal)
    {
        var picture = HttpWebClient.DecodePicture(png, WebLimits.Standard, out var error);

        if (refusal is null)
        {
            Assert.True(picture is not null, $"{framing}: {error}");
            Assert.Equal((256, 256), (picture.Width, picture.Height));
        }
        else
        {
            Assert.Null(picture);
            Assert.Equal(refusal, error);
        }
    }

    /// <summary>
    /// The inflation bound has to follow the pixel format: a row of 7 pixels in 16-bit grey takes
    /// 14 bytes and a row of 10 one-bit pixels takes 2, each with a filter byte before it, and
    /// interlacing adds more such rows. A bound set too tight would refuse these valid pictures.
    /// </summary>
    [Theory]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAcAAAAFEAAAAAD8YXVHAAAAG0lEQVQI12P8/58BCbAcYEDhHmRE5jI6MOABAOmcA8v0y64OAAAAAElFTkSuQmCC", 7, 5)]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHCAIAAAEi/sChAAAAPklEQVQI13WLuQ0AIAzEfBLTsA9LhnWyTyhCkSDhzvcoACBAC0tRhjeQsSgIonm1scu4SbvJmXxorwdN/NcdWUkOCs3peSkAAAAASUVORK5CYII=", 9, 7)]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAoAAAADAQAAAACCRqPYAAAADUlEQVQI12P4f4ABjAAX+gU+gNJbpwAAAABJRU5ErkJggg==", 10, 3)]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAMAAABs6DXKAAAABlBMVEX/AAAAAP9sof2OAAAAD0lEQVQI12NggABGBhgAAAAcAAIYvAIMAAAAAElFTkSuQmCC", 5, 3)]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAA0AAAALEAYAAAGDJeu0AAAAZklEQVQ4y2P8/5+BgYEBQjIwMDAwQpjGxmgChFXMnMmAA2AYAQMsEGrWLBw6EHagSZw5w0AiwGkVzQBOXxNw4tmzQ1gDyQAaSs/SaGYDmldITjlkWnSGdmGG5qMBt4gRShOd0nEBAB7hMZWQFB8FAAAAAElFTkSuQmCC", 13, 11)]
    public void Pictures_of_every_depth_colour_type_and_interlacing_pass_the_inflation_bound(string base64, int width, int height)
    {
        // 16-bit grey, interlaced colour, 1-bit, palette, interlaced 16-bit with alpha.
        _server.Bytes("p.png", Convert.FromBase64String(base64), "image/png");

        var pic = Get(true, _server.Url("p.png"));

        Assert.False(pic.isNetworkError, pic.error);
        Assert.Equal((width, height), (pic.texture!.Width, pic.texture.Height));
    }

    [Fact]
    public void A_picture_asked_to_fit_is_kept_shrunk_with_its_shape_and_colour()
    {
        _server.Bytes("wide.png", NetKit.Png(1200, 600, new Color32(10, 200, 30)), "image/png");

        // The longer side sets the scale: 340 / 1200 of the height of 600 is 170.
        var r = Wait(_client.GetTexture(_server.Url("wide.png"), fitWithin: 340));

        Assert.False(r.isNetworkError, r.error);
        Assert.Equal((340, 170), (r.texture!.Width, r.texture.Height));
        // Reads the last pixel, where a shrink that runs past the edge of the source would show as
        // a wrong colour or alpha.
        Assert.Equal(new byte[] { 10, 200, 30, 255 }, r.texture.Rgba[^4..]);
    }

    /// <summary>
    /// Covers both caps, with the length announced and without it. When it is not announced, the
    /// client has to count the bytes as they arrive.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_100_MB_reply_is_refused_at_its_cap_without_being_read_to_the_end(bool picture, bool announced)
    {
        const long total = 100L * 1024 * 1024;
        _server.Endless("big", total, announced);
        int cap = picture ? WebLimits.Standard.MaxPictureBytes : WebLimits.Standard.MaxTextBytes;

        var r = Get(picture, _server.Url("big"));

        Assert.True(r.isNetworkError);
        Assert.Contains($"over the {cap}-byte limit", Assert.Single(_host.LogLines));
        // The client hung up at the cap: the server got out the cap plus what the sockets'
        // buffers took, nowhere near the whole reply.
        NetKit.RunFor(_host, 0.3);
        output.WriteLine($"the server got {_server.Sent("big")} of {total} bytes out before the client hung up");
        // The 16 MB allow for data the sockets had already taken when the client hung up, and
        // still leave the limit far below the full 100 MB.
        Assert.InRange(_server.Sent("big"), 0, cap + 16L * 1024 * 1024);
    }

    /// <summary>
    /// Gives the refused case an address where the listener has just been closed, so that it fails
    /// by refusal and not by the timeout, which has a row of its own.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
