using PicturePuzzle.TestSupport;
using PicturePuzzle.Game.Tests;
using StbImageWriteSharp;

namespace PicturePuzzle.Window.Tests;

/// <summary>A house-ads build in the real window, its list and pictures served on the loopback interface.</summary>
public class HouseAdsWindowTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    private static readonly (byte R, byte G, byte B) Magenta = (255, 0, 255), Teal = (0, 128, 128);

    private static byte[] SolidPng(int w, int h, (byte R, byte G, byte B) c)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static (double R, double G, double B) MiddleOf(string png, float[] r) =>
        Png.Mean(Png.Load(png), (int)(r[0] + r[2] * 0.4), (int)(r[1] + r[3] * 0.4), Math.Max(1, (int)(r[2] * 0.2)), Math.Max(1, (int)(r[3] * 0.2)));

    private static bool Near((double R, double G, double B) m, (byte R, byte G, byte B) c) =>
        Math.Abs(m.R - c.R) < 16 && Math.Abs(m.G - c.G) < 16 && Math.Abs(m.B - c.B) < 16;

    /// <summary>
    /// Takes pictures of the window until the middle of the ad's creative shows the served colour
    /// (its picture loaded and faded in), for a generous while; fails with the last picture when it never does.
    /// Returns the state the last picture was measured against.
    /// </summary>
    private static GameState AssertShows(WindowSession s, string png, string ad, (byte R, byte G, byte B) c, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var st = s.WaitForState(x => Creative(x, ad) != null, Long, what);
            s.Screenshot(png);
            var m = MiddleOf(png, Creative(st, ad)!.ScreenRect!);
            if (Near(m, c)) return st;
            if (sw.Elapsed > TimeSpan.FromSeconds(20))
                throw new Xunit.Sdk.XunitException($"{what} shows ({m.R:0},{m.G:0},{m.B:0}), served {c}; see {png}");
            Thread.Sleep(200);
        }
    }

    private static StateObject? Ad(GameState st, string name) => st.Objects.FirstOrDefault(o => o.Active && o.Tag == "Ad" && o.Name == name);

    private static StateObject? Creative(GameState st, string ad) =>
        st.Objects.FirstOrDefault(o => o.Active && o.Path == ad + "/Creative" && o.ScreenRect != null);

    [SkippableFact]
    public void The_served_pictures_show_as_the_app_open_advert_and_the_menu_banner_a_click_asks_a_grown_up_and_offline_they_still_show_after_a_finished_picture_too()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var program = GameExecutable.HouseProgram;

        using var server = new LoopbackServer();
        var link = "https://example.com/sky-game";
        server.Text("house-ads/list.json", $$"""
            { "creatives": [ { "id": "sky", "weight": 1, "link": "{{link}}",
              "formats": ["banner", "mediumRectangle", "interstitial", "appOpen", "rewarded", "rewardedInterstitial"],
              "pictures": { "banner": "banner.png", "mediumRectangle": "rect.png", "fullScreen": "full.png" } } ] }
            """);
        server.Bytes("house-ads/banner.png", SolidPng(640, 100, Magenta), "image/png");
        server.Bytes("house-ads/rect.png", SolidPng(300, 250, Magenta), "image/png");
        server.Bytes("house-ads/full.png", SolidPng(1280, 720, Teal), "image/png");

        var dir = WindowSession.NewDataDir();
        // A stand-in for the desktop's opener that writes down what it was given.
        var (path, opened) = WindowSession.StandInOpener(dir);

        WindowSession House(string remote) => WindowSession.Launch(dir, passDataDir: true, ["--remote-base", remote],
            psi => psi.Environment["PATH"] = GameExecutable.Published != null ? GameExecutable.WithoutDotnet(path) : path, program, houseAds: true);

        using (var s = House(server.Base))
        {
            s.WaitForState(x => Ad(x, "AppOpen") != null && Creative(x, "AppOpen") != null, Long, "the app-open advert");
            var png = Path.Combine(dir, "shots", "house-app-open.png");
            AssertShows(s, png, "AppOpen", Teal, "the app-open advert");
            Assert.Contains("ads: house mode", s.Output);
            Assert.Equal("AppOpen", s.CloseAd(Long));

            s.WaitForState(x => x.Scene == 2 && Creative(x, "Banner") != null, Long, "the menu banner");
            png = Path.Combine(dir, "shots", "house-banner.png");
            AssertShows(s, png, "Banner", Magenta, "the menu banner");
            var st = s.WaitUntilSteady(x => Creative(x, "Banner")?.ScreenRect is { } r ? [r] : null, Long, "the menu banner");

            s.Click(Creative(st, "Banner")!);
            s.WaitForState(x => x.Named("GrownUpsGate") != null, Long, "the grown-ups' gate");
            Assert.False(File.Exists(opened), "the link opened before the grown-ups' gate was passed");
            KeyboardAndGateWindowTests.PassGate(s);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !File.Exists(opened)) Thread.Sleep(100);
            Assert.True(File.Exists(opened), "the opener was not called\n" + s.Output);
            Assert.Equal(link + "\n", File.ReadAllText(opened));

            // Another language chosen in the grown-ups' corner: the banner, which outlives the
            // screen built anew, says "Ad" in it at once.
            static string? Mark(GameState x) => x.Objects.FirstOrDefault(o => o.Active && o.Path == "Banner/Creative/Badge/Text")?.Text;
            Assert.Equal("Ad", Mark(s.FreshState()));
            s.Click(s.Settled("GrownUpsButton"));
            KeyboardAndGateWindowTests.PassGate(s);
            s.Click(s.Settled("LanguageButton"));
            s.Click(s.Settled("Language_de"));
            s.WaitForState(x => x.Named("GrownUpsCorner") != null && Mark(x) == "Werbung", Long, "the banner's mark in German");
            s.Shot("house-banner-german");
        }

        // The server gone, the cache warm: the adverts still show.
        int hits = server.TotalHits;
        server.Dispose();
        using (var s = House(server.Base))
        {
            s.WaitForState(x => Creative(x, "AppOpen") != null, Long, "the app-open advert from the cache");
            var png = Path.Combine(dir, "shots", "house-app-open-offline.png");
            AssertShows(s, png, "AppOpen", Teal, "the kept app-open advert");
            Assert.Equal("AppOpen", s.CloseAd(Long));

            // A finished picture brings the interstitial, the kept picture again.
            s.OpenFirstPicture();
            s.CompletePicture(s.WaitForPicture(Long), Long);
            s.WaitForState(x => Creative(x, "Interstitial") != null, Long, "the interstitial");
            png = Path.Combine(dir, "shots", "house-interstitial-offline.png");
            AssertShows(s, png, "Interstitial", Teal, "the interstitial");
            Assert.Equal("Interstitial", s.CloseAd(Long));
        }
        Assert.True(hits >= 4, "the first run fetched the list and its three pictures");
    }

    [SkippableFact]
    public void Pictures_whose_data_inflates_past_their_header_are_never_kept_and_every_start_reaches_the_menu()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var program = GameExecutable.HouseProgram;

        using var server = new LoopbackServer();
        server.Text("house-ads/list.json", """
            { "creatives": [ { "id": "bomb", "weight": 1, "link": "https://example.com/bomb",
              "formats": ["banner", "interstitial", "appOpen"],
              "pictures": { "banner": "banner.png", "fullScreen": "full.png" } } ] }
            """);
        // Rows of zeros far past what the headers name (250 KB and 3.5 MB): a CgBI chunk before
        // the header of the banner, a zlib header naming a window the zlib library refuses in the
        // full-screen picture. Decoded as the files say, both succeed.
        server.Bytes("house-ads/banner.png", PngBombs.Inflating(640, 100, 64 << 20, "cgbi", finished: true), "image/png");
        server.Bytes("house-ads/full.png", PngBombs.Inflating(1280, 720, 96 << 20, "zlib-32k", finished: true), "image/png");

        var dir = WindowSession.NewDataDir();
        WindowSession House() => WindowSession.Launch(dir, passDataDir: true, ["--remote-base", server.Base], null, program, houseAds: true);
        using (var s = House())
        {
            s.WaitForState(x => x.Scene == 2, Long, "the menu");
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!s.Output.Contains("house ads: no fill for every format") && sw.Elapsed < Long) Thread.Sleep(100);
            Assert.Contains($"house ads: picture {server.Url("house-ads/banner.png")} is not kept: picture's first chunk is not its header", s.Output);
            Assert.Contains($"house ads: picture {server.Url("house-ads/full.png")} is not kept: picture data inflates past the 1280x720 pixels its header names", s.Output);
            Assert.Contains("house ads: no fill for every format", s.Output);
            var st = s.FreshState();
            Assert.DoesNotContain(st.Objects, o => o.Active && o.Path.EndsWith("/Creative", StringComparison.Ordinal));
            Assert.Equal(0, s.Close());
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "house-ads"), "*.picture"));

        // The next start, the list fresh and nothing kept: the menu at once, nothing decoded again.
        using (var s = House())
        {
            s.WaitForState(x => x.Scene == 2, Long, "the menu at the next start");
            Assert.DoesNotContain("not kept", s.Output);
            Assert.Equal(0, s.Close());
        }
    }

    public class NoServer
    {
        [SkippableFact]
        public void With_no_server_and_no_cache_no_advert_shows_and_the_menu_works()
        {
            var why = WindowSession.SkipReason();
            Skip.If(why != null, why ?? "");
            var program = GameExecutable.HouseProgram;
            int port;
            using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
            var dir = WindowSession.NewDataDir();
            using var s = WindowSession.Launch(dir, passDataDir: true, ["--remote-base", $"http://127.0.0.1:{port}/"], null, program, houseAds: true);
            s.WaitForState(x => x.Scene == 2, Long, "the menu");
            // Once every format has been refused there is nothing left that could show.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!s.Output.Contains("house ads: no fill for every format") && sw.Elapsed < Long) Thread.Sleep(100);
            // The menu switches the banner's tray on with the banner, a moment after it starts.
            var st = s.WaitForState(x => x.Named("BannerBg")?.ScreenRect != null, Long, "the banner's tray switched on");
            Assert.DoesNotContain(st.Objects, o => o.Active && o.Tag == "Ad" && o.Name is not ("Banner" or "MediumRectangle"));
            Assert.DoesNotContain(st.Objects, o => o.Active && o.Path.EndsWith("/Creative", StringComparison.Ordinal) && o.Path.Split('/')[0] is "Banner" or "MediumRectangle");
            var png = Path.Combine(dir, "shots", "house-no-server.png");
            s.Screenshot(png);
            // The banner's tray is switched on with it, but with nothing to show it is no dark box:
            // just inside its edge the screen looks as just outside it.
            var tray = st.Active.Single(o => o.Name == "BannerBg").ScreenRect!;
            var shot = Png.Load(png);
            int y = (int)(tray[1] + tray[3] / 2);
            var inside = Png.Mean(shot, (int)tray[0] + 12, y, 8, 8);
            var outside = Png.Mean(shot, (int)tray[0] - 20, y, 8, 8);
            Assert.True(Math.Abs(inside.R - outside.R) + Math.Abs(inside.G - outside.G) + Math.Abs(inside.B - outside.B) < 30,
                $"the empty tray shows {inside} beside {outside}; see {png}");
            Assert.Contains("ads: house mode", s.Output);
            Assert.Contains("house ads: no fill for every format", s.Output);
        }
    }
}
