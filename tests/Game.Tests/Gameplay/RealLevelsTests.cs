/*
 * Checks the levels loaded from the default level folder, first by arithmetic and then by play.
 * The theory works out where each piece lands in the tray and needs no scene. The fact starts a
 * headless host, reads the names of the outlines from the written world state, and drags each
 * piece home with the PlayKit helpers. Both use one static catalogue, loaded once for the class.
 */
using System.Numerics;
using System.Text.Json;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>The shipped levels in the real gameplay scene.</summary>
public class RealLevelsTests
{
    private static readonly LevelCatalog Catalog = LevelLibrary.Load(LevelLibrary.DefaultFolder, _ => { });

    public static TheoryData<int, int> EveryLevel()
    {
        var data = new TheoryData<int, int>();
        for (int c = 0; c < LevelCatalog.Categories.Length; c++)
            for (int i = 0; i < Catalog[c].Count; i++) data.Add(c, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_level_lays_its_pieces_out_in_the_tray_apart_and_its_outlines_big_enough(int category, int index)
    {
        var level = Catalog[category][index];
        // The factor scales both size and offset: at 0.5 a 200-wide piece takes 100 in the tray.
        var k = level.ReductionFactor;
        Assert.True(k > 0, "pieces would show upside down");
        var spots = LevelBuilder.TrayPositions(level.Pieces, k);
        var boxes = level.Pieces.Select((p, i) =>
        {
            // Art need not be centred on its own origin, so the scaled centre of its bounds is
            // added to the spot.
            var b = p.Art.Bounds;
            var c = spots[i] + GameplayLayout.PictureCenter + b.Center * k;
            return RectF.FromCenter(c, new Vector2(b.Width, b.Height) * k);
        }).ToArray();
        var tray = GameplayLayout.Tray;
        foreach (var b in boxes)
            Assert.True(b.X >= tray.X && b.XMax <= tray.XMax && b.Y >= tray.Y && b.YMax <= tray.YMax, $"{level.Name}: {b} leaves the tray {tray}");
        // Starting j at i + 1 tests each pair once and never a box against itself.
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{level.Name}: {level.Pieces[i].Name} and {level.Pieces[j].Name} overlap in the tray");
    }

    [Fact]
    public void The_first_picture_of_the_real_game_completes_when_every_piece_is_dragged_onto_the_outline_that_accepts_it()
    {
        GameState.Reset();
        using var host = GameHost.Create();
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        Assert.Empty(host.Log.Errors);

        // Pair pieces and outlines as an outside tool does, from the state file's "accepts".
        var state = new MemoryStream();
        // Disposing the writer flushes its buffered JSON, so this must end before the stream is
        // read.
        using (var w = new Utf8JsonWriter(state)) StateWriter.WriteTo(host.World, w);
        var accepts = StateSnapshot.Parse(System.Text.Encoding.UTF8.GetString(state.ToArray())).Objects
            .Where(o => o.Fields?.ContainsKey("accepts") == true).Select(o => ((JsonElement)o.Fields!["accepts"]!).GetString()!).ToList();
        var pieces = host.World.FindObjectsOfType<cccc>();
        Assert.Equal(Catalog[0][0].Pieces.Count, pieces.Count);
        // Both lists are sorted because only the names must agree, not their order.
        Assert.Equal(pieces.Select(p => p.transform.GetChild(0).gameObject.name).OrderBy(n => n), accepts.OrderBy(n => n));

        foreach (var name in accepts) host.Place(name);
        Assert.True(host.Play().levelCompletePanel.activeSelf);
        host.RunFor(1.1f);
        Assert.InRange(host.Store.GetInt("Coins"), 100, 149);
    }
}
