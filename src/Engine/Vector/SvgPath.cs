using System.Globalization;
using System.Numerics;
using System.Text;

namespace PicturePuzzle.Engine;

/// <summary>
/// SVG path data helpers. Reads M L H V C S Q T A Z, absolute and relative; everything it writes uses only
/// absolute M L C Q Z with invariant-culture numbers, so any SVG reader (Skia's included) takes it.
/// </summary>
public static class SvgPath
{
    // Kappa for a quarter circle as one cubic: keeps the radius within 0.03% of true.
    private const float Kappa = 0.5522847498f;

    /// <summary>One polyline per subpath; a closed subpath does not repeat its first point.</summary>
    /// <exception cref="FormatException">The data is malformed; the message names the position and token.</exception>
    public static IReadOnlyList<Vector2[]> Flatten(string pathData, float tolerance = 1f) =>
        PathGeometry.Parse(pathData).Flatten(tolerance);

    /// <summary>Exact bounds of the geometry (curve extremes included, control points not); no stroke.</summary>
    public static RectF Bounds(string pathData) => PathGeometry.Parse(pathData).Bounds;

    /// <summary>The same shape under <paramref name="m"/>, as absolute M/L/C/Q/Z (arcs come out as cubics).</summary>
    public static string Transform(string pathData, Matrix3x2 m) =>
        PathGeometry.Parse(pathData).Transform(m).ToPathData();

    public static string Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public static string Ellipse(float cx, float cy, float rx, float ry)
    {
        float kx = rx * Kappa, ky = ry * Kappa;
        var sb = new StringBuilder(160);
        sb.Append('M'); P(sb, cx + rx, cy);
        sb.Append(" C"); P(sb, cx + rx, cy + ky); P(sb, cx + kx, cy + ry); P(sb, cx, cy + ry);
        sb.Append(" C"); P(sb, cx - kx, cy + ry); P(sb, cx - rx, cy + ky); P(sb, cx - rx, cy);
        sb.Append(" C"); P(sb, cx - rx, cy - ky); P(sb, cx - kx, cy - ry); P(sb, cx, cy - ry);
        sb.Append(" C"); P(sb, cx + kx, cy - ry); P(sb, cx + rx, cy - ky); P(sb, cx + rx, cy);
        sb.Append(" Z");
        return sb.ToString();
    }

    /// <summary>A rectangle with corner radius <paramref name="r"/>, clamped to half the shorter side.</summary>
    public static string RoundedRect(float x, float y, float w, float h, float r)
    {
        r = Math.Clamp(r, 0, MathF.Min(MathF.Abs(w), MathF.Abs(h)) / 2);
        var sb = new StringBuilder(200);
        if (r <= 0)
        {
            sb.Append('M'); P(sb, x, y);
            sb.Append(" L"); P(sb, x + w, y);
            sb.Append(" L"); P(sb, x + w, y + h);
            sb.Append(" L"); P(sb, x, y + h);
            sb.Append(" Z");
            return sb.ToString();
        }
        float k = r * (1 - Kappa);
        float x1 = x + w, y1 = y + h;
        sb.Append('M'); P(sb, x + r, y);
        sb.Append(" L"); P(sb, x1 - r, y);
        sb.Append(" C"); P(sb, x1 - k, y); P(sb, x1, y + k); P(sb, x1, y + r);
        sb.Append(" L"); P(sb, x1, y1 - r);
        sb.Append(" C"); P(sb, x1, y1 - k); P(sb, x1 - k, y1); P(sb, x1 - r, y1);
        sb.Append(" L"); P(sb, x + r, y1);
        sb.Append(" C"); P(sb, x + k, y1); P(sb, x, y1 - k); P(sb, x, y1 - r);
        sb.Append(" L"); P(sb, x, y + r);
        sb.Append(" C"); P(sb, x, y + k); P(sb, x + k, y); P(sb, x + r, y);
        sb.Append(" Z");
        return sb.ToString();
    }

    public static string Polygon(params Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0) return "";
        var sb = new StringBuilder(points.Length * 16);
        for (int i = 0; i < points.Length; i++)
        {
            sb.Append(i == 0 ? "M" : " L");
            P(sb, points[i].X, points[i].Y);
        }
        sb.Append(" Z");
        return sb.ToString();
    }

    private static void P(StringBuilder sb, float x, float y) =>
        sb.Append(' ').Append(x.ToString("0.####", CultureInfo.InvariantCulture))
          .Append(' ').Append(y.ToString("0.####", CultureInfo.InvariantCulture));
}
