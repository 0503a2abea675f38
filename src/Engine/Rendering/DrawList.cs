using System.Numerics;

namespace PicturePuzzle.Engine;

public enum DrawKind : byte
{
    /// <summary>Vector art, filled and stroked as its layers say.</summary>
    Vector,
    /// <summary>A filled rectangle with optional rounded corners and outline.</summary>
    Rect,
    /// <summary>A line of text laid out inside a rectangle.</summary>
    Text,
    /// <summary>A decoded picture stretched over a rectangle.</summary>
    Image,
}

public enum TextAlign : byte { Center, Left, Right }

/// <summary>
/// One thing to draw. Geometry is in local units and <see cref="Transform"/> maps it into design
/// space (y up, origin at the centre of the design canvas). Plain data so a backend can compare
/// two frames and skip redrawing a still screen.
/// </summary>
public struct DrawCommand : IEquatable<DrawCommand>
{
    public DrawKind Kind;
    public Matrix3x2 Transform;
    public VectorArt? Art;
    public RectF Rect;
    public Color32 Color;
    public Color32 OutlineColor;
    public float OutlineWidth;
    public float CornerRadius;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public ImageData? Image;

    public readonly bool Equals(DrawCommand o) =>
        Kind == o.Kind && Transform == o.Transform && ReferenceEquals(Art, o.Art) && Rect == o.Rect &&
        Color == o.Color && OutlineColor == o.OutlineColor && OutlineWidth == o.OutlineWidth &&
        CornerRadius == o.CornerRadius && string.Equals(Text, o.Text, StringComparison.Ordinal) &&
        FontSize == o.FontSize && Align == o.Align && ReferenceEquals(Image, o.Image);

    public override readonly bool Equals(object? obj) => obj is DrawCommand d && Equals(d);
    public override readonly int GetHashCode() => HashCode.Combine(Kind, Transform, Rect, Color, Text);
}

/// <summary>
/// The frame's drawing, in painter's order (first is furthest back). Reused frame after frame,
/// so building it allocates nothing once its buffer has grown.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }
    public Color32 ClearColor { get; set; } = new(40, 40, 48);

    public ref DrawCommand this[int i] => ref _items[i];
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var slot = ref _items[Count++];
        slot = default;
        return ref slot;
    }

    public bool SameAs(DrawList other)
    {
        if (other.Count != Count || other.ClearColor != ClearColor) return false;
        for (int i = 0; i < Count; i++)
            if (!_items[i].Equals(other._items[i])) return false;
        return true;
    }

    public void CopyFrom(DrawList other)
    {
        if (_items.Length < other.Count) _items = new DrawCommand[other._items.Length];
        Array.Copy(other._items, _items, other.Count);
        Count = other.Count;
        ClearColor = other.ClearColor;
    }
}

/// <summary>A decoded RGBA picture (8 bits per channel, rows top to bottom).</summary>
public sealed class ImageData
{
    private static int s_nextId;

    public ImageData(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}
