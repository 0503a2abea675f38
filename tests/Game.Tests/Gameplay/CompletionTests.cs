/*
 * Checks what follows when the last piece of a two-piece picture is let go on its outline: the
 * panel, particles, sound and interstitial at once, and the reward about a second later. These
 * tests open the scene with Start, put Sun and Moon in place through the host, and read the
 * controller, the coin store and the fake ads. RunFor moves time on, so a delay is checked by
 * stopping on either side of it. The last two tests use a bare host for the slot distance and for
 * a separate level counter.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>The picture completing, its celebration and its reward.</summary>
public class CompletionTests
{
    private static FakeAds Ads(HeadlessHost host) => host.FindComponent<FakeAds>()!;
    private static string Clock(HeadlessHost host) => GameTimer.Instance!.timerText[0].text;

    [Fact]
    public void Only_the_last_piece_let_go_on_its_outline_completes_and_the_reward_follows_one_second_later()
    {
        using var host = Start();
        var play = host.Play();
        host.Place("Sun");
        Assert.False(play.levelCompletePanel.activeSelf);

        host.Place("Moon");
        Assert.True(play.levelCompletePanel.activeSelf);
        Assert.True(play.LevelCompleteParticle.activeSelf);
        Assert.Equal(1, play.winSound.PlayCount);
        Assert.Equal(1, Ads(host).Interstitials);
        Assert.Contains("count = 2", host.LogLines);
        // Kept for the last assertion: the text is the same more than two seconds later, so
        // completion stops the clock.
        var clock = Clock(host);
        Assert.Equal(50, host.Store.GetInt("Coins"));

        // The two runs stop at 0.95 s and 1.05 s, on either side of the one-second delay.
        host.RunFor(0.95f);
        Assert.Equal(50, host.Store.GetInt("Coins"));
        host.RunFor(0.1f);
        int reward = LevelHandler.Instance!.rewardCoins;
        Assert.InRange(reward, 50, 99);
        Assert.Equal(50 + reward, host.Store.GetInt("Coins"));

        // Lets both counters reach their final numbers. One shows the reward alone and the other
        // the whole balance, so a reward of 70 reads 70 and 120.
        host.RunFor(1.1f);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), host.FindComponent<CounterText>()!.CashTexts[0].text);
        Assert.Equal((50 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), Coins.Instance!.CoinsText[0].text);
        Assert.Equal(clock, Clock(host));
    }

    [Fact]
    public void Holding_the_last_piece_over_its_outline_does_not_complete_until_it_is_let_go()
    {
        using var host = Start();
        host.Place("Sun");
        var moon = host.Piece("Moon");
        host.PointerTo(moon);
        host.PointerDown();
        host.Step();
        host.PointerTo(host.Area("Moon"));
        host.RunFrames(5);
        // The count already stands at 2 while the piece is held, so the count alone must not
        // complete the picture; the release does.
        Assert.Equal(2, LevelHandler.Instance!.correctTilesCount);
        Assert.False(host.Play().levelCompletePanel.activeSelf);
        host.PointerUp();
        host.Step();
        Assert.True(host.Play().levelCompletePanel.activeSelf);
    }

    [Fact]
    public void A_tap_on_a_placed_piece_of_a_finished_picture_completes_again_with_a_new_reward_and_a_new_interstitial()
    {
        using var host = Start();
        host.Place("Sun");
        host.Place("Moon");
        host.RunFor(1.1f);
        int first = LevelHandler.Instance!.rewardCoins;
        // Hides the panel, so that finding it active after the tap proves a second completion.
        host.Play().RetryButtonClick();

        host.ClickWorld(Xy(host.Piece("Moon").transform.position));
        Assert.True(host.Play().levelCompletePanel.activeSelf);
        Assert.Equal(2, Ads(host).Interstitials);
        // Sun, Moon and the tap make three placements.
        Assert.Equal(3, host.Play().ShapePlacedSound.PlayCount);
        host.RunFor(1.1f);
        int second = LevelHandler.Instance.rewardCoins;
        Assert.InRange(second, 50, 99);
        // Both rewards are added to the starting 50, so 60 and then 75 would leave 185.
        Assert.Equal(50 + first + second, host.Store.GetInt("Coins"));
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.09f, true)]
    [InlineData(0f, true)]
    public void A_tile_is_in_its_slot_only_when_nearer_than_a_tenth(float distance, bool inSlot)
    {
        using var host = GameHost.Create();
        var tile = new GameObject(host.World, "Tile");
        var slot = new GameObject(host.World, "Slot");
        // In floats 10.1 - 10 comes out near 0.1000004, so the first row lies a hair beyond a
        // tenth and not exactly on it.
        tile.transform.localPosition = new Vector3(10 + distance, 5, 0);
        slot.transform.localPosition = new Vector3(10, 5, 0);
        var level = new GameObject(host.World, "Level").AddComponent<LevelHandler>(h =>
        {
            h.puzzleTiles = new[] { tile.transform };
            h.slots = new[] { slot.transform };
        });
        Assert.Equal(inSlot, level.IsPuzzleTileInSlot(0));
    }

    [Fact]
    public void levelMAnager_keeps_its_own_level_number_and_asks_for_the_scene_named_after_it()
    {
        using var host = GameHost.Create();
        Assert.Equal(1, levelMAnager.GetCurrentLevel());
        levelMAnager.LoadNextLevel();
        Assert.Equal(2, host.Store.GetInt("CurrentLevel"));
        host.Step();
        Assert.Contains("no scene named Level2", host.Log.Errors);

        levelMAnager.LoadLevel(7);
        // LoadLevel stores the number it is given, so the next level is 8 and not 3.
        Assert.Equal(7, levelMAnager.GetCurrentLevel());
        levelMAnager.LoadNextLevel();
        Assert.Equal(8, host.Store.GetInt("CurrentLevel"));
        Assert.Contains("no scene named Level8", host.Log.Errors);
    }
}
