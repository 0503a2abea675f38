/*
 * Plays the game headless through its menu scene against simulated ad networks whose behaviour a
 * JSON profile sets, and checks what the player sees and is paid. A Rig resets the static game
 * state, installs the networks and loads the start scene before the menu; the test then clicks
 * objects found by path and steps frames until a condition holds. Ads are recognised by their "Ad"
 * tag and object name, payments by the "Coins" number in the host's store. Because game state is
 * static, Rig resets it on creation and again on disposal.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;
using PicturePuzzle.Game.Tests.Access;
using PicturePuzzle.Game.Tests.Gameplay;
using PicturePuzzle.Sdk.Desktop;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>
/// The menu on the desktop ad networks, headless: the banner is no stop of the keys or the
/// switch, "Turn ads off" takes the banners away at once, no video gives a friendly sign, and
/// the developers' panel hides the medium rectangle it shows.
/// </summary>
public class BannersAndVideosTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        private readonly DesktopAdNetworks _networks;

        /// <summary>
        /// The callback for stored settings runs after the host exists but before the networks and
        /// scenes, so that what it writes is already there when the first scene starts.
        /// </summary>
        public Rig(string profile, Action<SettingsStore>? stored = null)
        {
            GameState.Reset();
            Host = GameHost.Create();
            stored?.Invoke(Host.Store);
            _networks = AdNetworksKit.Install(Host.World, NetworkProfile.Parse(profile), Host.DataFolder);
            Host.LoadScene(GameSetup.StartScene);
            Host.RunFor(1.5f);
            Host.LoadScene(GameSetup.MenuScene);
            Host.RunFor(0.5f);
        }

        /// <summary>
        /// Null means either that no such ad exists or that it is hidden, itself or through a
        /// parent.
        /// </summary>
        public GameObject? Shown(string name) => Host.World.AllObjects().FirstOrDefault(o => o.tag == "Ad" && o.name == name && o.activeInHierarchy);

        /// <summary>
        /// The condition is checked before each step, so one that already holds costs no frame. The
        /// limit counts frames, not real time.
        /// </summary>
        public void Until(Func<bool> condition, string what)
        {
            for (int i = 0; i < 3000; i++)
            {
                if (condition()) return;
                Host.Step();
            }
            Assert.Fail("timed out waiting for " + what);
        }

        public void Dispose()
        {
            _networks.Dispose();
            Host.Dispose();
            GameState.Reset();
        }
    }

    /// <summary>
    /// No "fill" is given, so requests are left to the default, which fills.
    /// </summary>
    private const string Fills = """{ "defaults": { "latency": 0.1, "closeDelay": 1 } }""";

    [Fact]
    public void The_banner_is_never_a_stop_of_the_focus_ring_or_of_switch_scanning()
    {
        using var rig = new Rig(Fills, s => s.SetInt(AccessSettings.SwitchScanKey, 1));
        // Waits for the creative inside the banner to be active, not just its holder, so the
        // checks below run with an ad really on screen.
        rig.Until(() => rig.Shown("Banner")?.transform.Find("Creative")?.gameObject is { activeInHierarchy: true }, "the banner");
        var focus = rig.Host.FindComponent<ButtonFocus>()!;
        // The tag is looked for on the button and on its direct parent, so a button sitting right
        // under a tagged ad root is caught as well.
        Assert.DoesNotContain(focus.ReachableButtons(), b => b.gameObject.tag == "Ad" || b.transform.parent?.gameObject.tag == "Ad");
        var visited = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            // Each wait is slightly longer than one scan step, so the focus can move on between
            // two looks at it.
            rig.Host.RunFor(AccessSettings.ScanSeconds + 0.05f);
            if (focus.Focused is { } f) visited.Add(f.gameObject.Path);
        }
        // Shows that the scan really moved and reached the menu; without this, the next check
        // would also pass on an empty set.
        Assert.Contains(visited, p => p.EndsWith("PlayButton", StringComparison.Ordinal));
        Assert.DoesNotContain(visited, p => p.StartsWith("Banner", StringComparison.Ordinal));
    }

    [Fact]
    public void Turning_ads_off_hides_the_banner_at_once_and_for_good_and_turning_them_on_brings_it_back_at_the_next_screen()
    {
        using var rig = new Rig(Fills);
        // A banner counts only while its creative is active too; an empty holder gives null.
        GameObject? Banner() => rig.Shown("Banner") is { } b && b.transform.Find("Creative")?.gameObject is { activeInHierarchy: true } ? b : null;
        rig.Until(() => Banner() != null, "the banner");

        GrownUpsTests.OpenCorner(rig.Host);
        rig.Host.ClickInterface(rig.Host.Get("Canvas/GrownUpsCorner/Card/AdsButton"));
        rig.Host.Step();
        Assert.Null(Banner());
        rig.Host.ClickInterface(rig.Host.Get("Canvas/GrownUpsCorner/Card/DoneButton"));
        rig.Host.LoadScene(GameSetup.MenuScene);
        // Three seconds is far beyond the 0.1 second latency, so a banner that was still being
        // requested would have arrived by now.
        rig.Host.RunFor(3f);
        Assert.Null(Banner());

        GrownUpsTests.OpenCorner(rig.Host);
        // The same button works as a toggle: the first press turned ads off, this one turns them
        // on. The banner is awaited only after the menu has been loaded again.
        rig.Host.ClickInterface(rig.Host.Get("Canvas/GrownUpsCorner/Card/AdsButton"));
        rig.Host.ClickInterface(rig.Host.Get("Canvas/GrownUpsCorner/Card/DoneButton"));
        rig.Host.LoadScene(GameSetup.MenuScene);
        rig.Until(() => Banner() != null, "the banner back on the next screen");
    }

    [Fact]
    public void With_no_video_to_watch_Free_says_so_in_a_bubble_that_goes_by_itself_and_pays_nothing()
    {
        // Both rewarded formats must stay empty, since a rewarded interstitial alone is enough for
        // Free to play a video.
        using var rig = new Rig("""{ "defaults": { "latency": 0.1 }, "formats": { "rewarded": { "fill": "never" }, "rewardedInterstitial": { "fill": "never" } } }""");
        // Gives the requests time to come back empty, and takes the coin count only after the menu
        // has settled.
        rig.Host.RunFor(2f);
        int coins = rig.Host.Store.GetInt("Coins");
        var bubble = rig.Host.Get("Canvas/NoVideo");
        Assert.False(bubble.activeInHierarchy);

        rig.Host.ClickInterface(rig.Host.Get("Canvas/FreeCoins"));
        Assert.True(bubble.activeInHierarchy);
        Assert.Contains("No video", bubble.transform.Find("Text")!.gameObject.GetComponent<Label>()!.text);
        rig.Host.RunFor(3f);
        Assert.False(bubble.activeInHierarchy);
        Assert.Null(rig.Shown("Rewarded"));
        Assert.Equal(coins, rig.Host.Store.GetInt("Coins"));
    }

    [Fact]
    public void With_only_the_rewarded_interstitial_filling_every_press_of_Free_brings_a_video()
    {
        using var rig = new Rig("""{ "defaults": { "latency": 0.1, "closeDelay": 1 }, "formats": { "rewarded": { "fill": "never" } } }""");
        rig.Host.RunFor(2f);
        // The second pass shows that a new video is loaded once the first is spent.
        for (int press = 0; press < 2; press++)
        {
            rig.Until(() => rig.Host.FindComponent<AdsHandler>()!.IsRewardedInterstitialAdReady(), "a rewarded interstitial");
            rig.Host.ClickInterface(rig.Host.Get("Canvas/FreeCoins"));
            rig.Until(() => rig.Shown("RewardedInterstitial") != null, "the video of press " + press);
            Assert.False(rig.Host.Get("Canvas/NoVideo").activeInHierarchy);
            var close = rig.Shown("RewardedInterstitial")!.transform.Find("Close")!.gameObject;
            rig.Until(() => close.activeInHierarchy && close.GetComponent<Button>()!.interactable, "its close button");
            // Read anew on each pass, so every press has to bring its own 50 coins.
            int coins = rig.Host.Store.GetInt("Coins");
            rig.Host.ClickInterface(close);
            rig.Until(() => rig.Shown("RewardedInterstitial") == null, "the video to go");
            // The network says "closed" from its own thread; until the game has heard it, the spent
            // video still counts as ready. Its reward, paid as the game hears it, marks that moment.
            rig.Until(() => rig.Host.Store.GetInt("Coins") == coins + 50, "the reward of press " + press);
            rig.Host.RunFor(0.5f);
        }
    }

    [Fact]
    public void After_the_primary_video_fails_to_open_Free_plays_the_secondary_networks_video_and_pays()
    {
        // The primary rewarded video loads and reports itself ready but fails on showing, and the
        // rewarded interstitial never fills, which leaves only the secondary network to play.
        using var rig = new Rig("""{ "defaults": { "latency": 0.1, "closeDelay": 1 }, "formats": { "rewarded": { "failToShow": true }, "rewardedInterstitial": { "fill": "never" } } }""");
        rig.Until(() => rig.Host.FindComponent<AdsHandler>()!.IsRewardedAdReady(), "a primary video");
        int coins = rig.Host.Store.GetInt("Coins");
        // This press uses up the primary video that fails; the press further down plays the
        // secondary one.
        rig.Host.ClickInterface(rig.Host.Get("Canvas/FreeCoins"));
        rig.Until(() => QorvAdmobAdsManager.ZevoRewarded, "the slot to pass to the secondary network");
        rig.Until(() => rig.Host.FindComponent<AdsHandler>()!.IsNextRewardedVideoReady(), "the secondary video");

        rig.Host.ClickInterface(rig.Host.Get("Canvas/FreeCoins"));
        Assert.False(rig.Host.Get("Canvas/NoVideo").activeInHierarchy);
        rig.Until(() => rig.Shown("Rewarded") != null, "the secondary video on screen");
        var close = rig.Shown("Rewarded")!.transform.Find("Close")!.gameObject;
        rig.Until(() => close.activeInHierarchy && close.GetComponent<Button>()!.interactable, "its close button");
        rig.Host.ClickInterface(close);
        // The count was taken before the first press, so both presses together must arrive at
        // exactly 50 more.
        rig.Until(() => rig.Host.Store.GetInt("Coins") == coins + 50, "the reward");
    }

    [Fact]
    public void The_developers_ad_panel_hides_the_medium_rectangle_it_shows()
    {
        using var rig = new Rig(Fills);
        AdsKit.TestPanel();
        rig.Host.RunFor(1f);
        rig.Host.ClickInterface(rig.Host.Get("AdTestPanel/Toggle"));
        rig.Host.ClickInterface(rig.Host.Get("AdTestPanel/Buttons/BigBanner"));
        rig.Until(() => rig.Shown("MediumRectangle") != null, "the medium rectangle");
        rig.Host.ClickInterface(rig.Host.Get("AdTestPanel/Buttons/HideBigBanner"));
        rig.Host.RunFor(0.5f);
        Assert.Null(rig.Shown("MediumRectangle"));
    }
}
