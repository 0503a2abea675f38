/*
 * Plays through a rewarded full-screen advert in a headless game using nothing but Tab and Enter
 * once it is showing. The start scene runs before the menu, then FreeCoins asks for the advert and
 * the loops step the game until its close button can be pressed. The test then checks which
 * buttons the focus ring can reach, closes the advert and waits for the reward.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.AdPackage;
using PicturePuzzle.Game.Tests.Gameplay;
using PicturePuzzle.Sdk.Desktop;

namespace PicturePuzzle.Game.Tests.Access;

/// <summary>A full-screen advert is closed with the keys like any panel.</summary>
public class AdvertByKeysTests
{
    [Fact]
    public void The_ring_reaches_a_full_screen_adverts_close_button_and_Enter_closes_it()
    {
        GameState.Reset();
        using var host = GameHost.Create();
        // The profile sets a short latency and a close delay of 1, so the test meets the period in
        // which the advert is up but cannot be closed yet.
        using var networks = AdNetworksKit.Install(host.World, NetworkProfile.Parse("""{ "defaults": { "latency": 0.1, "closeDelay": 1 } }"""), host.DataFolder);
        try
        {
            host.LoadScene(GameSetup.StartScene);
            host.RunFor(1.5f);
            host.LoadScene(GameSetup.MenuScene);
            host.RunFor(0.5f);
            int coins = host.Store.GetInt("Coins");
            host.FindComponent<mainMenue>()!.FreeCoins();
            // Banners are tagged as adverts too; the full-screen one is the one that covers the game.
            GameObject? Ad() => host.World.AllObjects().FirstOrDefault(o => o.tag == "Ad" && o.name is not ("Banner" or "MediumRectangle") && o.activeInHierarchy);
            // Waits until the close button exists, is active and accepts presses, since the advert
            // appears before that. The limit of 2000 steps keeps a missing advert from looping
            // forever; the assertion after it then reports the failure.
            for (int i = 0; i < 2000 && (Ad()?.transform.Find("Close") is not { } c || !c.gameObject.activeInHierarchy || !c.gameObject.GetComponent<Button>()!.interactable); i++)
            {
                host.Step();
            }
            Assert.NotNull(Ad());
            var focus = host.FindComponent<ButtonFocus>()!;
            host.Key(KeyCode.Tab);
            // Only the advert's own buttons are in reach while it covers the screen.
            Assert.All(focus.ReachableButtons(), b => Assert.StartsWith(Ad()!.Path, b.gameObject.Path));
            // Tab moves on until the ring is on the close button, with at most four more presses,
            // so the test does not depend on the order of the buttons.
            for (int i = 0; i < 4 && focus.Focused?.name != "Close"; i++) host.Key(KeyCode.Tab);
            Assert.Equal("Close", focus.Focused?.name);
            host.Key(KeyCode.Enter);
            // The reward may arrive some steps after the press, so the loop waits for the extra 50
            // coins and the assertions below decide the outcome.
            for (int i = 0; i < 500 && host.Store.GetInt("Coins") != coins + 50; i++)
            {
                host.Step();
            }
            Assert.Null(Ad());
            Assert.Equal(coins + 50, host.Store.GetInt("Coins"));
        }
        finally
        {
            GameState.Reset();
        }
    }
}
