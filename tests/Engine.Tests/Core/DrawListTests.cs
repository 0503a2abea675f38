/*
 * Checks how a DrawList is reduced and compared. FoldBackdrop may replace a covering panel, and
 * all beneath it, with the clear colour; FirstDifference, StartsWith and CopyFrom relate one
 * frame's commands to another's. The Rect helper appends commands in painting order, so later ones
 * lie on top.
 */
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

public class DrawListTests
{
    private static readonly Color32 Sky = new(120, 200, 240), Grass = new(80, 180, 80);

    private static void Rect(DrawList list, Vector2 centre, Vector2 size, Color32 colour, float radius = 0, float angle = 0)
    {
        // Add returns a reference to the new slot, so these assignments write into the list
        // itself.
        ref var d = ref list.Add();
        d.Kind = DrawKind.Rect;
        d.Rect = RectF.FromCenter(Vector2.Zero, size);
        d.Color = colour;
        d.CornerRadius = radius;
        // Rotation comes before translation, so the rectangle turns about its own centre and not
        // about the canvas origin.
        d.Transform = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(centre);
    }

    public static TheoryData<string, bool> Backdrops => new()
    {
        { "full", true },
        { "larger", true },
        { "translucent", false },
        { "rounded", false },
        { "turned", false },
        { "short of an edge", false },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void A_full_canvas_opaque_square_panel_folds_into_the_clear_colour_with_everything_under_it(string panel, bool folds)
    {
        // A clear colour unlike Sky shows whether folding took place.
        var list = new DrawList { ClearColor = new Color32(1, 2, 3) };
        Rect(list, Vector2.Zero, new Vector2(300, 300), Grass); // hidden under a full panel
        switch (panel)
        {
            case "full": Rect(list, Vector2.Zero, new Vector2(1920, 1080), Sky); break;
            // The origin is the canvas centre, so this spans -990 to 1010 across and -600 to 600
            // down, beyond ±960 and ±540 on every side.
            case "larger": Rect(list, new Vector2(10, 0), new Vector2(2000, 1200), Sky); break;
            case "translucent": Rect(list, Vector2.Zero, new Vector2(1920, 1080), Sky.WithAlpha(0.9f)); break;
            case "rounded": Rect(list, Vector2.Zero, new Vector2(1920, 1080), Sky, radius: 20); break;
            case "turned": Rect(list, Vector2.Zero, new Vector2(1920, 1080), Sky, angle: 0.1f); break;
            // Spans -530 to 550, leaving a strip 10 units high uncovered at -540.
            case "short of an edge": Rect(list, new Vector2(0, 10), new Vector2(1920, 1080), Sky); break;
        }
        Rect(list, new Vector2(100, 100), new Vector2(50, 50), Grass); // on top, always kept
        int before = list.Count;

        list.FoldBackdrop(1920, 1080);

        if (folds)
        {
            Assert.Equal(Sky, list.ClearColor);
            Assert.Equal(1, list.Count);
            // The translation tells which command survived: the small square on top, not the
            // hidden one.
            Assert.Equal(new Vector2(100, 100), new Vector2(list[0].Transform.M31, list[0].Transform.M32));
        }
        else
        {
            Assert.Equal(new Color32(1, 2, 3), list.ClearColor);
            Assert.Equal(before, list.Count);
        }
    }

    [Fact]
    public void Frames_compare_by_their_first_difference_and_a_copied_prefix_is_recognised()
    {
        var a = new DrawList();
        var b = new DrawList();
        for (int i = 0; i < 5; i++)
        {
            Rect(a, new Vector2(i * 10, 0), new Vector2(5, 5), Grass);
            Rect(b, new Vector2(i * 10, 0), new Vector2(5, 5), Grass);
        }
        // Equal lists give their count, not a negative marker.
        Assert.Equal(5, a.FirstDifference(b));
        b[3].Color = Sky;
        Assert.Equal(3, a.FirstDifference(b));

        var prefix = new DrawList();
        prefix.CopyFrom(a, 3);
        Assert.Equal(3, prefix.Count);
        Assert.True(a.StartsWith(prefix));
        Assert.True(b.StartsWith(prefix));
        b[1].Color = Sky;
        // Command 1 lies within the three copied; the earlier change to command 3 lay beyond them.
        Assert.False(b.StartsWith(prefix));
        b.ClearColor = Sky;
        // A different clear colour counts as a difference at 0, ahead of the one at command 1.
        Assert.Equal(0, a.FirstDifference(b));
    }
}
