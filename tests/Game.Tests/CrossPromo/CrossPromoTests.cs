/*
 * Exercises the cross-promotion manager and its tiles end to end: a loopback server hands out
 * pictures, links and status texts, a headless host runs the scenes, and the tests read the
 * manager's entries, the tiles, the log and the server's hit counts. Some tests load the game's
 * own start and menu scenes, which find the server through RemoteAddresses.Base; others build a
 * bare scene whose entries carry full addresses. The manager is reached through the static
 * cpManager.instance and outlives a scene change, so a later scene's tiles use what it fetched
 * before. Requests finish over several frames, so a test loads, runs the host until a condition
 * holds, and then asserts.
 */
using System.Net;
using System.Net.Sockets;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game.Tests.CrossPromo;

/// <summary>The cross-promotion manager and tiles, fetching from a real server on the loopback interface.</summary>
public sealed class CrossPromoTests : IDisposable
{
    /// <summary>
    /// One colour for each entry, chosen so that the first two channels tell them apart: (250, 0),
    /// (0, 250) and (0, 0). A picture stored under the wrong entry therefore fails the colour
    /// checks.
    /// </summary>
    private static readonly Color32[] Colours = [new(250, 0, 0), new(0, 250, 0), new(0, 0, 250)];
    /// <summary>
    /// Scene numbers for the two hand-built scenes. They differ so that a test can load the manager
    /// first and then move on to a scene that holds tiles only.
    /// </summary>
    private const int Bare = 70;
    private const int TilesOnly = 71;

    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Read before any test changes the static address, so that Dispose can put it back.
    /// </summary>
    private readonly string _base = RemoteAddresses.Base;
    private readonly HeadlessHost _host;

    /// <summary>
    /// Puts up the replies that most tests rely on before any scene can ask for them. The paths are
    /// those the start scene requests once the base address points at this server. A test that
    /// needs a bad or different reply registers the same path again before it loads its scene.
    /// </summary>
    public CrossPromoTests()
    {
        _host = GameHost.Create();
        for (int i = 0; i < Colours.Length; i++)
        {
            _server.Bytes($"crosspromo/{i}.png", NetKit.Png(8, 8, Colours[i]), "image/png");
            _server.Text($"crosspromo/{i}.txt", $"https://example.com/game{i}");
        }
        _server.Text("ads-status.txt", "2\n");
        _server.Text("banner-status.txt", "on\n");
    }

    /// <summary>
    /// Undoes the static state as well as the owned objects: a base address or a manager left
    /// behind would be picked up by the next test's scenes. The host goes before the server, so no
    /// frame runs against a server that is already gone.
    /// </summary>
    public void Dispose()
    {
        RemoteAddresses.Base = _base;
        _host.Dispose();
        _server.Dispose();
        cpManager.instance = null;
    }

    /// <summary>
    /// The addresses are absolute, so a bare scene reaches the server without RemoteAddresses.Base
    /// being set.
    /// </summary>
    private cpManager.Links Entry(int i) => new()
    {
        name = "Game " + i,
        ImageUrl = _server.Url($"crosspromo/{i}.png"),
        TextUrl = _server.Url($"crosspromo/{i}.txt"),
    };

    /// <summary>A scene with a manager over the given entries and, beside it, a tile for each given entry index.</summary>
    private void LoadBare(cpManager.Links[] entries, bool backend = false, int[]? tiles = null, string? adsStatus = null)
    {
        // The scene is only described here; the callback builds it when LoadScene runs, so the
        // arguments are captured until then.
        _host.World.Scenes.Register(Bare, "Bare", _ =>
        {
            new GameObject("CrossPromo").AddComponent<cpManager>(m =>
            {
                m._links = entries;
                m.isAdBackendCall = backend;
                // A null address means the server's usual status file. Whether either status
                // address is requested at all depends on the backend switch above.
                m.AdsStatusLink = adsStatus ?? _server.Url("ads-status.txt");
                m.bannerAdLink = _server.Url("banner-status.txt");
                // A marker that no reply in these tests contains: if it is still 7 after a fetch,
                // the reply was not taken as a number.
                m.AdsVersionID = 7;
            });
            BuildTiles(tiles ?? []);
        });
        _host.LoadScene(Bare);
    }

    /// <summary>
    /// Loads a second scene with no manager of its own. Its tiles depend on the one left in
    /// cpManager.instance by an earlier LoadBare, or on there being none when the test has cleared
    /// it.
    /// </summary>
    private void LoadTilesOnly(params int[] tiles)
    {
        _host.World.Scenes.Register(TilesOnly, "Tiles", _ => BuildTiles(tiles));
        _host.LoadScene(TilesOnly);
    }

    /// <summary>Tiles as a scene author sets them up: a picture with a button, not yet interactable, and a hidden first child.</summary>
    private static void BuildTiles(int[] ids)
    {
        var canvas = UiKit.Canvas();
        for (int i = 0; i < ids.Length; i++)
        {
            // Tiles stand in a row 300 units apart and are 200 wide: tile 0 is centred at -600,
            // tile 1 at -300, so neighbours keep a gap of 100.
            var obj = UiKit.Node(canvas, "Tile" + i, new System.Numerics.Vector2(-600 + 300 * i, 0), new System.Numerics.Vector2(200, 200));
            var raw = obj.AddComponent<RawImage>();
            obj.AddComponent<Button>(b => b.interactable = false);
            UiKit.Node(obj, "Frame", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(210, 210), active: false);
            // Copied into a local so that the callback gets this tile's own id whenever it runs;
            // the loop variable is shared by all the turns of the loop.
            int id = ids[i];
            var tile = obj.AddComponent<LoadCp>(t => { t.CpID = id; t.YourRawImage = raw; });
            obj.GetComponent<Button>()!.onClick.AddListener(tile.OpenLink);
        }
    }

    /// <summary>
    /// OfType drops the nulls that GetComponent gives for objects without the component. The list
    /// is built anew on each call, so after a scene change it must be asked for again.
    /// </summary>
    private List<LoadCp> Tiles() => _host.World.AllObjects().Select(o => o.GetComponent<LoadCp>()).OfType<LoadCp>().ToList();

    /// <summary>
    /// All four signs must agree, because BuildTiles starts with the button off and the first child
    /// hidden: a tile that got its texture but forgot either one does not count as shown. The link
    /// is not part of this and has to be checked separately.
    /// </summary>
    private static bool Shown(LoadCp t) =>
        t.YourRawImage!.enabled && t.YourRawImage.texture != null && t.GetComponent<Button>()!.interactable &&
        t.transform.GetChild(0).gameObject.activeSelf;

    /// <summary>
    /// An empty link counts as missing, so a test that expects a bad or empty reply cannot wait for
    /// this and waits for the routines to end instead. With no entries it is true at once.
    /// </summary>
    private static bool Filled(cpManager m) => m._links.All(e => e.CpTexture != null && e.Link.Length > 0);

    /// <summary>
    /// Picture and link requests together, so an entry fetched exactly once gives 2.
    /// </summary>
    private int Hits(int entry) => _server.Hits($"crosspromo/{entry}.png") + _server.Hits($"crosspromo/{entry}.txt");

    /// <summary>
    /// Follows the usual path of a player: the start scene fetches, the menu shows the results
    /// without asking again, a tap opens the link, and a return to the start scene neither replaces
    /// the manager nor repeats a request.
    /// </summary>
    [Fact]
    public void The_start_scene_fetches_every_entry_once_and_the_menu_tiles_show_them_at_once_and_open_their_links()
    {
        // Must be set before the start scene loads, since that scene builds its addresses from it.
        RemoteAddresses.Base = _server.Base;
        _host.LoadScene(GameSetup.StartScene);
        var manager = cpManager.instance!;
        // RunUntil gives false when the condition is not met in time, so the assertion turns a
        // stalled fetch into a failure here and not into a confusing one further down.
        Assert.True(NetKit.RunUntil(_host, () => Filled(manager) && manager.getBannerStatus.Length > 0 && manager.getAdsStatus.Length > 0));

        Assert.Equal(3, manager._links.Length);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal($"https://example.com/game{i}", manager._links[i].Link);
            Assert.Equal(Colours[i].R, manager._links[i].CpTexture!.Rgba[0]);
            Assert.Equal(Colours[i].G, manager._links[i].CpTexture!.Rgba[1]);
        }
        // The status text keeps its line break while the number parsed from it is plain 2; the
        // last value is the application's own version.
        Assert.Equal(("2\n", 2f, "on\n", 1.0f), (manager.getAdsStatus, manager.AdsVersionID, manager.getBannerStatus, manager.versionID));
        Assert.Contains("cross-promotion link: https://example.com/game1", _host.LogLines);

        _host.LoadScene(GameSetup.MenuScene);
        // A single frame is enough only because the textures are already held by the manager; a
        // tile that fetched for itself would still be hidden here.
        _host.Step();
        Assert.Same(manager, cpManager.instance);
        Assert.True(manager.IsAlive);
        var tiles = Tiles();
        Assert.Equal(3, tiles.Count);
        Assert.All(tiles, t => Assert.True(Shown(t)));
        Assert.All(tiles, t => Assert.Same(manager._links[t.CpID].CpTexture, t.YourRawImage!.texture));
        _host.Step();
        Assert.True(_host.Get("Canvas/Screens/Home/CrossPromoRow/Caption").activeSelf);

        _host.RunFor(2);
        _host.ClickInterface(_host.Get("Canvas/Screens/Home/CrossPromoRow/Tile1"));
        // Leaving the game asks a grown-up first.
        Assert.Empty(GameHost.Opened);
        Access.GrownUpsTests.HoldAnswer(_host);
        Assert.Contains("link is https://example.com/game1", _host.LogLines);
        Assert.Equal(["https://example.com/game1"], GameHost.Opened);

        // Nothing was fetched twice: not by the menu's tiles, not by a second visit to the start scene.
        NetKit.RunFor(_host, 0.2);
        // Loading this scene again could bring in a second manager. The first must remain the
        // instance and be the only one alive, with the hit counts unchanged.
        _host.LoadScene(GameSetup.StartScene);
        NetKit.RunFor(_host, 0.3);
        Assert.Same(manager, cpManager.instance);
        Assert.Single(_host.World.AllObjects(), o => o.GetComponent<cpManager>() is { IsAlive: true });
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(2, Hits(i)));
        Assert.Equal(1, _server.Hits("ads-status.txt"));
        Assert.Equal(1, _server.Hits("banner-status.txt"));
    }

    /// <summary>
    /// Requests are counted by their failure lines, as there is no server to count hits.
    /// </summary>
    [Fact]
    public void With_no_server_the_menu_tiles_stay_hidden_and_the_row_has_no_caption()
    {
        RemoteAddresses.Base = $"http://127.0.0.1:{ClosedPort()}/";
        _host.LoadScene(GameSetup.StartScene);
        var manager = cpManager.instance!;
        // Three entries with a picture and a link each make 6 requests, and the two status files
        // make 8.
        Assert.True(NetKit.RunUntil(_host, () => _host.LogLines.Count(l => l.Contains("connection refused")) == 8));
        Assert.All(manager._links, e => Assert.True(e.CpTexture is null && e.Link == ""));

        // Each menu tile asks once more for its entry's picture and link, on its first frame, and no more.
        _host.LoadScene(GameSetup.MenuScene);
        // With three tiles the count goes from 8 to 8 + 2 × 3 = 14. The same count is taken again
        // after another second, which would catch a tile that keeps retrying on each frame.
        NetKit.RunFor(_host, 0.5);
        Assert.Equal(8 + 2 * Tiles().Count, _host.LogLines.Count(l => l.Contains("connection refused")));
        NetKit.RunFor(_host, 1);
        Assert.Equal(8 + 2 * Tiles().Count, _host.LogLines.Count(l => l.Contains("connection refused")));
        Assert.All(Tiles(), t => Assert.False(t.YourRawImage!.enabled || t.transform.GetChild(0).gameObject.activeSelf));
        Assert.All(Tiles(), t => Assert.False(t.GetComponent<Button>()!.interactable));
        Assert.False(_host.Get("Canvas/Screens/Home/CrossPromoRow/Caption").activeSelf);
        // Being offline is an ordinary state: it leaves log lines but no errors.
        Assert.Empty(_host.Log.Errors);
    }

    /// <summary>
    /// Checks the layout in design units, with the origin at the centre of a 1920 × 1080 screen.
    /// The screen then runs from -540 to 540 vertically, and nothing in the row may start below
    /// -540 + 170 = -370.
    /// </summary>
    [Fact]
    public void The_menu_tiles_are_finger_sized_on_screen_and_clear_of_the_banner_strip_and_the_other_buttons()
    {
        _host.LoadScene(GameSetup.MenuScene);
        _host.RunFor(2);
        var screen = RectF.FromCenter(System.Numerics.Vector2.Zero, new(1920, 1080));
        var others = new[] { "Canvas/Screens/Home/PlayButton", "Canvas/Screens/Home/Title" }
            .Select(p => _host.Get(p).GetComponent<RectTransform>()!.DesignRect).ToList();
        var rects = Tiles().Select(t => t.GetComponent<RectTransform>()!.DesignRect).ToList();
        // The caption is added last, so that Take(3) further down leaves it out: it must keep
        // clear of everything like the tiles, but need not be big enough to tap.
        rects.Add(_host.Get("Canvas/Screens/Home/CrossPromoRow/Caption").GetComponent<RectTransform>()!.DesignRect);
        Assert.Equal(4, rects.Count);
        foreach (var r in rects)
        {
            Assert.True(r.X >= screen.X && r.XMax <= screen.XMax && r.YMax <= screen.YMax, $"{r} leaves the screen");
            Assert.True(r.Y >= screen.Y + 170, $"{r} reaches into the banner's strip");
            Assert.All(others, o => Assert.False(r.Overlaps(o), $"{r} covers {o}"));
        }
        Assert.All(rects.Take(3), r => Assert.True(r.Width >= 150 && r.Height >= 150, $"{r} is small for a finger"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Tiles_beside_a_busy_manager_share_its_requests_so_each_entry_is_fetched_once_and_none_unless_ads_are_on(int removeads)
    {
        // Stored before the scene loads, so that the tiles find the value when they first run.
        _host.Store.SetInt("removeads", removeads);
        LoadBare([Entry(0), Entry(1), Entry(2)], tiles: [0, 1]);
        var manager = cpManager.instance!;
        // With ads removed the tiles never show, so waiting for them would run out of time; the
        // manager's entries are then the only thing to wait for.
        Assert.True(NetKit.RunUntil(_host, () => Filled(manager) && (removeads == 1 || Tiles().All(Shown))));
        // Runs on a little after success, so that a late duplicate request would reach the server
        // before the hits are counted.
        NetKit.RunFor(_host, 0.2);

        var tiles = Tiles();
        if (removeads == 1)
        {
            // Hidden, asking for nothing; the manager still fetched every entry.
            Assert.All(tiles, t => Assert.False(t.gameObject.activeSelf));
            Assert.Equal([2, 2, 2], Enumerable.Range(0, 3).Select(Hits));
        }
        else
        {
            Assert.All(tiles, t => Assert.True(Shown(t)));
            Assert.Equal([2, 2, 2], Enumerable.Range(0, 3).Select(Hits));
            // The link came once, so it is in the log once.
            Assert.Single(_host.LogLines, l => l == "cross-promotion link: https://example.com/game1");
        }
    }

    /// <summary>
    /// The three cases break the picture, the link or both, then mend the server and load tiles for
    /// the same entry. A half that arrived the first time must not be asked for again.
    /// </summary>
    [Theory]
    [InlineData("both")]
    [InlineData("picture")]
    [InlineData("link")]
    public void A_tile_shown_after_its_entrys_fetch_failed_asks_again_for_what_is_missing(string failed)
    {
        // The reply is a success labelled as a picture, so it is the decoding that fails here,
        // whereas the link fails by its status.
        if (failed != "link") _server.Bytes("crosspromo/0.png", "not a picture"u8.ToArray(), "image/png");
        if (failed != "picture") _server.Text("crosspromo/0.txt", "gone", 404);
        LoadBare([Entry(0)]);
        var entry = cpManager.instance!._links[0];
        // A frame runs first so that the manager has begun its requests; without it the wait for
        // zero running routines could be met before anything had started.
        _host.Step();
        Assert.True(NetKit.RunUntil(_host, () => _host.World.Scheduler.RunningRoutines == 0));
        Assert.Equal(failed == "link", entry.CpTexture != null);
        Assert.Equal(failed == "picture", entry.Link.Length > 0);

        _server.Bytes("crosspromo/0.png", NetKit.Png(8, 8, Colours[0]), "image/png");
        _server.Text("crosspromo/0.txt", "https://example.com/game0");
        // Two tiles on one entry, to show that the second joins the first one's request.
        LoadTilesOnly(0, 0);
        Assert.True(NetKit.RunUntil(_host, () => Tiles().All(Shown) && entry.Link.Length > 0));
        // The server keeps counting a path after its reply is replaced, so the numbers below
        // include the first attempt: 2 means one failure and one retry, and 1 means that half was
        // never asked for again.
        NetKit.RunFor(_host, 0.2);
        // The first tile asked once for what was missing; the second shared its request.
        Assert.Equal(failed == "link" ? 1 : 2, _server.Hits("crosspromo/0.png"));
        Assert.Equal(failed == "picture" ? 1 : 2, _server.Hits("crosspromo/0.txt"));
        Assert.Equal("https://example.com/game0", entry.Link);
    }

    /// <summary>
    /// Bounds the memory a downloaded picture keeps: 2048 pixels a side come down to twice the
    /// tile's size, while the 8 × 8 picture of the next entry is not blown up to it.
    /// </summary>
    [Fact]
    public void A_big_picture_is_kept_at_the_size_a_menu_tile_is_drawn_at_on_a_screen_twice_the_design()
    {
        _server.Bytes("crosspromo/0.png", NetKit.Png(2048, 2048, new Color32(250, 120, 0)), "image/png");
        RemoteAddresses.Base = _server.Base;
        _host.LoadScene(GameSetup.StartScene);
        var manager = cpManager.instance!;
        Assert.True(NetKit.RunUntil(_host, () => Filled(manager)));

        var side = (int)(2 * MenuSceneBuilder.CrossPromoTileSize);
        Assert.Equal((side, side), (manager._links[0].CpTexture!.Width, manager._links[0].CpTexture!.Height));
        Assert.Equal(new byte[] { 250, 120, 0, 255 }, manager._links[0].CpTexture!.Rgba[..4]);
        Assert.Equal((8, 8), (manager._links[1].CpTexture!.Width, manager._links[1].CpTexture!.Height));
    }

    /// <summary>
    /// The entry keeps the reply exactly, line break included, and the trimming happens only when
    /// the address is opened. Code that compares or reuses Link must therefore expect trailing
    /// white space.
    /// </summary>
    [Theory]
    [InlineData(200, "https://example.com/x\n", "https://example.com/x")]
    [InlineData(200, "https://example.com/y\r\n", "https://example.com/y")]
    [InlineData(200, "https://example.com/z", "https://example.com/z")]
    public void The_link_is_the_whole_reply_body_and_the_opener_gets_the_address_it_names(int status, string body, string opened)
    {
        _server.Text("crosspromo/0.txt", body, status);
        LoadBare([Entry(0)]);
        var entry = cpManager.instance!._links[0];
        Assert.True(NetKit.RunUntil(_host, () => entry.Link.Length > 0 && entry.CpTexture != null));
        Assert.Equal(body, entry.Link);

        LoadTilesOnly(0);
        _host.Step();
        // Called directly and not through a click. In this bare scene the address is opened at
        // once, without the question that the real menu puts first.
        Tiles()[0].OpenLink();
        Assert.Contains("link is " + LogText.Clean(body), _host.LogLines);
        Assert.Equal([opened], GameHost.Opened);
    }

    /// <summary>
    /// Both bodies would be usable if the status were ignored, a proper address and a valid PNG, so
    /// only the status check can keep them out.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(204)]
    public void Only_a_successful_reply_is_a_link_or_a_picture_an_error_page_is_a_failed_request_with_one_line(int status)
    {
        _server.Text("crosspromo/0.txt", "https://example.com/error-page", status);
        _server.Reply("crosspromo/0.png", status, NetKit.Png(4, 4, new Color32(9, 9, 9)), "image/png");
        LoadBare([Entry(0)], tiles: [0]);
        var entry = cpManager.instance!._links[0];
        _host.Step();
        Assert.True(NetKit.RunUntil(_host, () => _host.World.Scheduler.RunningRoutines == 0));
        NetKit.RunFor(_host, 0.2);

        // 204 is a success by its status, so it takes another path from 404 and 500: no failure
        // line names its status, and the picture is turned down for being empty.
        if (status == 204)
        {
            // A success with nothing in it: an empty link, as before it came, and no picture.
            Assert.Equal("", entry.Link);
            Assert.Single(_host.LogLines, l => l.Contains("crosspromo/0.png") && l.Contains("not a picture"));
            return;
        }
        Assert.Equal("", entry.Link);
        Assert.Null(entry.CpTexture);
        Assert.False(Shown(Tiles()[0]));
        Assert.Single(_host.LogLines, l => l == $"web request for {_server.Url("crosspromo/0.txt")} failed: status {status}, not a link");
        Assert.Single(_host.LogLines, l => l == $"web request for {_server.Url("crosspromo/0.png")} failed: status {status}, not a picture");
        Assert.DoesNotContain(_host.LogLines, l => l.Contains("error-page"));
    }

    /// <summary>
    /// Runs hostile and empty replies through each place that logs server text. The backend switch
    /// is on so that the two status texts are logged as well as the link.
    /// </summary>
    [Theory]
    [InlineData("forged")]
    [InlineData("escapes")]
    [InlineData("empty")]
    public void Server_text_reaches_the_log_as_one_short_clean_line_and_never_as_an_empty_one(string what)
    {
        // Each repeat is 67 characters, so 900 of them make about 60,000, which must come down to
        // a line of at most 400 with no line break left to start a forged one. The second case
        // holds terminal escapes and the right-to-left override character, which IsControl does
        // not cover and which is therefore tested by name below.
        var reply = what switch
        {
            "forged" => string.Concat(Enumerable.Repeat("https://example.com/\nUnhandled exception: System.Exception: forged\n", 900)),
            "escapes" => "https://example.com/\u001b[2J\u001b]0;pwned\u0007\u202Eexe.gnp",
            _ => "",
        };
        _server.Text("crosspromo/0.txt", reply);
        _server.Text("ads-status.txt", reply);
        _server.Text("banner-status.txt", reply);
        LoadBare([Entry(0)], backend: true, tiles: [0]);
        _host.Step();
        Assert.True(NetKit.RunUntil(_host, () => _host.World.Scheduler.RunningRoutines == 0));
        Tiles()[0].OpenLink();

        var lines = _host.LogLines.ToList();
        Assert.DoesNotContain(lines, l => l.Length == 0);
        Assert.All(lines, l => Assert.True(l.Length <= 400, $"a log line of {l.Length} characters"));
        Assert.All(lines, l => Assert.DoesNotContain(l, c => char.IsControl(c) || c == '\u202E'));
        Assert.DoesNotContain(lines, l => l.StartsWith("Unhandled", StringComparison.Ordinal));
        // The server's text never starts a line: each says what it is first.
        var fromServer = what == "empty" ? "(empty)" : LogText.Clean(reply);
        Assert.DoesNotContain(lines, l => l.StartsWith(fromServer, StringComparison.Ordinal));
        // The link once (not once by the manager and once by the tile), the two statuses, the tap.
        Assert.Single(lines, l => l == "cross-promotion link: " + fromServer);
        Assert.Single(lines, l => l == "ads status: " + fromServer);
        Assert.Single(lines, l => l == "banner status: " + fromServer);
        Assert.Single(lines, l => l == "link is " + fromServer);
    }

    /// <summary>
    /// The server accepts the request but never answers, so the tap comes while the link is still
    /// empty. It is logged, but no address is opened.
    /// </summary>
    [Fact]
    public void A_tile_tapped_before_its_link_arrived_opens_nothing()
    {
        _server.Silent("crosspromo/0.txt");
        LoadBare([Entry(0)], tiles: [0]);
        _host.Step();
        Tiles()[0].OpenLink();
        Assert.Contains("link is (empty)", _host.LogLines);
        Assert.Empty(GameHost.Opened);
    }

    /// <summary>
    /// Each row is the reply, the text kept and the number kept. A 7 is the value LoadBare set
    /// beforehand, so it marks a reply that did not parse: a decimal comma and an infinity are
    /// refused, while a trailing line break is accepted. The words refused and 404 are not replies
    /// but choose a failure in the test.
    /// </summary>
    public static TheoryData<string, string, float> Statuses => new()
    {
        { "2.5", "2.5", 2.5f },
        { "3\n", "3\n", 3f },
        { "-1", "-1", -1f },
        { "abc", "abc", 7f },
        { "1,5", "1,5", 7f },
        { "Infinity", "Infinity", 7f },
        { "", "", 7f },
        { "refused", "", 7f },
        { "404", "", 7f },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void The_ads_status_is_kept_as_text_and_as_a_number_only_when_it_is_one(string reply, string text, float number)
    {
        string? address = null;
        if (reply == "refused") address = $"http://127.0.0.1:{ClosedPort()}/ads-status.txt";
        else if (reply == "404")
        {
            // The body begins with a number on purpose: if any of the error page were used, the
            // text or the number would show it.
            _server.Text("ads-status.txt", "3\n<html>Not found</html>", 404);
            _server.Text("banner-status.txt", "<html>Not found</html>", 404);
        }
        else _server.Text("ads-status.txt", reply);
        // With no entries, the two status files are the only requests, so the log holds nothing
        // about pictures or links.
        LoadBare([], backend: true, adsStatus: address);
        var manager = cpManager.instance!;
        _host.Step();
        Assert.True(NetKit.RunUntil(_host, () => _host.World.Scheduler.RunningRoutines == 0));
        Assert.Equal(text, manager.getAdsStatus);
        Assert.Equal(number, manager.AdsVersionID);
        Assert.Equal(reply == "404" ? "" : "on\n", manager.getBannerStatus);
        // A failed fetch says what failed; an error page is named, and its body is neither kept nor logged.
        if (reply is "refused" or "404") Assert.DoesNotContain(_host.LogLines, l => l.Contains("(empty)", StringComparison.Ordinal));
        if (reply == "refused") Assert.Single(_host.LogLines, l => l == $"ads status: not fetched from {address}");
        if (reply == "404")
        {
            Assert.Single(_host.LogLines, l => l.StartsWith("ads status: ", StringComparison.Ordinal) && l.EndsWith("answered status 404; not a status, kept as it was", StringComparison.Ordinal));
            Assert.Single(_host.LogLines, l => l.StartsWith("banner status: ", StringComparison.Ordinal) && l.Contains("status 404", StringComparison.Ordinal));
            Assert.DoesNotContain(_host.LogLines, l => l.Contains("Not found", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// With the switch off, the version stays 0 and neither status file is requested, yet the
    /// entries are still fetched. The version counts only if it reads as one number: 2.25 does,
    /// while 1.0.3 has two points and gives 0.
    /// </summary>
    [Theory]
    [InlineData(false, "1.0", 0f)]
    [InlineData(true, "1.0", 1f)]
    [InlineData(true, "2.25", 2.25f)]
    [InlineData(true, "1.0.3", 0f)]
    public void The_remote_values_and_the_version_are_read_only_when_switched_on(bool backend, string version, float versionID)
    {
        // The version is given to the host when it is built, so the shared host cannot be used and
        // each case makes its own.
        using var host = new HeadlessHost(options: new WorldOptions { AppVersion = version });
        GameSetup.Install(host.World);
        cpManager? manager = null;
        host.World.Scenes.Register(Bare, "Bare", _ => manager = new GameObject("CrossPromo").AddComponent<cpManager>(m =>
        {
            m._links = [Entry(0)];
            m.isAdBackendCall = backend;
            m.AdsStatusLink = _server.Url("ads-status.txt");
            m.bannerAdLink = _server.Url("banner-status.txt");
        }));
        host.LoadScene(Bare);
        host.Step();
        Assert.True(NetKit.RunUntil(host, () => host.World.Scheduler.RunningRoutines == 0));

        Assert.Equal(versionID, manager!.versionID);
        Assert.True(Filled(manager));
        int statusHits = _server.Hits("ads-status.txt") + _server.Hits("banner-status.txt");
        // One hit for each of the two status files. AdsVersionID is not preset in this scene, so
        // without the switch it remains 0.
        Assert.Equal(backend ? 2 : 0, statusHits);
        Assert.Equal(backend ? "2\n" : "", manager.getAdsStatus);
        Assert.Equal(backend ? 2f : 0f, manager.AdsVersionID);
    }

    /// <summary>
    /// Neither index 0 nor -1 exists in an empty list, so both tiles must check the range before
    /// they read an entry. The second half does the same with no manager to ask.
    /// </summary>
    [Fact]
    public void With_no_entries_the_manager_ends_at_once_and_tiles_without_an_entry_stay_hidden()
    {
        LoadBare([], tiles: [0, -1]);
        _host.Step();
        Assert.Equal(0, _host.World.Scheduler.RunningRoutines);
        NetKit.RunFor(_host, 0.2);
        Assert.Equal(0, _server.TotalHits);
        Assert.All(Tiles(), t => Assert.False(t.YourRawImage!.enabled));
        Assert.Empty(_host.Log.Errors);

        // A screen with tiles but no manager at all (the menu opened on its own).
        cpManager.instance = null;
        LoadTilesOnly(0);
        _host.Step();
        Assert.False(Tiles()[0].YourRawImage!.enabled);
        Assert.Empty(_host.Log.Errors);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. Once the listener stops nothing answers there, so
    /// a connection is refused quickly and does not have to time out.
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
