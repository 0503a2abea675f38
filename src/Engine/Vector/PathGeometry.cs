/*
 * Holds a vector path as a list of absolute segments and derives from it a bounding box, flattened
 * polylines, a transformed copy and SVG path text. A segment stores no start point, so the bounds
 * and flattening walks carry the current point from one segment to the next, which makes the order
 * of Segments significant. Bounds is worked out on first use and cached, while Transform builds a
 * new object with a cache of its own.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace PicturePuzzle.Engine;

internal enum SegmentKind : byte { Move, Line, Quad, Cubic, Close }

/// <summary>One absolute drawing step. Move/Line use <see cref="End"/>; Quad uses C1 and End; Cubic uses C1, C2 and End.</summary>
internal readonly record struct PathSegment(SegmentKind Kind, Vector2 C1, Vector2 C2, Vector2 End);

/// <summary>
/// A parsed path reduced to absolute moves, lines, quadratics and cubics (arcs become cubics),
/// so everything downstream — flattening, bounds, transforms — only has four cases to handle.
/// </summary>
internal sealed class PathGeometry
{
    /// <summary>
    /// The array is kept as passed, not copied. Changing an element after Bounds has been read
    /// would leave the cached box stale.
    /// </summary>
    public readonly PathSegment[] Segments;
    private RectF? _bounds;

    public PathGeometry(PathSegment[] segments) => Segments = segments;

    public static PathGeometry Parse(string pathData) => new(SvgPathParser.Parse(pathData));

    public RectF Bounds => _bounds ??= ComputeBounds();

    private RectF ComputeBounds()
    {
        // Starting inside out lets the first point added set both corners.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var cur = Vector2.Zero;
        void Add(Vector2 p) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }

        foreach (var s in Segments)
        {
            switch (s.Kind)
            {
                case SegmentKind.Move:
                case SegmentKind.Line:
                    Add(s.End);
                    cur = s.End;
                    break;
                case SegmentKind.Quad:
                    Add(s.End);
                    // Extremum where the derivative of each axis vanishes: t = (p0 - p1) / (p0 - 2p1 + p2).
                    for (int axis = 0; axis < 2; axis++)
                    {
                        float p0 = cur[axis], p1 = s.C1[axis], p2 = s.End[axis];
                        float den = p0 - 2 * p1 + p2;
                        // A denominator near zero means the control point lies midway on this
                        // axis, so the motion is linear and the end points already bound it.
                        if (MathF.Abs(den) > 1e-12f)
                        {
                            float t = (p0 - p1) / den;
                            // Only turning points strictly inside the curve matter, since the ends
                            // are added anyway. With axis values 0, 10, 0, den is -20 and t is
                            // 0.5, so the box reaches 5 and not the control point's 10.
                            if (t > 0 && t < 1) Add(QuadAt(cur, s.C1, s.End, t));
                        }
                    }
                    cur = s.End;
                    break;
                case SegmentKind.Cubic:
                    Add(s.End);
                    for (int axis = 0; axis < 2; axis++)
                    {
                        float p0 = cur[axis], p1 = s.C1[axis], p2 = s.C2[axis], p3 = s.End[axis];
                        // Derivative / 3 = a t^2 + b t + c.
                        float a = -p0 + 3 * p1 - 3 * p2 + p3;
                        // With axis values 0, 10, 10, 0 this gives a = 0, b = -20, c = 10: a
                        // single root at 0.5, where the curve peaks at 7.5.
                        float b = 2 * (p0 - 2 * p1 + p2);
                        float c = p1 - p0;
                        int roots = QuadraticRoots(a, b, c, out float r0, out float r1);
                        if (roots > 0 && r0 > 0 && r0 < 1) Add(CubicAt(cur, s.C1, s.C2, s.End, r0));
                        if (roots > 1 && r1 > 0 && r1 < 1) Add(CubicAt(cur, s.C1, s.C2, s.End, r1));
                    }
                    cur = s.End;
                    break;
                case SegmentKind.Close:
                    break;
            }
        }
        // No point was added if min is still infinite, so a path without any gets the default
        // rectangle instead of an infinite one.
        return float.IsInfinity(min.X) ? default : RectF.FromMinMax(min, max);
    }

    /// <summary>The real roots of a t^2 + b t + c (a line when a is 0): how many, and them.</summary>
    private static int QuadraticRoots(float a, float b, float c, out float r0, out float r1)
    {
        r0 = r1 = 0;
        // A tiny a would blow up the division by 2a below, so the equation is solved as a line; if
        // b vanishes too, the slope is constant and there is no turning point to report.
        if (MathF.Abs(a) < 1e-9f)
        {
            if (MathF.Abs(b) <= 1e-12f) return 0;
            r0 = -c / b;
            return 1;
        }
        float disc = b * b - 4 * a * c;
        // No real root means this axis never turns back. A zero discriminant passes and yields the
        // same root twice, which only adds the same point to the box again.
        if (disc < 0) return 0;
        float sq = MathF.Sqrt(disc);
        r0 = (-b + sq) / (2 * a);
        r1 = (-b - sq) / (2 * a);
        return 2;
    }

    internal static Vector2 QuadAt(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    internal static Vector2 CubicAt(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>
    /// One polyline per subpath. A closed subpath does not repeat its first point at the end.
    /// Curves are cut into equal parameter steps, as many as the curve's worst-case bend needs
    /// to stay within <paramref name="tolerance"/> of the true curve.
    /// </summary>
    public List<Vector2[]> Flatten(float tolerance)
    {
        // Written as a negation so that NaN is rejected along with zero and negative values.
        if (!(tolerance > 0)) throw new ArgumentOutOfRangeException(nameof(tolerance), "tolerance must be positive");
        var result = new List<Vector2[]>();
        var pts = new List<Vector2>();
        var cur = Vector2.Zero;
        var start = Vector2.Zero;

        void Flush(bool closed)
        {
            // Drops an end point within 1e-4 of the first, because the limit is on the squared
            // distance. A triangle drawn back to its start and then closed thus yields three
            // points, not four.
            if (closed && pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-8f) pts.RemoveAt(pts.Count - 1);
            // A lone point, such as a move followed directly by another move, makes no polyline.
            if (pts.Count >= 2) result.Add(pts.ToArray());
            pts.Clear();
        }

        void EnsureStarted()
        {
            // After a close the point list is empty, so drawing on without a move must first put
            // down the current point, which is the start of the closed subpath.
            if (pts.Count == 0) pts.Add(cur);
        }

        foreach (var s in Segments)
        {
            switch (s.Kind)
            {
                case SegmentKind.Move:
                    Flush(false);
                    cur = start = s.End;
                    pts.Add(cur);
                    break;
                case SegmentKind.Line:
                    EnsureStarted();
                    pts.Add(s.End);
                    cur = s.End;
                    break;
                case SegmentKind.Quad:
                {
                    EnsureStarted();
                    float bend = (cur - 2 * s.C1 + s.End).Length();
                    // A chord over a step of 1/n strays from a quadratic by at most bend / (4 n²),
                    // and this solves for n. A bend of 100 with tolerance 0.25 gives 10 steps; a
                    // straight one gives 1. The cap limits the point count even if the tolerance
                    // asks for more.
                    int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bend / (4 * tolerance))), 1, 1024);
                    // The last point is taken from the segment itself, so rounding in the
                    // evaluation cannot open a gap before the next segment.
                    for (int i = 1; i <= n; i++) pts.Add(i == n ? s.End : QuadAt(cur, s.C1, s.End, i / (float)n));
                    cur = s.End;
                    break;
                }
                case SegmentKind.Cubic:
                {
                    EnsureStarted();
                    float bend = MathF.Max((cur - 2 * s.C1 + s.C2).Length(), (s.C1 - 2 * s.C2 + s.End).Length());
                    // The larger of the two control-point bends limits the second derivative to 6
                    // times itself, so the chord error is at most 0.75 bend / n². A bend of 12
                    // with tolerance 0.25 gives 6 steps.
                    int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.75f * bend / tolerance)), 1, 1024);
                    for (int i = 1; i <= n; i++) pts.Add(i == n ? s.End : CubicAt(cur, s.C1, s.C2, s.End, i / (float)n));
                    cur = s.End;
                    break;
                }
                case SegmentKind.Close:
                    Flush(true);
                    cur = start;
                    break;
            }
        }
        // The last subpath has no later move to flush it; after a close this finds an empty list
        // and does nothing.
        Flush(false);
        return result;
    }

    public PathGeometry Transform(Matrix3x2 m)
    {
        var segs = new PathSegment[Segments.Length];
        for (int i = 0; i < segs.Length; i++)
        {
            var s = Segments[i];
            // Affine maps carry Bézier curves along with their control points, so moving the
            // points is enough. Control points a segment kind does not use are mapped too, but
            // never read.
            segs[i] = s with { C1 = Vector2.Transform(s.C1, m), C2 = Vector2.Transform(s.C2, m), End = Vector2.Transform(s.End, m) };
        }
        return new PathGeometry(segs);
    }

    /// <summary>
    /// Coordinates are rounded to four decimals, so parsing the text again gives a close path, not
    /// an identical one. A typical result is "M 0 0 L 10 0 Z".
    /// </summary>
    public string ToPathData()
    {
        var sb = new StringBuilder(Segments.Length * 24);
        foreach (var s in Segments)
        {
            if (sb.Length > 0) sb.Append(' ');
            switch (s.Kind)
            {
                case SegmentKind.Move: sb.Append('M'); Point(sb, s.End); break;
                case SegmentKind.Line: sb.Append('L'); Point(sb, s.End); break;
                case SegmentKind.Quad: sb.Append('Q'); Point(sb, s.C1); Point(sb, s.End); break;
                case SegmentKind.Cubic: sb.Append('C'); Point(sb, s.C1); Point(sb, s.C2); Point(sb, s.End); break;
                case SegmentKind.Close: sb.Append('Z'); break;
            }
        }
        return sb.ToString();
    }

    private static void Point(StringBuilder sb, Vector2 p)
    {
        // Fixed-point with no exponent: every SVG reader (and Skia's) accepts it, and 1e-4 design units is far below a pixel.
        sb.Append(' ').Append(Clean(p.X).ToString("0.####", CultureInfo.InvariantCulture))
          .Append(' ').Append(Clean(p.Y).ToString("0.####", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Values that would round to zero at four decimals become plain zero, so a small negative such
    /// as -0.00003 is not printed as "-0".
    /// </summary>
    private static float Clean(float v) => MathF.Abs(v) < 5e-5f ? 0f : v;
}
