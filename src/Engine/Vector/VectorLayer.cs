using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>One filled and/or stroked path of a <see cref="VectorArt"/>.</summary>
public sealed class VectorLayer
{
    internal readonly PathGeometry Geometry;

    /// <exception cref="FormatException">The path data is malformed.</exception>
    public VectorLayer(string pathData, Color32 fill, Color32 stroke = default, float strokeWidth = 0)
        : this(PathGeometry.Parse(pathData), pathData, fill, stroke, strokeWidth)
    {
    }

    // Null until first asked for: a moved or restyled layer keeps only its geometry, and most
    // layers made while level files are read are moved twice and never drawn at all.
    private string? _pathData;

    private VectorLayer(PathGeometry geometry, string? pathData, Color32 fill, Color32 stroke, float strokeWidth)
    {
        if (!(strokeWidth >= 0) || !float.IsFinite(strokeWidth))
            throw new ArgumentOutOfRangeException(nameof(strokeWidth), "stroke width must be zero or positive");
        Geometry = geometry;
        _pathData = pathData;
        Fill = fill;
        Stroke = stroke;
        StrokeWidth = strokeWidth;
        var b = geometry.Bounds;
        float half = HasStroke ? strokeWidth / 2 : 0;
        Bounds = new RectF(b.X - half, b.Y - half, b.Width + 2 * half, b.Height + 2 * half);
    }

    /// <summary>SVG path data in the art's coordinates.</summary>
    public string PathData => _pathData ??= Geometry.ToPathData();

    /// <summary>Alpha 0 means the path is not filled.</summary>
    public Color32 Fill { get; }

    /// <summary>Drawn only when <see cref="StrokeWidth"/> is positive.</summary>
    public Color32 Stroke { get; }

    public float StrokeWidth { get; }

    public bool HasFill => Fill.A > 0;

    public bool HasStroke => StrokeWidth > 0 && Stroke.A > 0;

    /// <summary>The geometry's bounds grown by half the stroke, i.e. everything the layer paints.</summary>
    public RectF Bounds { get; }

    /// <summary>Path commands after parsing (an arc counts as the curves it becomes); drawing time grows with it.</summary>
    public int SegmentCount => Geometry.Segments.Length;

    /// <summary>
    /// The path flattened into polylines within <paramref name="tolerance"/> of it, one per subpath
    /// (a closed one does not repeat its first point): how the layer's shape is cut or measured.
    /// </summary>
    public IReadOnlyList<Vector2[]> Contours(float tolerance) => Geometry.Flatten(tolerance);

    /// <summary>The geometry's bounds alone, without the stroke.</summary>
    public RectF PathBounds => Geometry.Bounds;

    public VectorLayer Transformed(Matrix3x2 m)
    {
        var g = Geometry.Transform(m);
        return new VectorLayer(g, null, Fill, Stroke, StrokeWidth);
    }

    public VectorLayer WithStyle(Color32 fill, Color32 stroke, float strokeWidth) =>
        new(Geometry, _pathData, fill, stroke, strokeWidth);
}
