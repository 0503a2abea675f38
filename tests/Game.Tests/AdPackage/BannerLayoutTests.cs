/*
 * Runs the real scenes with the desktop ad networks and checks where small banners lie against
 * everything a child uses. FreshGame builds the host and networks, State turns the written world
 * state into rectangles, and CheckNothingCovered sorts these into banners and things to keep clear
 * and fails on an overlap. The start scene has to run until the banners have loaded before the
 * menu or gameplay scene is opened. Two further theories check that the consent form takes a tap
 * above a banner, and that the banner's tray shows only when an advert fills it.
 */
using System.Text.Json;
using PicturePuzzle.Engine;
using PicturePuzzle.Sdk.Desktop;
using PicturePuzzle.Game.Tests.Gameplay;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>
/// A shown small banner, with its background, covers nothing a child presses or reads on any
/// screen: checked on the state file's rectangles, as an outside tool sees them, with the real
/// scenes and the desktop network's banners, at the design size and in windows of other shapes.
/// </summary>
public class BannerLayoutTests
{
    private sealed record Box(string Path, double X, double Y, double W, double H)
    {
        /// <summary>
        /// Half a unit of overlap is forgiven, so boxes that merely touch pass. With one box from 0
        /// to 100 across, a second starting at 99.5 does not overlap it (99.5 &lt; 99.5 is false),
        /// but one starting at 99 does, if they also meet in Y.
        /// </summary>
        public bool Overlaps(Box o) => X < o.X + o.W - 0.5 && o.X < X + W - 0.5 && Y < o.Y + o.H - 0.5 && o.Y < Y + H - 0.5;
        public override string ToString() => $"{Path} [{X:0},{Y:0} {W:0}x{H:0}]";
    }

    private static List<(Box Box, JsonElement Object)> State(HeadlessHost host)
    {
        var stream = new MemoryStream();
        // The writer is disposed before the stream is read, because it may still hold unwritten
        // output until then.
        using (var w = new Utf8JsonWriter(stream)) StateWriter.WriteTo(host.World, w);
        // The document is not disposed here: the returned elements read from it and would throw
        // once it was gone.
        var doc = JsonDocument.Parse(stream.ToArray());
        var list = new List<(Box, JsonElement)>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            // Inactive objects and those without a screen rectangle are left out, so a closed
            // panel cannot fail the check.
            if (!o.GetProperty("active").GetBoolean() || !o.TryGetProperty("screenRect", out var r)) continue;
            var v = r.EnumerateArray().Select(e => e.GetDouble()).ToArray();
            list.Add((new Box(o.GetProperty("path").GetString()!, v[0], v[1], v[2], v[3]), o));
        }
        return list;
    }

    /// <summary>
    /// Objects that are read and not pressed, picked by name because they need not carry the
    /// properties that mark something to press.
    /// </summary>
    private static readonly string[] Readouts = ["Clock", "Coins", "CoinBox"];

    /// <summary>Fails naming what a shown banner or its background covers; returns how many banners were checked.</summary>
    private static int CheckNothingCovered(HeadlessHost host, string screen)
    {
        var state = State(host);
        var ads = state.Where(s => s.Object.GetProperty("tag").GetString() == "Ad").Select(s => s.Box.Path).ToList();
        // The slash keeps similar names apart: for an ad at "Banner", the path "Banner/Image"
        // belongs to it but "BannerBg" does not.
        bool OfAnAd(string path) => ads.Any(a => path == a || path.StartsWith(a + "/", StringComparison.Ordinal));
        // The && binds tighter than the ||: the banner itself must be tagged Ad and sit at the
        // root path "Banner", while the backgrounds count by the end of their path alone, whatever
        // their tag.
        var banners = state.Where(s => ads.Contains(s.Box.Path) && s.Box.Path is "Banner" ||
                                       s.Box.Path.EndsWith("/BannerBg", StringComparison.Ordinal) ||
                                       s.Box.Path.EndsWith("/BannerGameplayBg", StringComparison.Ordinal))
            .Select(s => s.Box).ToList();
        // Having "interactable" or "accepts" is enough, whatever its value, so a button that is
        // switched off must stay uncovered too. Parts of the adverts themselves are left out.
        var touched = state.Where(s => !OfAnAd(s.Box.Path) && (
                s.Object.TryGetProperty("interactable", out _) ||
                s.Object.TryGetProperty("accepts", out _) ||
                s.Object.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "cccc") ||
                Readouts.Contains(s.Object.GetProperty("name").GetString())))
            .Select(s => s.Box).ToList();
        // With nothing to compare, the loops below would pass without checking anything.
        Assert.NotEmpty(touched);
        foreach (var b in banners)
            foreach (var t in touched)
                Assert.False(b.Overlaps(t), $"{screen}: {b} covers {t}");
        // Callers compare this count with 2, so a banner that failed to appear is a failure and
        // not an easy pass.
        return banners.Count;
    }

    // A first start in a window of this size, on desktop networks that answer in 50 ms and fill as told.
    private static (HeadlessHost Host, DesktopAdNetworks Networks) FreshGame(int width = 1920, int height = 1080, string fill = "always")
    {
        // Static game state is reset before the new world is built, so nothing carries over from
        // an earlier test in the same process.
        GameState.Reset();
        var host = new HeadlessHost(options: new WorldOptions { RandomSeed = 7 }, width: width, height: height);
        GameSetup.Install(host.World);
        // With no consent SDK set, the start scene runs without a form; a test that wants one sets
        // the SDK itself.
        ConsentPlatform.Sdk = null;
        // In this raw string single braces are plain JSON and double braces mark the inserted
        // value, so "never" gives "fill": "never". The caller disposes both the host and the
        // networks.
        return (host, AdNetworksKit.Install(host.World, NetworkProfile.Parse($$"""{ "defaults": { "latency": 0.05, "fill": "{{fill}}" } }"""), null));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_consent_form_stands_above_the_banner_and_takes_a_tap_on_Consent_where_the_banner_lies_beneath(int width, int height)
    {
        var game = FreshGame(width, height);
        using var host = game.Host;
        using var networks = game.Networks;
        host.LoadScene(GameSetup.StartScene);
        Assert.True(host.RunUntil(() => QorvAdmobAdsManager.isSmallBannerLoadedFirst, 2000));
        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(1.5f);
        // Single throws unless exactly one active Banner exists. Its rectangle is taken before the
        // form opens.
        var banner = host.World.AllObjects().Single(o => o.name == "Banner" && o.activeInHierarchy).GetComponent<RectTransform>()!.DesignRect;

        // Privacy choices, as the grown-ups' corner shows them.
        var sdk = new PicturePuzzle.Sdk.Desktop.Consent.DesktopConsentSdk(host.World, host.DataFolder);
        ConsentPlatform.Sdk = sdk;
        try
        {
            PrivacyChoices.Show(host.World);
            Assert.True(host.RunUntil(() => host.Find("ConsentForm/Card/Consent") != null, 200));
            host.RunFrames(2);
            var consent = host.Get("ConsentForm/Card/Consent").GetComponent<RectTransform>()!.DesignRect;
            // A point halfway across the button and four units in from its lower edge: for X 100,
            // width 200 and Y 50 it is (200, 54).
            var at = new System.Numerics.Vector2(consent.X + consent.Width / 2, consent.Y + 4);
            // The tap proves something only if the banner really lies under this point, so that is
            // checked first.
            Assert.True(banner.Contains(at), $"the banner {banner} is not under Consent's lower edge {at}");
            host.PointerToDesign(at);
            // Press and release each get a frame of their own, so the interface sees both.
            host.PointerDown(); host.Step(); host.PointerUp(); host.Step();
            host.RunFrames(3);
            Assert.Equal(PicturePuzzle.Sdk.Desktop.Consent.ConsentAnswer.Consent, sdk.StoredAnswer);
        }
        finally
        {
            // The SDK is held statically, so it is cleared even when an assertion fails, or later
            // tests would find it.
            ConsentPlatform.Sdk = null;
        }
    }

    [Theory]
    [InlineData("always", 110)]
    [InlineData("never", 0)]
    public void The_banner_s_tray_is_switched_on_with_it_but_seen_only_while_an_advert_fills_it(string fill, int alpha)
    {
        var game = FreshGame(fill: fill);
        using var host = game.Host;
        using var networks = game.Networks;
        host.LoadScene(GameSetup.StartScene);
        host.RunFor(1f);
        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(3f);
        var tray = host.World.AllObjects().First(o => o.name == "BannerBg");
        // The tray is active in both cases; only the alpha of its colour tells whether it can be
        // seen.
        Assert.True(tray.activeInHierarchy);
        Assert.Equal(alpha, tray.GetComponent<UIImage>()!.color.A);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void A_shown_banner_covers_no_button_piece_outline_clock_or_coins_on_any_screen(int width, int height)
    {
        var game = FreshGame(width, height);
        using var host = game.Host;
        using var networks = game.Networks;

        host.LoadScene(GameSetup.StartScene);
        // Both slots must have loaded, because each menu screen is checked with the first slot and
        // then with the second.
        Assert.True(host.RunUntil(() => QorvAdmobAdsManager.isSmallBannerLoadedFirst && QorvAdmobAdsManager.isSmallBannerLoadedSecond, 2000));

        // The menu shows the first slot a second after it starts; then every screen of it.
        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(1.5f);
        var menu = host.FindComponent<mainMenue>()!;
        for (int screen = 0; screen < menu.screens.Length; screen++)
        {
            menu.activeScreen(screen);
            host.RunFor(1.5f);
            Assert.Equal(2, CheckNothingCovered(host, "menu " + menu.screens[screen].name)); // the banner and its background
            AdsCallingFn.instance!.Show2Banners();
            host.Step(); // the view moves on the main thread at the next frame
            Assert.Equal(2, CheckNothingCovered(host, "menu " + menu.screens[screen].name + ", second slot"));
            // Back to the first slot, so the next screen starts from the same state; the wait at
            // the top of the loop gives the view time to move.
            AdsCallingFn.instance.Show1Banners();
        }

        // Every picture of every category, and each panel of the gameplay scene over the first one.
        for (int c = 0; c < 6; c++)
        {
            // The position in this list is the category number, so its order must match the
            // numbers stored under "Category".
            string key = new[] { "AnimalLevelNo", "ThingsLevelNo", "FoodLevelNo", "FruitLevelNo", "ShapesLevelNo", "CarsLevelNo" }[c];
            int count = RealLevelCount(c);
            for (int i = 0; i < count; i++)
            {
                host.Store.SetInt("Category", c);
                // Category and level go into the store before the scene is loaded, since they
                // choose the picture it opens with.
                host.Store.SetInt(key, i);
                host.LoadScene(GameSetup.GameplayScene);
                host.RunFor(1.2f);
                Assert.Equal(2, CheckNothingCovered(host, $"category {c} level {i}"));
            }
        }
        // The panels open over the scene as the loops left it, with the last picture loaded, and
        // each is closed before the next.
        foreach (var panel in new[] { "PausePanel", "LevelFailedPanel", "LevelCompletePanel", "NoPicturePanel" })
        {
            var p = host.World.AllObjects().First(o => o.name == panel);
            p.SetActive(true);
            host.RunFor(1.5f);
            Assert.Equal(2, CheckNothingCovered(host, panel));
            p.SetActive(false);
        }
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Counted from the level library's default folder, so a picture added there is checked without
    /// a change here. Whatever the loader reports is ignored.
    /// </summary>
    private static int RealLevelCount(int category) =>
        PicturePuzzle.Game.Content.LevelLibrary.Load(PicturePuzzle.Game.Content.LevelLibrary.DefaultFolder, _ => { })[category].Count;
}
