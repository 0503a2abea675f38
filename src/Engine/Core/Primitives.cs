/*
 * Small value types for colours and rectangles, compared by value and unchanged once built. Colour
 * text goes through TryParse, which reports bad input by returning false; Parse wraps it and
 * throws instead. Rectangles store a corner and a size and derive their far edges from those, so
 * the factories and Union convert back to that form.
 */
using System.Globalization;
using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>An 8-bit-per-channel colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Scales the present alpha rather than replacing it: A = 128 with 0.5 gives 64. Results
    /// outside 0 to 255 are clamped.
    /// </summary>
    public Color32 WithAlpha(float alpha) =>
        new(R, G, B, (byte)Math.Clamp((int)MathF.Round(A * alpha), 0, 255));

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string? text, out Color32 color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        // Each short digit is doubled and the text parsed again as six digits, so "#F80" reads as
        // "#FF8800".
        if (hex.Length == 3)
        {
            Span<char> wide = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
            return TryParse("#" + new string(wide), out color);
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        color = hex.Length == 6
            ? new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color32 Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"not a colour: \"{text}\"");
}

/// <summary>An axis-aligned rectangle; X,Y is the minimum corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// All four edges count as inside; a NaN coordinate fails every comparison, so such a point is
    /// in no rectangle.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static RectF FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public RectF Union(RectF o) =>
        FromMinMax(Vector2.Min(new(X, Y), new(o.X, o.Y)), Vector2.Max(new(XMax, YMax), new(o.XMax, o.YMax)));

    /// <summary>
    /// Rectangles that only touch overlap too: X spans 0 to 10 and 10 to 20 meet at 10.
    /// </summary>
    public bool Overlaps(RectF o) => X <= o.XMax && o.X <= XMax && Y <= o.YMax && o.Y <= YMax;
}
