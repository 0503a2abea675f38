using PicturePuzzle.TestSupport;
using PicturePuzzle.Game.Tests;
using StbImageWriteSharp;

namespace PicturePuzzle.Window.Tests;

/// <summary>The menu's "More games" row in the real window, fed by a server on the loopback interface.</summary>
public class CrossPromoWindowTests
{
    // Colours found nowhere else on the home screen.
    private static readonly (byte R, byte G, byte B)[] Colours = [(255, 0, 255), (0, 128, 128), (128, 0, 0)];

    private static byte[] SolidPng(int size, (byte R, byte G, byte B) c)
    {
        var rgba = new byte[size * size * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [SkippableFact]
    public void The_tiles_show_the_served_pictures_a_click_hands_the_served_link_to_the_opener_and_ads_off_takes_them_away_at_once()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");

        using var server = new LoopbackServer();
        for (int i = 0; i < Colours.Length; i++)
        {
            server.Bytes($"crosspromo/{i}.png", SolidPng(128, Colours[i]), "image/png");
            server.Text($"crosspromo/{i}.txt", server.Url($"game/{i}"));
        }
        server.Text("ads-status.txt", "1");
        server.Text("banner-status.txt", "1");

        // A stand-in for the desktop's opener that writes down what it was given.
        var dir = WindowSession.NewDataDir();
        var (path, opened) = WindowSession.StandInOpener(dir);
        var env = new Dictionary<string, string> { ["PATH"] = path };

        using var s = WindowSession.Start(dir, env, "--remote-base", server.Base);
        static StateObject? Tile(GameState st, int i) =>
            st.Objects.FirstOrDefault(o => o.Active && o.Path.EndsWith($"CrossPromoRow/Tile{i}/Frame", StringComparison.Ordinal));
        s.WaitForState(st => st.Scene == 2 && Enumerable.Range(0, 3).All(i => Tile(st, i) != null), TimeSpan.FromSeconds(60),
            "the menu with three cross-promotion tiles");
        Assert.Equal("AppOpen", s.CloseAd(TimeSpan.FromSeconds(15))); // the splash's app-open ad is still up over the menu
        // The home screen's entrance over: the tiles where they rest.
        s.WaitUntilSteady(st => Enumerable.Range(0, 3).Select(i => Tile(st, i)?.ScreenRect).ToList() is var r && r.All(x => x != null) ? r : null,
            TimeSpan.FromSeconds(15), "the cross-promotion tiles");
        var state = s.WaitForState(st => st.Active.Any(o => o.Path.EndsWith("CrossPromoRow/Caption", StringComparison.Ordinal) && o.Text == "More games"), TimeSpan.FromSeconds(10), "the row's caption");

        var png = Path.Combine(dir, "shots", "more-games.png");
        s.Screenshot(png);
        var shot = Png.Load(png);
        var tiles = Enumerable.Range(0, 3)
            .Select(i => state.Objects.First(o => o.Path.EndsWith($"CrossPromoRow/Tile{i}", StringComparison.Ordinal)))
            .ToList();
        for (int i = 0; i < 3; i++)
        {
            var r = tiles[i].ScreenRect!;
            // The middle of the tile, away from its frame and its play mark.
            var (mr, mg, mb) = Png.Mean(shot, (int)(r[0] + r[2] * 0.3), (int)(r[1] + r[3] * 0.3), (int)(r[2] * 0.3), (int)(r[3] * 0.3));
            Assert.True(Math.Abs(mr - Colours[i].R) < 12 && Math.Abs(mg - Colours[i].G) < 12 && Math.Abs(mb - Colours[i].B) < 12,
                $"tile {i} shows ({mr:0},{mg:0},{mb:0}), served {Colours[i]}; see {png}");
        }
        // Each entry was fetched once, by the start scene's manager; the menu's tiles asked for nothing.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1, server.Hits($"crosspromo/{i}.png")));

        s.Click(tiles[1]);
        // Leaving the game asks a grown-up first.
        s.WaitForState(st => st.Named("GrownUpsGate") != null, TimeSpan.FromSeconds(15), "the grown-ups' gate");
        Assert.False(File.Exists(opened), "the link opened before the grown-ups' gate was passed");
        KeyboardAndGateWindowTests.PassGate(s);
        var link = server.Url("game/1");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10) && !(File.Exists(opened) && File.ReadAllText(opened).Contains(link))) Thread.Sleep(100);
        Assert.True(File.Exists(opened), "the opener was not called\n" + s.Output);
        Assert.Equal(link + "\n", File.ReadAllText(opened));
        Assert.Contains("link is " + link, s.Output);

        // Ads off in the grown-ups' corner: the tiles are outside links too, and go at once,
        // from the screen and from what the keys and the switch can reach.
        s.Click(s.Settled("GrownUpsButton"));
        KeyboardAndGateWindowTests.PassGate(s);
        s.Click(s.Settled("AdsButton"));
        s.Click(s.Settled("DoneButton"));
        var off = s.WaitForState(st => st.Named("GrownUpsCorner") == null && st.Named("PlayButton") != null, TimeSpan.FromSeconds(15), "the menu after ads off");
        Assert.DoesNotContain(off.Active, o => o.Path.Contains("CrossPromoRow/", StringComparison.Ordinal));
        s.Shot("more-games-ads-off");
        Assert.Equal(0, s.Close());
    }

    [SkippableFact]
    public void A_tile_picture_whose_data_inflates_past_its_header_is_refused_and_the_menu_goes_on()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");

        using var server = new LoopbackServer();
        // 64 MB of rows where the header names 1 MB: a CgBI chunk before the header, and a zlib
        // header naming a window the zlib library refuses.
        server.Bytes("crosspromo/0.png", SolidPng(128, Colours[0]), "image/png");
        server.Bytes("crosspromo/1.png", PngBombs.Inflating(512, 512, 64 << 20, "cgbi", finished: true), "image/png");
        server.Bytes("crosspromo/2.png", PngBombs.Inflating(512, 512, 64 << 20, "zlib-32k", finished: true), "image/png");
        for (int i = 0; i < 3; i++) server.Text($"crosspromo/{i}.txt", server.Url($"game/{i}"));
        server.Text("ads-status.txt", "1");
        server.Text("banner-status.txt", "1");

        using var s = WindowSession.Start(null, "--remote-base", server.Base);
        var refused = new[]
        {
            $"web request for {server.Url("crosspromo/1.png")} failed: picture's first chunk is not its header",
            $"web request for {server.Url("crosspromo/2.png")} failed: picture data inflates past the 512x512 pixels its header names",
        };
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!refused.All(s.Output.Contains) && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(200);
        Assert.All(refused, line => Assert.Contains(line, s.Output));

        s.WaitForState(st => st.Scene == 2 && st.Objects.Any(o => o.Active && o.Path.EndsWith("CrossPromoRow/Tile0/Frame", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(60), "the menu with its good tile");
        Assert.Equal("AppOpen", s.CloseAd(TimeSpan.FromSeconds(15)));
        s.Shot("cross-promotion-bombs");
        Assert.DoesNotContain("OutOfMemory", s.Output);
        Assert.Equal(0, s.Close());
    }
}
