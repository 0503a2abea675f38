/*
 * Plays the real menu and gameplay scenes against the desktop ad networks and checks the coins
 * paid. Each test builds a Rig from a JSON network profile, which installs the networks and runs
 * the start scene, then loads the scene it needs. Rig.Until steps frames until something happens,
 * and CloseAd uses it to wait for an ad's close button and for the ad to go.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.Gameplay;
using PicturePuzzle.Sdk.Desktop;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>The game's own scenes on the desktop ad networks, headless.</summary>
public class AdsInTheGameTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        private readonly DesktopAdNetworks _networks;

        /// <summary>
        /// The networks go in before the start scene loads, so its ad code meets them; the run
        /// afterwards gives them time to initialise and load.
        /// </summary>
        public Rig(string profile)
        {
            GameState.Reset();
            Host = GameHost.Create();
            _networks = AdNetworksKit.Install(Host.World, NetworkProfile.Parse(profile), Host.DataFolder);
            Host.LoadScene(GameSetup.StartScene);
            Host.RunFor(1.5f);
        }

        /// <summary>
        /// Searches the world afresh on each read, so a waiting loop sees an ad appear and go.
        /// </summary>
        public GameObject? Ad => Host.World.AllObjects().FirstOrDefault(o => o.tag == "Ad" && o.name is not ("Banner" or "MediumRectangle")); // full-screen ads only

        /// <summary>
        /// The limit is 2000 steps, not wall-clock time, so a condition that is never met fails by
        /// name and cannot hang the run.
        /// </summary>
        public void Until(Func<bool> condition, string what)
        {
            for (int i = 0; i < 2000; i++)
            {
                if (condition()) return;
                Host.Step();
            }
            Assert.Fail("timed out waiting for " + what);
        }

        public void CloseAd()
        {
            // An ad must already be showing. Its close button may stay hidden or disabled for the
            // profile's closeDelay, so the click has to wait for both states.
            var close = Ad!.transform.Find("Close")!.gameObject;
            Until(() => close.activeInHierarchy && close.GetComponent<Button>()!.interactable, "the close button");
            Host.ClickInterface(close);
            Until(() => Ad == null, "the ad to go");
        }

        public void Dispose()
        {
            _networks.Dispose();
            Host.Dispose();
            GameState.Reset();
        }
    }

    [Fact]
    public void Free_coins_play_the_rewarded_video_then_the_rewarded_interstitial_and_each_pays_50_once()
    {
        using var rig = new Rig("""{ "defaults": { "latency": 0.1, "closeDelay": 1 } }""");
        rig.Host.LoadScene(GameSetup.MenuScene);
        rig.Host.RunFor(0.5f);
        var menu = rig.Host.FindComponent<mainMenue>()!;
        int coins = rig.Host.Store.GetInt("Coins");

        menu.FreeCoins();
        rig.Until(() => rig.Ad != null, "the rewarded video");
        Assert.Equal("Rewarded", rig.Ad!.name);
        rig.CloseAd();
        rig.Host.RunFor(0.5f);
        Assert.Equal(coins + 50, rig.Host.Store.GetInt("Coins"));

        menu.FreeCoins();
        rig.Until(() => rig.Ad != null, "the rewarded interstitial");
        Assert.Equal("RewardedInterstitial", rig.Ad!.name);
        // The balance has not moved while the second ad is open, so opening it pays nothing.
        Assert.Equal(coins + 50, rig.Host.Store.GetInt("Coins"));
        rig.CloseAd();
        rig.Until(() => rig.Host.Store.GetInt("Coins") == coins + 100, "the second payout");
        // Another second passes after the payout so that a late duplicate would show up as more
        // than 100 extra coins.
        rig.Host.RunFor(1f);
        Assert.Equal(coins + 100, rig.Host.Store.GetInt("Coins"));
    }

    [Fact]
    public void When_nothing_fills_the_menu_and_the_pause_panel_work_and_nothing_is_paid()
    {
        using var rig = new Rig("""{ "defaults": { "fill": "never", "latency": 0.1 } }""");
        rig.Host.LoadScene(GameSetup.MenuScene);
        rig.Host.RunFor(0.5f);
        int coins = rig.Host.Store.GetInt("Coins");
        var menu = rig.Host.FindComponent<mainMenue>()!;
        // Asks twice because a filled run offers the rewarded video first and the rewarded
        // interstitial second; here neither may appear or pay.
        menu.FreeCoins();
        menu.FreeCoins();
        rig.Host.RunFor(1f);
        Assert.Null(rig.Ad);
        Assert.Equal(coins, rig.Host.Store.GetInt("Coins"));

        rig.Host.LoadScene(GameSetup.GameplayScene);
        rig.Host.RunFor(1f);
        var pause = rig.Host.Find("GameplayUI/GamePlayPanel/PauseButton")!;
        rig.Host.ClickInterface(pause);
        rig.Host.RunFor(1f);
        Assert.Null(rig.Ad);
        Assert.True(rig.Host.Find("GameplayUI/PausePanel")!.activeInHierarchy);
    }
}
