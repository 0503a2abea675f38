/*
 * Exercises DirtyRegions.Compute, which compares two draw lists and leaves the changed window
 * rectangles in Regions. Each test builds its frames with DrawLists.Frame, one command per
 * rectangle in drawing order, and passes Bounds to say where a command lies; the layered cases
 * also pass Cover to say which commands hide what is below. A true result with no regions means
 * nothing visible changed, while false means the regions say nothing about the frame. Regions are
 * checked by containment, so they may be somewhat larger than the change.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Engine.RaylibBackend;
using static PicturePuzzle.Engine.RaylibBackend.Tests.DrawLists;

namespace PicturePuzzle.Engine.RaylibBackend.Tests;

/// <summary>
/// Which parts of the window a frame changes: every pixel a changed command covered before or
/// covers now lies in a region, and nothing is claimed when the frames cannot be compared.
/// </summary>
public class DirtyRegionsTests
{
    // Commands are placed by their rectangle (DrawLists.Frame), in window pixels; a negative width means "unknown".
    private static bool Bounds(in DrawCommand c, out RectF r)
    {
        r = c.Rect;
        return c.Rect.Width >= 0;
    }

    /// <summary>
    /// One region must hold the whole rectangle; a rectangle covered only by two regions together
    /// counts as left out.
    /// </summary>
    private static bool Covered(IReadOnlyList<RectF> regions, RectF r) =>
        regions.Any(g => g.X <= r.X && g.Y <= r.Y && g.XMax >= r.XMax && g.YMax >= r.YMax);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not meet.
    /// </summary>
    private static bool Meets(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static readonly RectF Board = new(0, 0, 1280, 720);

    [Fact]
    public void A_moved_piece_dirties_where_it_was_and_where_it_is_and_nothing_else()
    {
        var before = Frame(Board, new RectF(100, 100, 80, 80), new RectF(600, 20, 100, 40));
        var after = Frame(Board, new RectF(130, 110, 80, 80), new RectF(600, 20, 100, 40));
        var d = new DirtyRegions();
        Assert.True(d.Compute(before, after, Bounds, 1280, 720, 0.4f));
        var region = Assert.Single(d.Regions);
        // The old place spans 100 to 180 across and the new one 130 to 210, down 100 to 180 and
        // 110 to 190: together 110 by 90.
        Assert.True(Covered(d.Regions, new RectF(100, 100, 110, 90)));
        Assert.True(region.Width <= 110 + 6 && region.Height <= 90 + 6, $"too big: {region}");
        Assert.DoesNotContain(d.Regions, g => Meets(g, new RectF(600, 20, 100, 40)));

        // A list compared with itself still succeeds, which tells "nothing to paint" apart from
        // "cannot compare".
        Assert.True(d.Compute(after, after, Bounds, 1280, 720, 0.4f));
        Assert.Empty(d.Regions);
    }

    [Fact]
    public void Many_scattered_changes_end_in_a_few_regions_that_still_cover_each_change()
    {
        // Each piece moves 5 right and 3 down. Columns are 75 apart, so piece 0 ends at 75 and
        // piece 1 begins at 115: sixteen separate changes, none touching another.
        var moves = Enumerable.Range(0, 16).Select(i => (From: new RectF(40 + 75 * i, 60 * (i % 3), 30, 30), To: new RectF(45 + 75 * i, 60 * (i % 3) + 3, 30, 30))).ToList();
        var before = Frame(moves.Select(m => m.From).Prepend(Board).ToArray());
        var after = Frame(moves.Select(m => m.To).Prepend(Board).ToArray());
        var d = new DirtyRegions();
        Assert.True(d.Compute(before, after, Bounds, 1280, 720, 0.4f));
        Assert.InRange(d.Regions.Count, 1, DirtyRegions.MaxRegions);
        foreach (var (from, to) in moves)
        {
            Assert.True(Covered(d.Regions, from), $"{from} left out");
            Assert.True(Covered(d.Regions, to), $"{to} left out");
        }
        for (int i = 0; i < d.Regions.Count; i++)
        for (int j = i + 1; j < d.Regions.Count; j++)
            Assert.False(d.Regions[i].X < d.Regions[j].XMax && d.Regions[j].X < d.Regions[i].XMax
                && d.Regions[i].Y < d.Regions[j].YMax && d.Regions[j].Y < d.Regions[i].YMax, "regions overlap");
    }

    /// <summary>
    /// Each row gives Compute one reason to return false. In the third, the changed command covered
    /// the full 1280 by 720 before, so its old place alone is the whole window.
    /// </summary>
    public static TheoryData<string, DrawList, DrawList> NotComparable => new()
    {
        { "a command more", Frame(Board), Frame(Board, new RectF(1, 1, 5, 5)) },
        { "a place that cannot be told", Frame(Board, new RectF(1, 1, 5, 5)), Frame(Board, new RectF(2, 1, -1, 5)) },
        { "most of the window changes", Frame(new RectF(0, 0, 1280, 720)), Frame(new RectF(0, 0, 1000, 700)) },
        { "another clear colour", Frame(Board), WithClear(Frame(Board), new Color32(1, 2, 3)) },
    };

    private static DrawList WithClear(DrawList l, Color32 c)
    {
        l.ClearColor = c;
        return l;
    }

    [Theory]
    [MemberData(nameof(NotComparable))]
    public void Frames_that_cannot_be_compared_claim_nothing(string why, DrawList before, DrawList after)
    {
        var d = new DirtyRegions();
        Assert.False(d.Compute(before, after, Bounds, 1280, 720, 0.4f), why);
        Assert.Empty(d.Regions);
    }

    // An opaque card: its whole rectangle hides what lies under it.
    private static readonly Color32 CardColour = new(255, 250, 238);
    /// <summary>
    /// Spans 300 to 1000 across and 100 to 600 down; the rows of UnderACard are placed against
    /// these edges.
    /// </summary>
    private static readonly RectF Card = new(300, 100, 700, 500);

    /// <summary>
    /// Frame makes every command white, so only those Layered recolours count as covering.
    /// </summary>
    private static bool Cover(in DrawCommand c, out RectF r)
    {
        r = c.Rect;
        return c.Color == CardColour;
    }

    /// <summary>
    /// The order given is the drawing order, so a card hides only what is listed before it. Frame
    /// adds one command per rectangle, which keeps the indexes of both lists in step.
    /// </summary>
    private static DrawList Layered(params (RectF Rect, bool Card)[] commands)
    {
        var list = Frame(commands.Select(c => c.Rect).ToArray());
        for (int i = 0; i < commands.Length; i++)
            if (commands[i].Card) list[i].Color = CardColour;
        return list;
    }

    /// <summary>
    /// The last value is the old and new place joined, or null when no region may appear. In the
    /// second row the piece moves from 900–980 to 940–1020, 20 past the card's right edge, and its
    /// whole path of 900 to 1020 is required.
    /// </summary>
    public static TheoryData<string, DrawList, DrawList, RectF?> UnderACard => new()
    {
        { "a title bobbing wholly under the card shows nothing",
          Layered((Board, false), (new(500, 200, 100, 40), false), (Card, true)),
          Layered((Board, false), (new(500, 206, 100, 40), false), (Card, true)), null },
        { "a piece that reaches past the card's edge shows",
          Layered((Board, false), (new(900, 200, 80, 80), false), (Card, true)),
          Layered((Board, false), (new(940, 200, 80, 80), false), (Card, true)), new RectF(900, 200, 120, 80) },
        { "under a card that moves too, the change shows",
          Layered((Board, false), (new(500, 200, 100, 40), false), (Card, true)),
          Layered((Board, false), (new(500, 206, 100, 40), false), (new(310, 100, 700, 500), true)), new RectF(500, 200, 100, 46) },
        { "over the card, the change shows",
          Layered((Board, false), (Card, true), (new(500, 200, 100, 40), false)),
          Layered((Board, false), (Card, true), (new(500, 206, 100, 40), false)), new RectF(500, 200, 100, 46) },
    };

    [Theory]
    [MemberData(nameof(UnderACard))]
    public void A_change_wholly_under_an_unchanged_opaque_panel_drawn_later_shows_nothing(string why, DrawList before, DrawList after, RectF? mustCover)
    {
        var d = new DirtyRegions();
        // The moved card's two places join to 710 by 500, about 39 percent of the window, so 0.9
        // is passed here instead of 0.4.
        Assert.True(d.Compute(before, after, Bounds, 1280, 720, 0.9f, Cover), why);
        if (mustCover is { } r) Assert.True(Covered(d.Regions, r), $"{why}: {r} left out");
        else Assert.Empty(d.Regions);
    }
}
