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

    /// <summary>
    /// Folds the last opaque, unrotated, square-cornered rectangle that covers the whole canvas
    /// into the clear colour, dropping it and everything drawn before it (all hidden under it).
    /// Where the GPU is emulated, a full-window blended quad costs as much as the rest of a frame.
    /// </summary>
    public void FoldBackdrop(float canvasWidth, float canvasHeight)
    {
        float hw = canvasWidth / 2, hh = canvasHeight / 2;
        for (int i = Count - 1; i >= 0; i--)
        {
            ref var d = ref _items[i];
            if (d.Kind != DrawKind.Rect || d.Color.A != 255 || d.CornerRadius > 0) continue;
            if (d.OutlineWidth > 0 && d.OutlineColor.A > 0) continue;
            var m = d.Transform;
            if (m.M12 != 0 || m.M21 != 0) continue;
            float x0 = d.Rect.X * m.M11 + m.M31, x1 = d.Rect.XMax * m.M11 + m.M31;
            float y0 = d.Rect.Y * m.M22 + m.M32, y1 = d.Rect.YMax * m.M22 + m.M32;
            if (MathF.Min(x0, x1) > -hw + 0.01f || MathF.Max(x0, x1) < hw - 0.01f) continue;
            if (MathF.Min(y0, y1) > -hh + 0.01f || MathF.Max(y0, y1) < hh - 0.01f) continue;
            ClearColor = d.Color;
            int keep = Count - i - 1;
            Array.Copy(_items, i + 1, _items, 0, keep);
            Array.Clear(_items, keep, Count - keep);
            Count = keep;
            return;
        }
    }

    public bool SameAs(DrawList other)
    {
        if (other.Count != Count || other.ClearColor != ClearColor) return false;
        for (int i = 0; i < Count; i++)
            if (!_items[i].Equals(other._items[i])) return false;
        return true;
    }

    /// <summary>Index of the first command that differs from <paramref name="other"/>'s (0 when the clear colours differ).</summary>
    public int FirstDifference(DrawList other)
    {
        if (other.ClearColor != ClearColor) return 0;
        int n = Math.Min(Count, other.Count);
        for (int i = 0; i < n; i++)
            if (!_items[i].Equals(other._items[i])) return i;
        return n;
    }

    /// <summary>Whether this list begins with every command of <paramref name="prefix"/>, on the same clear colour.</summary>
    public bool StartsWith(DrawList prefix) => prefix.Count <= Count && FirstDifference(prefix) == prefix.Count;

    /// <summary>Copies the first <paramref name="count"/> commands of <paramref name="other"/>, and its clear colour.</summary>
    public void CopyFrom(DrawList other, int count)
    {
        count = Math.Clamp(count, 0, other.Count);
        if (_items.Length < count) _items = new DrawCommand[other._items.Length];
        Array.Copy(other._items, _items, count);
        if (Count > count) Array.Clear(_items, count, Count - count);
        Count = count;
        ClearColor = other.ClearColor;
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

    /// <summary>
    /// This picture when it fits within <paramref name="side"/>² pixels; otherwise a copy shrunk to
    /// fit, keeping its shape, each pixel the average of those it covers (weighted by their
    /// coverage, so transparent pixels lend no colour to the edges).
    /// </summary>
    public ImageData FitWithin(int side)
    {
        if (side <= 0 || (Width <= side && Height <= side)) return this;
        double scale = Math.Min((double)side / Width, (double)side / Height);
        int w = Math.Clamp((int)Math.Round(Width * scale), 1, side), h = Math.Clamp((int)Math.Round(Height * scale), 1, side);
        var sums = new double[w * h * 4];
        var counts = new int[w * h];
        for (int y = 0; y < Height; y++)
        {
            int row = (int)((long)y * h / Height) * w;
            for (int x = 0; x < Width; x++)
            {
                int cell = row + (int)((long)x * w / Width), src = (y * Width + x) * 4;
                double a = Rgba[src + 3];
                sums[cell * 4] += Rgba[src] * a;
                sums[cell * 4 + 1] += Rgba[src + 1] * a;
                sums[cell * 4 + 2] += Rgba[src + 2] * a;
                sums[cell * 4 + 3] += a;
                counts[cell]++;
            }
        }
        var rgba = new byte[w * h * 4];
        for (int cell = 0; cell < counts.Length; cell++)
        {
            double a = sums[cell * 4 + 3];
            if (a > 0)
                for (int c = 0; c < 3; c++) rgba[cell * 4 + c] = (byte)Math.Round(sums[cell * 4 + c] / a);
            rgba[cell * 4 + 3] = (byte)Math.Round(a / Math.Max(1, counts[cell]));
        }
        return new ImageData(w, h, rgba);
    }
}
