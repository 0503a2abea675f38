/*
 * Plays the first level of the shipped catalog in a headless host and checks how many pieces it is
 * cut into, and that a cut picture can be finished by dragging, by tapping, by keys and by one
 * switch. Start prepares the host, its stored settings and the loaded scene, and each test owns
 * the host it gets and disposes it. Pieces are found through their cccc components, but the name
 * that identifies one sits on its first child. That name is what Place, Piece and Area take, so
 * the tests gather the names first and work from them.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;
using PicturePuzzle.Game.Tests.Access;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>The first picture of the real game played as drawn and cut into more pieces.</summary>
public class CutPicturesTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, so a test must not alter its levels. The
    /// loader's messages are discarded.
    /// </summary>
    private static readonly LevelCatalog Catalog = LevelLibrary.Load(LevelLibrary.DefaultFolder, _ => { });

    /// <summary>
    /// Stores the settings before the scene loads, so that they are in place when the level is
    /// built. A null piece count leaves the key unset, which is a case of its own and not the same
    /// as storing zero. Three frames are run before the host is handed over.
    /// </summary>
    private static HeadlessHost Start(int mode, int? pieceCount, bool scanning = false)
    {
        GameState.Reset();
        var host = GameHost.Create();
        host.World.Scenes.Register(GameSetup.GameplayScene, "GamePlay", s => GameplaySceneBuilder.Build(s, Catalog));
        host.World.Scenes.Register(GameSetup.MenuScene, "MainMenu", _ => new GameObject("Menu"));
        FakeAds.Install(host.World);
        host.Store.SetInt("Mode", mode);
        if (pieceCount is { } n) host.Store.SetInt("PieceCount", n);
        if (scanning)
        {
            host.Store.SetInt(AccessSettings.SwitchScanKey, 1);
            host.Store.SetInt(AccessSettings.ScanPaceKey, 1000);
            // Twelve pieces at a second a step take longer than the cat's 70 seconds.
            host.Store.SetInt(AccessSettings.LevelClockKey, 0);
        }
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        return host;
    }

    /// <summary>
    /// Mode 0 keeps the three drawn pieces even with 12 stored. In mode 1 the stored 9 and 12 are
    /// obeyed, while a missing count, 11, 40 and -3 all end at 6.
    /// </summary>
    [Theory]
    [InlineData(0, null, 3)] // the cat as drawn: tail, body, head
    [InlineData(0, 12, 3)]
    [InlineData(1, null, 6)]
    [InlineData(1, 9, 9)]
    [InlineData(1, 12, 12)]
    [InlineData(1, 11, 6)] // no size a grown-up can fix: grows by itself, from 6
    [InlineData(1, 40, 6)]
    [InlineData(1, -3, 6)]
    public void The_mode_and_the_stored_piece_count_say_how_many_pieces_the_picture_is_played_in(int mode, int? stored, int expected)
    {
        using var host = Start(mode, stored);
        Assert.Empty(host.Log.Errors);
        var pieces = host.World.FindObjectsOfType<cccc>();
        Assert.Equal(expected, pieces.Count);
        // Every piece is one like the drawn ones: a trigger child bearing its identity, and one
        // drop area that names exactly it.
        var names = pieces.Select(p => p.transform.GetChild(0).gameObject).ToList();
        Assert.All(names, n => Assert.NotNull(n.GetComponent<dragScript>()));
        Assert.Equal(expected, names.Select(n => n.name).Distinct(StringComparer.Ordinal).Count());
        // Both name lists are sorted the same way and compared whole, so a missing, doubled or
        // surplus drop area fails here, not only a wrong name.
        var accepts = host.World.FindObjectsOfType<correctPieceSlot>().Select(s => s.correctPiece.name).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(names.Select(n => n.name).OrderBy(n => n, StringComparer.Ordinal), accepts);
        Assert.Equal(expected, host.Play().BuiltLevel!.GetComponent<LevelHandler>()!.puzzleTiles.Length);
    }

    [Fact]
    public void Twelve_pieces_dragged_onto_their_outlines_complete_the_picture_with_its_reward_interstitial_and_double()
    {
        using var host = Start(1, 12);
        var ads = host.World.FindObjectsOfType<FakeAds>().Single();
        var names = host.World.FindObjectsOfType<cccc>().Select(p => p.transform.GetChild(0).gameObject.name).ToList();
        Assert.Equal(12, names.Count);
        // The first piece is held back, so eleven placed pieces must leave the level open and the
        // twelfth alone completes it.
        foreach (var name in names.Skip(1))
        {
            host.Place(name);
            Assert.False(host.Play().levelCompletePanel.activeSelf, $"complete with {name} placed and {names[0]} still loose");
        }
        // A piece let go over another's outline goes back to the tray.
        var first = host.Piece(names[0]);
        var home = first.transform.position;
        // With the other eleven in place, a wrong drop counted as a fit would complete the level,
        // which the closed panel rules out.
        host.Drag(Xy(home), Xy(host.Area(names[1]).transform.position));
        host.RunFor(0.5f);
        Assert.False(host.Play().levelCompletePanel.activeSelf);

        host.Place(names[0]);
        Assert.True(host.Play().levelCompletePanel.activeSelf);
        Assert.Equal(12, LevelHandler.Instance!.correctTilesCount);
        host.RunFor(1.1f);
        int reward = LevelHandler.Instance.rewardCoins;
        Assert.InRange(reward, 50, 99);
        // The balance is the reward on top of 50 coins: a reward of 70 gives 120, and doubling it
        // adds another 70 for 190.
        Assert.Equal(50 + reward, host.Store.GetInt("Coins"));
        Assert.True(ads.Interstitials > 0);

        host.Play().DoubleReward();
        host.RunFor(0.5f);
        Assert.Equal(50 + 2 * reward, host.Store.GetInt("Coins"));
    }

    [Theory]
    [InlineData(PlacementTests.Way.TapTap)]
    [InlineData(PlacementTests.Way.Keys)]
    [InlineData(PlacementTests.Way.Switch)]
    public void Twelve_pieces_are_placed_by_tap_tap_the_keys_and_one_switch(PlacementTests.Way way)
    {
        using var host = Start(1, 12, scanning: way == PlacementTests.Way.Switch);
        var names = host.World.FindObjectsOfType<cccc>().Select(p => p.transform.GetChild(0).gameObject.name).ToList();
        Assert.Equal(12, names.Count);
        foreach (var name in names)
        {
            switch (way)
            {
                case PlacementTests.Way.TapTap: PlacementTests.TapTap(host, name); break;
                case PlacementTests.Way.Keys: PlacementTests.ByKeys(host, name); break;
                default: PlacementTests.BySwitch(host, name); break;
            }
            // Checked after each piece, so a failure names the piece and the way of playing at
            // fault instead of only an unfinished picture.
            Assert.True(host.Piece(name).canFit, $"{name} not placed by {way}");
        }
        Assert.True(host.Play().levelCompletePanel.activeSelf);
    }

    [Fact]
    public void A_cut_piece_missed_twice_pulses_its_outline_and_an_untouched_cut_picture_brings_the_helping_hand()
    {
        using var host = Start(1, 12);
        host.Store.SetInt(PrefKeys.HandShown, 1);
        var help = host.FindComponent<PlayHelp>()!;
        var names = host.World.FindObjectsOfType<cccc>().Select(p => p.transform.GetChild(0).gameObject.name).ToList();
        var piece = host.Piece(names[0]);
        for (int i = 0; i < 2; i++)
        {
            // The start point is read afresh on each pass, so the second drag takes hold of the
            // piece wherever the first miss has left it.
            host.Drag(Xy(piece.transform.position), Xy(host.Area(names[5]).transform.position));
            host.RunFor(0.3f);
        }
        Assert.True(help.OutlinePulses(piece));
        // The pulse belongs to the missed piece's own outline, not to the one it was wrongly
        // dropped on.
        Assert.False(help.OutlinePulses(host.Piece(names[5])));

        var hand = host.FindComponent<HelpingHand>()!;
        Assert.False(hand.Showing);
        // The wait counts from the last touch, so the full idle time plus half a second is enough
        // whatever the drags took.
        host.RunFor(HelpingHand.IdleSeconds + 0.5f);
        Assert.True(hand.Showing);
    }
}
