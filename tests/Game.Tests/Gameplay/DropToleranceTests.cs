/*
 * Drags the pieces of each shipped level to points around their own place and onto the places of
 * the others, and checks where they come to rest. DropAt makes one drag from the tray and reports
 * whether the piece snapped; TakeBack has to follow a snap, because the next DropAt expects the
 * piece at home. Misses are gathered and reported together, so one run shows the trouble in a
 * whole level. A second test checks the catch radius by calculation alone.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>
/// How forgiving a drop is, measured on every shipped level through real drags: let go near its
/// place a piece snaps, let go on another piece's place it goes home.
/// </summary>
public class DropToleranceTests
{
    /// <summary>
    /// Loaded once and shared by the cases, which only read it. The callback drops whatever
    /// messages the loader passes to it.
    /// </summary>
    private static readonly LevelCatalog Real = LevelLibrary.Load(LevelLibrary.DefaultFolder, _ => { });

    public static TheoryData<int, int> EveryLevel() => RealLevelsTests.EveryLevel();

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_piece_snaps_when_let_go_near_its_place_and_never_on_another_pieces_place(int category, int index)
    {
        var level = Real[category][index];
        using var host = Start(OnlyLevel(level));
        var failures = new List<string>();
        for (int i = 0; i < level.Pieces.Count; i++)
        {
            var name = level.Pieces[i].Name;
            var piece = host.Piece(name);
            // Read before the first drag, while the piece still lies in the tray; later drags
            // start from here and are judged against it.
            var home = Xy(piece.transform.position);
            var place = Xy(host.Area(name).transform.position);
            // Where two places lie closer than the promise, the catch ends short of the neighbour's.
            float promise = MathF.Min(LevelBuilder.Forgiveness, LevelBuilder.AreaRadius(level.Pieces, i) - 1);
            // One drop at the centre, then eight directions at half the promise and eight at the
            // full promise: 17 drops for a piece.
            foreach (var r in new[] { 0f, promise / 2, promise })
                for (int a = 0; a < (r == 0 ? 1 : 8); a++)
                {
                    // The directions are 45 degrees apart, and the 0.3 radians turn them off the
                    // axes, so the first lies at about 17 degrees.
                    var at = place + r * new Vector2(MathF.Cos(a * MathF.PI / 4 + 0.3f), MathF.Sin(a * MathF.PI / 4 + 0.3f));
                    if (!DropAt(host, piece, home, at)) failures.Add($"{name} let go {r:0} from its place did not snap");
                    else TakeBack(host, piece, place, home);
                }
            for (int j = 0; j < level.Pieces.Count; j++)
            {
                if (j == i) continue;
                var other = Xy(host.Area(level.Pieces[j].Name).transform.position);
                if (DropAt(host, piece, home, other))
                {
                    failures.Add($"{name} snapped on {level.Pieces[j].Name}'s place");
                    TakeBack(host, piece, place, home);
                }
            }
        }
        Assert.True(failures.Count == 0, $"{level.Name}: " + string.Join("; ", failures));
        // Each snap was taken back, so a count other than 0 means that an entry or an exit was
        // missed.
        Assert.Equal(0, LevelHandler.Instance!.correctTilesCount);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_catch_is_the_full_radius_except_where_a_neighbours_place_is_nearer()
    {
        var far = TwoPieces().Pieces;
        Assert.Equal(LevelBuilder.CatchRadius, LevelBuilder.AreaRadius(far, 0));
        var near = new[]
        {
            new PieceData { Name = "A", Center = new Vector2(0, 0), Art = Square(200, 200, Palette.Sun) },
            new PieceData { Name = "B", Center = new Vector2(0, 50), Art = Square(200, 200, Palette.Sun) },
        };
        float r = LevelBuilder.AreaRadius(near, 0);
        // The trigger's own radius adds to the catch, so the sum has to stay under 50 for a piece
        // let go on the neighbour's centre to be left alone.
        Assert.True(r + LevelBuilder.TriggerRadius < 50, $"a catch of {r} reaches the neighbour's place 50 away");
    }

    /// <summary>
    /// Puts the level first in category 0 and leaves the other categories empty, so a first run,
    /// which starts at category 0 and level 0, builds it.
    /// </summary>
    internal static LevelCatalog OnlyLevel(LevelData level) =>
        new(LevelCatalog.Categories.Select((_, c) => c == 0 ? new[] { level } : Array.Empty<LevelData>()).Cast<IReadOnlyList<LevelData>>().ToArray());

    /// <summary>Picks the piece up in the tray by its centre, lets go with its centre at <paramref name="at"/>; true when it snapped there.</summary>
    private static bool DropAt(HeadlessHost host, cccc piece, Vector2 home, Vector2 at)
    {
        host.PointerToWorld(home);
        host.PointerDown();
        host.Step();
        host.PointerToWorld(at);
        host.RunFrames(3);
        host.PointerUp();
        host.Step();
        host.RunFrames(2);
        // A snap needs both signs: the piece is accepted and it rests on the place it was given.
        // Anything else must be back in the tray, or the next assertion stops the test.
        bool snapped = piece.canFit && Vector2.Distance(Xy(piece.transform.position), Xy(piece.position)) < 0.01f;
        Assert.True(snapped || Vector2.Distance(Xy(piece.transform.position), home) < 0.01f, "a piece that did not snap is not back home");
        return snapped;
    }

    /// <summary>
    /// Drags a snapped piece home. The press goes to the place itself and not to the point of the
    /// drop, since snapping moved the centre there.
    /// </summary>
    private static void TakeBack(HeadlessHost host, cccc piece, Vector2 place, Vector2 home)
    {
        host.PointerToWorld(place);
        host.PointerDown();
        host.Step();
        host.PointerToWorld(home);
        host.RunFrames(3);
        host.PointerUp();
        host.RunFrames(3);
        Assert.False(piece.canFit);
    }
}
