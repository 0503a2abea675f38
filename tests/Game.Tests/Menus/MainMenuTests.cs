using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.Menus;

public class MainMenuTests
{
    private const string Screens = "Canvas/Screens";
    private static int Active(HeadlessHost h) => h.World.Scenes.ActiveScene.buildIndex;

    private static HeadlessHost Menu(Action<SettingsStore>? stored = null)
    {
        var host = GameHost.Create();
        stored?.Invoke(host.Store);
        host.LoadScene(GameSetup.MenuScene);
        host.Step();
        return host;
    }

    /// <summary>Clicks an element once its screen's entrance is over.</summary>
    private static void Tap(HeadlessHost host, string path)
    {
        host.RunFor(2);
        host.ClickInterface(host.Get(path));
    }

    private static bool[] Shown(HeadlessHost host) =>
        host.FindComponent<mainMenue>()!.screens.Select(s => s.activeSelf).ToArray();

    [Fact]
    public void Play_a_mode_and_a_category_lead_from_the_home_screen_into_the_gameplay_scene()
    {
        using var host = Menu();
        Assert.Equal([true, false, false, false], Shown(host));

        Tap(host, Screens + "/Home/PlayButton");
        Assert.Equal([false, true, false, false], Shown(host));

        Tap(host, Screens + "/Modes/ModeFun");
        Assert.Equal(1, host.Store.GetInt("Mode", -1));
        Assert.Equal([false, false, true, false], Shown(host));
        var marks = host.FindComponent<mainMenue>()!.modes;
        Assert.Equal([false, true], marks.Select(m => m.activeSelf));

        Tap(host, Screens + "/Categories/CategoryPanel/CarsButton");
        Assert.Equal(5, host.Store.GetInt("Category", -1));
        Assert.True(host.FindComponent<loading>()!.loadingPanel!.activeSelf);
        // The second mode's picture is cut on a worker thread while the bar climbs: the loader
        // waits for it in real time, however fast the engine's clock runs here.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Active(host) != GameSetup.GameplayScene && DateTime.UtcNow < until)
        {
            host.RunFrames(10);
            Thread.Sleep(5);
        }
        Assert.Equal(GameSetup.GameplayScene, Active(host));
    }

    [Fact]
    public void The_back_buttons_return_one_screen()
    {
        using var host = Menu();
        var menu = host.FindComponent<mainMenue>()!;
        menu.activeScreen(2);
        Tap(host, Screens + "/Categories/BackButton");
        Assert.Equal([false, true, false, false], Shown(host));
        Tap(host, Screens + "/Modes/BackButton");
        Assert.Equal([true, false, false, false], Shown(host));
        Tap(host, Screens + "/Home/AlbumButton");
        Assert.Equal([false, false, false, true], Shown(host));
        Tap(host, Screens + "/Album/BackButton");
        Assert.Equal([true, false, false, false], Shown(host));
    }

    /// <summary>A controller with three screens and three mode objects, in a scene with a loader.</summary>
    private static (HeadlessHost, mainMenue) Bare(int? storedMode)
    {
        var host = GameHost.Create();
        if (storedMode is { } m) host.Store.SetInt("Mode", m);
        mainMenue menu = null!;
        host.World.Scenes.Register(60, "Bare", _ =>
        {
            var canvas = Scenes.UiKit.Canvas();
            var screens = Enumerable.Range(0, 3).Select(i => new GameObject("Screen" + i, canvas.transform)).ToArray();
            var modes = Enumerable.Range(0, 3).Select(i => new GameObject("Mode" + i, canvas.transform)).ToArray();
            var panel = new GameObject("CategoryPanel", canvas.transform);
            Scenes.LoaderKit.Build(canvas);
            menu = new GameObject("Menu").AddComponent<mainMenue>(c => { c.screens = screens; c.modes = modes; c.categoryPanel = panel; });
        });
        host.LoadScene(60);
        host.Step();
        return (host, menu);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_mode_button_opens_the_categories_only_for_modes_0_and_1(int? stored, bool opens)
    {
        var (host, menu) = Bare(stored);
        using var _ = host;
        menu.activeScreen(1);
        menu.modeBtnClicked();
        Assert.Equal(opens, menu.screens[2].activeSelf);
        Assert.Equal(!opens, menu.screens[1].activeSelf);
    }

    [Fact]
    public void Choosing_mode_2_shows_its_object_stores_it_and_then_the_mode_button_does_nothing()
    {
        var (host, menu) = Bare(null);
        using var _ = host;
        menu.activeScreen(1);
        menu.mode(2);
        Assert.Equal([false, false, true], menu.modes.Select(m => m.activeSelf));
        Assert.Equal(2, host.Store.GetInt("Mode", -1));
        menu.modeBtnClicked();
        Assert.Equal([false, true, false], menu.screens.Select(s => s.activeSelf));
    }

    [Fact]
    public void A_category_is_stored_before_the_load_and_leaves_the_panel_alone()
    {
        var (host, menu) = Bare(null);
        using var _ = host;
        menu.categoryBtnClicked(5);
        Assert.Equal(5, host.Store.GetInt("Category", -1));
        Assert.True(menu.categoryPanel!.activeSelf);
        Assert.Equal(GameSetup.GameplayScene, host.FindComponent<loading>()!.CurrentLoad!.BuildIndex);
        Assert.True(host.RunUntil(() => Active(host) == GameSetup.GameplayScene, 300));
        Assert.Equal(5, host.Store.GetInt("Category", -1));
    }

    [Fact]
    public void GamePlay_loads_the_gameplay_scene_and_hides_the_category_panel()
    {
        var (host, menu) = Bare(null);
        using var _ = host;
        menu.gamePlay();
        Assert.False(menu.categoryPanel!.activeSelf);
        Assert.True(host.RunUntil(() => Active(host) == GameSetup.GameplayScene, 300));
    }

    [Fact]
    public void The_first_banner_request_comes_one_second_after_the_first_frame()
    {
        using var host = Menu();
        int unloads = host.World.UnloadRequests;
        Assert.True(unloads >= 1);
        host.RunFor(0.95f);
        Assert.DoesNotContain("BannerAd", host.LogLines);
        host.RunFor(0.1f);
        Assert.Single(host.LogLines, l => l == "BannerAd");
    }

    [Fact]
    public void Free_coins_tags_the_reward_before_asking_for_the_advertisement()
    {
        using var host = Menu();
        Tap(host, "Canvas/FreeCoins");
        Assert.Equal("Free", host.Store.GetString("RewardTag"));
    }

    [Fact]
    public void Rate_us_and_the_outside_links_open_their_web_addresses()
    {
        using var host = Menu();
        Tap(host, "Canvas/RateUs");
        Access.GrownUpsTests.HoldAnswer(host);
        host.RunFor((float)Links.MinInterval);
        Tap(host, "Canvas/MoreGames");
        Access.GrownUpsTests.HoldAnswer(host);
        Assert.Equal(
            [$"https://{GameInfo.StoreHost}/store/apps/details?id=com.qorv.picturepuzzle", Scenes.MenuSceneBuilder.MoreGamesLink],
            GameHost.Opened);
    }

    [Fact]
    public void The_store_link_escapes_the_identifier()
    {
        Assert.Equal($"https://{GameInfo.StoreHost}/store/apps/details?id=a%20b%26c%3Dd", mainMenue.StorePage("a b&c=d"));
    }

    [Theory]
    [InlineData("https://example.com/page?x=1", "https://example.com/page?x=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/x\n", "https://example.com/x")]
    [InlineData("https://example.com/y\r\n", "https://example.com/y")]
    [InlineData("https://example.com/ünï", "https://example.com/%C3%BCn%C3%AF")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/a", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("example.com; rm -rf ~", null)]
    [InlineData("", null)]
    [InlineData("https://example.com/a\nhttps://evil.example/b", null)]
    [InlineData("https://example.com/a\n\n", null)]
    [InlineData(" https://example.com/", null)]
    [InlineData("https://example.com/a b", null)]
    [InlineData("https://example.com/\u001b[31mred", null)]
    [InlineData("https://example.com/\u202Egnp.exe", null)]
    [InlineData("https://example.com/\u200B", null)]
    [InlineData("https://user:secret@example.com/", null)]
    [InlineData("https://@example.com/", null)]
    [InlineData("https://example.com/#@evil.example", "https://example.com/#@evil.example")]
    [InlineData("long", null)]
    public void Custom_links_hand_on_only_the_parsed_absolute_web_address_and_refuse_odd_text_in_one_line(string link, string? opened)
    {
        if (link == "long") link = "https://example.com/" + new string('a', 65_000);
        var (host, menu) = Bare(null);
        using var _ = host;
        menu.customLink(link);
        if (opened != null) Assert.Equal([opened], GameHost.Opened);
        else
        {
            Assert.Empty(GameHost.Opened);
            var line = Assert.Single(host.LogLines, l => l.StartsWith("refused to open link", StringComparison.Ordinal));
            Assert.True(line.Length < 500, $"a refusal line of {line.Length} characters");
            Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u202E' or '\u200B');
        }
    }

    [Fact]
    public void The_menu_switches_show_what_is_stored_and_toggle_the_menu_music()
    {
        using var host = Menu(s => s.SetInt("MusicValue", 0));
        var music = host.Get("Canvas/MenuMusic").GetComponent<AudioSource>()!;
        var musicOn = host.Get("Canvas/MusicButton").transform.GetChild(0).gameObject;
        var soundOn = host.Get("Canvas/SoundButton").transform.GetChild(0).gameObject;
        Assert.True(music.mute);
        Assert.False(musicOn.activeSelf);
        Assert.True(soundOn.activeSelf);
        Assert.Equal(1, host.Store.GetInt("SoundValue", -1));

        Tap(host, "Canvas/MusicButton");
        Assert.False(music.mute);
        Assert.True(musicOn.activeSelf);
        Assert.Equal(1, host.Store.GetInt("MusicValue", -1));

        Tap(host, "Canvas/SoundButton");
        Assert.True(host.Get("Canvas/ClickSound").GetComponent<AudioSource>()!.mute);
        Assert.False(soundOn.activeSelf);
        Assert.False(music.mute);
    }

    [Fact]
    public void Every_category_button_shows_its_name_and_a_picture()
    {
        using var host = Menu();
        var names = new[] { "Animals", "Things", "Food", "Fruit", "Shapes", "Cars" };
        foreach (var name in names)
        {
            var b = host.Get($"{Screens}/Categories/CategoryPanel/{name}Button");
            Assert.Equal(name, b.transform.Find("Label")!.gameObject.GetComponent<Label>()!.text);
            Assert.NotNull(b.transform.Find("Window/Picture")!.gameObject.GetComponent<UIImage>()!.art);
        }
    }

    [Fact]
    public void The_sun_hides_behind_no_button_on_any_screen_and_turns_only_its_rays()
    {
        using var host = Menu();
        var menu = host.FindComponent<mainMenue>()!;
        var sun = host.Get("Canvas/Sun").GetComponent<RectTransform>()!.DesignRect;
        for (int screen = 0; screen < menu.screens.Length; screen++)
        {
            menu.activeScreen(screen);
            host.RunFor(2);
            foreach (var b in host.World.FindObjectsOfType<Button>().Where(b => b.gameObject.activeInHierarchy))
                Assert.False(b.gameObject.GetComponent<RectTransform>()!.DesignRect.Overlaps(sun), $"the sun overlaps {b.gameObject.Path}");
        }
        Assert.InRange(host.Get("Canvas/Sun/Rays").transform.eulerAngles.Z, 10, 350);
        Assert.Equal(0, host.Get("Canvas/Sun/Face").transform.eulerAngles.Z);
    }

    [Fact]
    public void Switched_off_music_starts_muted_with_the_scene_not_a_frame_later()
    {
        var host = GameHost.Create();
        using var _ = host;
        host.Store.SetInt("MusicValue", 0);
        host.LoadScene(GameSetup.MenuScene); // built, not yet stepped: SoundMusic has not had its first frame
        var music = host.Get("Canvas/MenuMusic").GetComponent<AudioSource>()!;
        Assert.Equal(1, music.PlayCount);
        Assert.True(music.mute);
    }

    [Fact]
    public void However_fast_a_child_taps_a_link_opens_at_most_once_every_few_seconds()
    {
        using var host = Menu();
        host.RunFor(2);
        // Behind the grown-ups' gate the buttons reach these operations; taps come as fast as they like.
        var menu = host.FindComponent<mainMenue>()!;
        for (int i = 0; i < 20; i++)
        {
            menu.RateUs();
            host.Step();
        }
        Assert.Single(GameHost.Opened);

        host.RunFor((float)Links.MinInterval);
        menu.customLink(Scenes.MenuSceneBuilder.MoreGamesLink);
        menu.RateUs();
        Assert.Equal(2, GameHost.Opened.Count);
        Assert.Equal(Scenes.MenuSceneBuilder.MoreGamesLink, GameHost.Opened[1]);
    }
}
