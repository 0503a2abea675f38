using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// A picture made of layered paths, in design units with y pointing up and the origin at the owner's pivot.
/// Immutable: every change makes a new art with a new <see cref="Id"/>, so a renderer can key its
/// rasterisation cache on the id alone.
/// </summary>
public sealed class VectorArt
{
    private static int s_nextId;

    private readonly VectorLayer[] _layers;
    private OutlineCache? _outline;

    private sealed record OutlineCache(float Tolerance, IReadOnlyList<Vector2[]> Contours);

    public VectorArt(IReadOnlyList<VectorLayer> layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        _layers = layers.ToArray();
        foreach (var l in _layers) ArgumentNullException.ThrowIfNull(l, nameof(layers));
        Id = Interlocked.Increment(ref s_nextId);
        Bounds = _layers.Length == 0 ? default : _layers.Skip(1).Aggregate(_layers[0].Bounds, (b, l) => b.Union(l.Bounds));
    }

    public IReadOnlyList<VectorLayer> Layers => _layers;

    /// <summary>Union of the layers' bounds, strokes included.</summary>
    public RectF Bounds { get; }

    public int Id { get; }

    /// <summary>The first layer is the silhouette: the piece's whole shape, which colliders and drop outlines use.</summary>
    public VectorLayer? Silhouette => _layers.Length > 0 ? _layers[0] : null;

    /// <summary>
    /// The silhouette flattened into closed contours (the last point joins back to the first).
    /// The result for the last tolerance asked is kept, as callers ask the same one every time.
    /// </summary>
    public IReadOnlyList<Vector2[]> Outline(float tolerance = 1f)
    {
        var cached = _outline;
        if (cached != null && cached.Tolerance == tolerance) return cached.Contours;
        IReadOnlyList<Vector2[]> contours = _layers.Length == 0
            ? Array.Empty<Vector2[]>()
            : _layers[0].Geometry.Flatten(tolerance).Where(c => c.Length >= 3).ToArray();
        _outline = new OutlineCache(tolerance, contours);
        return contours;
    }

    public VectorArt Translated(Vector2 offset) => Transformed(Matrix3x2.CreateTranslation(offset));

    public VectorArt Transformed(Matrix3x2 m) => new(_layers.Select(l => l.Transformed(m)).ToArray());

    /// <summary>
    /// The same paths in one new style; with <paramref name="silhouetteOnly"/> just the first layer, which is how
    /// a piece's drop area is drawn from the piece itself.
    /// </summary>
    public VectorArt WithStyle(Color32 fill, Color32 stroke, float strokeWidth, bool silhouetteOnly)
    {
        var source = silhouetteOnly ? _layers.Take(1) : _layers;
        return new VectorArt(source.Select(l => l.WithStyle(fill, stroke, strokeWidth)).ToArray());
    }
}
