using System.Numerics;
using NetTopologySuite.Algorithm.Construct;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game.Tests.Content;

/// <summary>Every shipped picture cut at every size, checked from the pieces' own silhouettes.</summary>
public class PictureCutterTests
{
    private static readonly LevelCatalog Catalog = LevelLibrary.Load(LevelLibrary.DefaultFolder, _ => { });

    // What two outlines drawn along one curve may leave between or over each other: a hair, a
    // thousandth of the picture's area (some hundred square units of several hundred thousand).
    private const double Hair = 0.001;

    // The pictures too slim for so many pieces a fingertip wide, and the size each gets instead.
    private static readonly Dictionary<(string, int), int> Slim = new()
    {
        [("Bird", 12)] = 9,
        [("Cherries", 12)] = 9,
        [("Grapes", 12)] = 9,
        [("Racing Car", 9)] = 6,
        [("Racing Car", 12)] = 6,
    };

    public static TheoryData<int, int, int> EveryPictureAtEverySize()
    {
        var data = new TheoryData<int, int, int>();
        for (int c = 0; c < LevelCatalog.Categories.Length; c++)
            for (int i = 0; i < Catalog[c].Count; i++)
                foreach (var n in PictureCutter.Sizes) data.Add(c, i, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryPictureAtEverySize))]
    public void The_cut_tiles_the_picture_in_as_many_pieces_as_asked_each_one_region_a_fingertip_wide_fits_the_tray_and_is_the_same_twice(int category, int index, int count)
    {
        var level = Catalog[category][index];
        var cut = PictureCutter.CutAtMost(level, count);
        string what = $"{level.Name} in {count}";

        int expected = Slim.GetValueOrDefault((level.Name, count), count);
        Assert.Equal(expected, cut.Pieces.Count);
        Assert.Equal(expected, cut.Pieces.Select(p => p.Name).Distinct(StringComparer.Ordinal).Count());

        // Each piece's silhouette, where the board puts it.
        var shapes = cut.Pieces.Select(p => PictureCutter.Shape(p.Art.Translated(p.Center).Outline(0.25f))).ToArray();
        for (int i = 0; i < shapes.Length; i++)
        {
            var parts = Enumerable.Range(0, shapes[i].NumGeometries).Select(shapes[i].GetGeometryN).Where(g => g.Area > 1).ToList();
            Assert.True(parts.Count == 1, $"{what}: {cut.Pieces[i].Name} is {parts.Count} regions");
            // Only a drawn part that touches no other (a wisp of steam) may be thinner: it is as drawn.
            double across = 2 * new MaximumInscribedCircle(shapes[i], 0.5).GetRadiusLine().Length;
            bool alone = shapes.Where((s, j) => j != i).All(s => s.Distance(shapes[i]) > 0.5);
            Assert.True(across >= PictureCutter.MinAcross - 1 || alone, $"{what}: {cut.Pieces[i].Name} holds a disc only {across:0} units across");
        }

        var picture = PictureCutter.PictureArea(level);
        var all = OverlayNGRobust.Union(new GeometryFactory().BuildGeometry(shapes));
        double gap = OverlayNGRobust.Overlay(picture, all, SpatialFunction.Difference).Area;
        double beyond = OverlayNGRobust.Overlay(all, picture, SpatialFunction.Difference).Area;
        double overlap = shapes.Sum(s => s.Area) - all.Area;
        double hair = Hair * picture.Area;
        Assert.True(gap < hair, $"{what}: {gap:0.0} square units of the picture are in no piece");
        Assert.True(beyond < hair, $"{what}: pieces reach {beyond:0.0} square units off the picture");
        Assert.True(overlap < hair, $"{what}: pieces overlap by {overlap:0.0} square units");

        // The tray holds them all apart.
        float k = LevelBuilder.TrayReduction(cut.Pieces, cut.ReductionFactor);
        Assert.True(k >= 0.4f, $"{what}: the pieces wait in the tray at {k} of their size");
        var spots = LevelBuilder.TrayPositions(cut.Pieces, k);
        var boxes = cut.Pieces.Select((p, i) =>
        {
            var b = p.Art.Bounds;
            return RectF.FromCenter(spots[i] + GameplayLayout.PictureCenter + b.Center * k, new Vector2(b.Width, b.Height) * k);
        }).ToArray();
        var tray = GameplayLayout.Tray;
        Assert.All(boxes, b => Assert.True(b.X >= tray.X && b.XMax <= tray.XMax && b.Y >= tray.Y && b.YMax <= tray.YMax, $"{what}: {b} leaves the tray"));
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{what}: {cut.Pieces[i].Name} and {cut.Pieces[j].Name} overlap in the tray");

        var again = PictureCutter.CutAtMost(level, count);
        Assert.Equal(cut.Pieces.Select(Fingerprint), again.Pieces.Select(Fingerprint));
    }

    public static TheoryData<string, int> SlimPictures()
    {
        var data = new TheoryData<string, int>();
        foreach (var (name, count) in Slim.Keys) data.Add(name, count);
        return data;
    }

    [Theory]
    [MemberData(nameof(SlimPictures))]
    public void A_slim_picture_is_cut_at_the_size_it_holds_straight_away_because_no_cut_at_the_size_asked_exists(string name, int count)
    {
        // The cutter goes straight to the smaller size only for pictures it truly cannot cut so:
        // once it can, this fails and the picture leaves both lists.
        Assert.Equal(Slim[(name, count)], PictureCutter.Holds.GetValueOrDefault((name, count)));
        var level = Enumerable.Range(0, LevelCatalog.Categories.Length).SelectMany(c => Catalog[c]).Single(l => l.Name == name);
        Assert.Throws<InvalidOperationException>(() => PictureCutter.Cut(level, count));
    }

    private static string Fingerprint(PieceData p) =>
        p.Name + " " + p.Center + " " + string.Join("|", p.Art.Layers.Select(l => l.PathData + l.Fill));
}
