/*
 * Checks layered vector art: the bounds of layers and whole pieces, the outline used as a
 * silhouette, and copies that are moved or restyled. PieceWithEye supplies the common sample, in
 * which the first layer is the body and the second a small detail inside it. Path data is parsed
 * when a layer is constructed, so mistakes surface there and not at drawing time.
 */
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests.Vector;

public class VectorArtTests
{
    private static readonly Color32 Red = new(255, 0, 0), Ink = new(20, 20, 20);

    /// <summary>
    /// The circle spans 15 to 25 by 5 to 15, well inside the body, so it must not affect the art's
    /// bounds or its outline.
    /// </summary>
    private static VectorArt PieceWithEye() => new(new[]
    {
        new VectorLayer(SvgPath.RoundedRect(-50, -30, 100, 60, 10), Red, Ink, 6),
        new VectorLayer(SvgPath.Circle(20, 10, 5), Ink),
    });

    [Fact]
    public void Bounds_include_half_the_stroke_and_cover_every_layer()
    {
        var art = PieceWithEye();
        // A stroke of 6 is centred on the path and adds 3 on each side: -50 becomes -53 and a
        // width of 100 becomes 106. PathBounds leaves the stroke out.
        Assert.Equal(new RectF(-53, -33, 106, 66), art.Layers[0].Bounds);
        Assert.Equal(new RectF(-50, -30, 100, 60), art.Layers[0].PathBounds);
        Assert.Equal(art.Layers[0].Bounds, art.Bounds);
        var unstroked = new VectorLayer("M0 0 L10 10", Red, Ink, 0);
        Assert.Equal(new RectF(0, 0, 10, 10), unstroked.Bounds);
    }

    [Fact]
    public void Outline_comes_from_the_silhouette_alone_and_is_computed_once()
    {
        var art = PieceWithEye();
        var outline = art.Outline();
        var contour = Assert.Single(outline);
        Assert.All(contour, p => Assert.True(p.X is >= -50.01f and <= 50.01f && p.Y is >= -30.01f and <= 30.01f));
        Assert.Same(outline, art.Outline());
        // A different tolerance must give its own contour. Returning the cached default here would
        // yield the same number of points.
        Assert.NotEqual(contour.Length, art.Outline(0.05f)[0].Length);
    }

    [Fact]
    public void Derived_art_is_a_new_instance_and_leaves_the_original_untouched()
    {
        var art = PieceWithEye();
        var moved = art.Translated(new Vector2(100, -20));
        var drop = art.WithStyle(Color32.Transparent, Color32.White, 4, silhouetteOnly: true);
        var restyled = art.WithStyle(Color32.White, Ink, 2, silhouetteOnly: false);

        // Four distinct ids are needed, so anything that tells pieces apart by Id will not confuse
        // a copy with its source.
        Assert.Equal(4, new HashSet<int> { art.Id, moved.Id, drop.Id, restyled.Id }.Count);
        // Moving by (100,-20) shifts the stroked bounds from (-53,-33) to (47,-53) and leaves the
        // size alone.
        Assert.Equal(new RectF(47, -53, 106, 66), moved.Bounds);
        Assert.Equal(new RectF(-50, -30, 100, 60), art.Layers[0].PathBounds);

        // With silhouetteOnly the eye layer is dropped and the body's path is kept with a
        // transparent fill, leaving a bare outline.
        var outline = Assert.Single(drop.Layers);
        Assert.Equal(art.Layers[0].PathData, outline.PathData);
        Assert.False(outline.HasFill);
        Assert.Equal(4, outline.StrokeWidth);
        Assert.Equal(2, restyled.Layers.Count);
        Assert.All(restyled.Layers, l => Assert.Equal(Color32.White, l.Fill));
    }

    [Fact]
    public void Bad_path_data_fails_when_the_layer_is_made()
    {
        Assert.Throws<FormatException>(() => new VectorLayer("M 0 0 L", Red));
    }
}
