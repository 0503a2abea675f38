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

    // What two outlines drawn along one curve may leave between or over each other: a hair in
    // area, against the picture's several hundred thousand square units.
    private const double Hair = 60;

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
    public void The_cut_tiles_the_picture_in_as_many_pieces_as_asked_each_one_region_a_fingertip_wide_and_is_the_same_twice(int category, int index, int count)
    {
        var level = Catalog[category][index];
        var cut = PictureCutter.Cut(level, count);
        string what = $"{level.Name} in {count}";

        Assert.Equal(count, cut.Pieces.Count);
        Assert.Equal(count, cut.Pieces.Select(p => p.Name).Distinct(StringComparer.Ordinal).Count());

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
        Assert.True(gap < Hair, $"{what}: {gap:0.0} square units of the picture are in no piece");
        Assert.True(beyond < Hair, $"{what}: pieces reach {beyond:0.0} square units off the picture");
        Assert.True(overlap < Hair, $"{what}: pieces overlap by {overlap:0.0} square units");

        var again = PictureCutter.Cut(level, count);
        Assert.Equal(cut.Pieces.Select(Fingerprint), again.Pieces.Select(Fingerprint));
    }

    private static string Fingerprint(PieceData p) =>
        p.Name + " " + p.Center + " " + string.Join("|", p.Art.Layers.Select(l => l.PathData + l.Fill));
}
