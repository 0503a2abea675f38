/*
 * Checks the SVG path code: flattening path text into polylines, measuring its bounds, building
 * simple shapes and rewriting a path through a matrix. Most checks avoid fixed output and compare
 * against something independent, such as an equivalent path, the curve's own formula or the path
 * mapped there and back. The private helpers supply those references: AssertSamePolylines and
 * AssertBounds compare results, Cubic and Quad evaluate the exact curves, and DistanceToSegment
 * measures how far a polyline strays from them.
 */
using System.Globalization;
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests.Vector;

public class SvgPathTests
{
    /// <summary>
    /// Requires the same number of subpaths and of points before comparing positions, so both paths
    /// must have been split at the same places. Two polylines of the same shape with different
    /// subdivision would fail.
    /// </summary>
    private static void AssertSamePolylines(IReadOnlyList<Vector2[]> expected, IReadOnlyList<Vector2[]> actual, float eps = 1e-3f)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Length, actual[i].Length);
            for (int k = 0; k < expected[i].Length; k++)
                Assert.True(Vector2.Distance(expected[i][k], actual[i][k]) < eps, $"subpath {i} point {k}: {expected[i][k]} vs {actual[i][k]}");
        }
    }

    /// <summary>
    /// Both texts are flattened with the same tolerance, so equal geometry gives equal points. The
    /// smooth forms mirror the previous control point about the current point: for s, (30,20) about
    /// (40,0) gives (50,-20), and for T, (20,40) about (40,0) gives (60,-40), which are the control
    /// points written out on the absolute side.
    /// </summary>
    [Theory]
    [InlineData("M10 10 L50 10 L50 40 Z", "m10 10 l40 0 l0 30 z")]
    [InlineData("M0 0 L40 0 L40 30 L0 30 Z", "M0 0 H40 V30 h-40 z")]
    [InlineData("M0 0 L40 0 L40 30", "M0 0 40 0 40 30")]                       // pairs after a move are line-tos
    [InlineData("M10 -5 L0.5 0.5 L1e1 2", "M10-5L.5.5 10,2")]                   // packed numbers, exponent
    [InlineData("M0 0 C10 20 30 20 40 0 C50 -20 70 -20 80 0", "m0 0 c10 20 30 20 40 0 s30 -20 40 0")]
    [InlineData("M0 0 Q20 40 40 0 Q60 -40 80 0", "M0 0 Q20 40 40 0 T80 0")]
    [InlineData("M0 0 L10 0 L10 10 Z M0 0 L-10 0 L-10 10 Z", "M0 0 L10 0 L10 10 Z l-10 0 l0 10 z")] // after Z, relative moves start at the subpath start
    public void Relative_and_shorthand_commands_trace_the_same_shape_as_absolute_ones(string absolute, string other) =>
        AssertSamePolylines(SvgPath.Flatten(absolute, 0.5f), SvgPath.Flatten(other, 0.5f));

    [Fact]
    public void Subpaths_become_separate_polylines_and_closing_does_not_repeat_the_start()
    {
        var lines = SvgPath.Flatten("M0 0 L10 0 L10 10 Z M20 0 L30 0");
        Assert.Equal(2, lines.Count);
        // The closed triangle has three points, not four. Code that draws or measures the outline
        // has to join the last point to the first itself.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10) }, lines[0]);
        Assert.Equal(new[] { new Vector2(20, 0), new Vector2(30, 0) }, lines[1]);
    }

    /// <summary>
    /// Each row pairs a path with the exact curve as a function of t from 0 to 1, and the tolerance
    /// to flatten with. Some paths appear twice so that both coarse and fine settings are tried.
    /// For the arc, t = 0.5 gives (0,-100), so its sweep flag of 1 means passing through negative
    /// y.
    /// </summary>
    public static TheoryData<string, Func<float, Vector2>, float> Curves => new()
    {
        { "M0 0 C0 300 300 300 300 0", t => Cubic(new(0, 0), new(0, 300), new(300, 300), new(300, 0), t), 1f },
        { "M0 0 C0 300 300 300 300 0", t => Cubic(new(0, 0), new(0, 300), new(300, 300), new(300, 0), t), 0.1f },
        { "M0 0 C400 0 -100 200 300 200", t => Cubic(new(0, 0), new(400, 0), new(-100, 200), new(300, 200), t), 0.5f },
        { "M0 0 Q150 400 300 0", t => Quad(new(0, 0), new(150, 400), new(300, 0), t), 1f },
        { "M0 0 Q150 400 300 0", t => Quad(new(0, 0), new(150, 400), new(300, 0), t), 0.05f },
        { "M-100 0 A100 100 0 0 1 100 0", t => new(-100 * MathF.Cos(MathF.PI * t), -100 * MathF.Sin(MathF.PI * t)), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Flattened_curves_stay_within_the_tolerance_of_the_true_curve(string path, Func<float, Vector2> curve, float tolerance)
    {
        var poly = Assert.Single(SvgPath.Flatten(path, tolerance));
        // Every point of the true curve must be close to the polyline; slack covers the arc's cubic approximation.
        for (int i = 0; i <= 500; i++)
        {
            // 501 samples are taken from the true curve and not from the polyline, whose corners
            // may lie on the curve while the chords between them cut too far inside.
            var p = curve(i / 500f);
            float best = float.MaxValue;
            // Takes the nearest of the segments. With fewer than two points no segment exists,
            // best stays at float.MaxValue and the assertion fails.
            for (int k = 1; k < poly.Length; k++) best = MathF.Min(best, DistanceToSegment(p, poly[k - 1], poly[k]));
            Assert.True(best <= tolerance + 0.03f, $"t={i / 500f}: {best} from the polyline, tolerance {tolerance}");
        }
        // The start must match exactly because it is copied from the move command. The end gets a
        // small allowance, since the reference formula rounds there: the sine of MathF.PI is not
        // quite zero.
        Assert.Equal(curve(0), poly[0]);
        Assert.True(Vector2.Distance(curve(1), poly[^1]) < 1e-3f);
    }

    /// <summary>
    /// The faults are missing numbers, no opening move, an unknown letter, text in place of a
    /// number, an arc flag other than 0 or 1, and numbers after Z with no command. Positions count
    /// from zero: in "M10 10 L20 abc" the 'a' is at index 11.
    /// </summary>
    [Theory]
    [InlineData("M10 10 L20", "end of data")]
    [InlineData("L10 10", "must start with a move")]
    [InlineData("M10 10 X5 5", "unknown command 'X'")]
    [InlineData("M10 10 L20 abc", "position 11")]
    [InlineData("M0 0 A10 10 0 2 1 5 5", "arc flag")]
    [InlineData("M0 0 L5 5 Z 3 4", "expected a command after Z")]
    public void Malformed_data_is_rejected_naming_the_position_and_fault(string path, string fault)
    {
        var e = Assert.Throws<FormatException>(() => SvgPath.Flatten(path));
        Assert.Contains(fault, e.Message);
        Assert.Contains("position", e.Message);
    }

    /// <summary>
    /// A curve's control points may lie outside it and must not widen the box. In the first row y
    /// is 300·t·(1-t), which peaks at t = 0.5 with 75 and not at the control height of 100. In the
    /// second it is 200·t·(1-t), giving 50. Upward strokes such as v-20 must still give a positive
    /// height with the lower y as origin.
    /// </summary>
    [Theory]
    [InlineData("M0 0 C0 100 100 100 100 0", 0, 0, 100, 75)]           // curve extreme, not the control points
    [InlineData("M0 0 Q50 100 100 0", 0, 0, 100, 50)]
    [InlineData("M10 10 h30 v-20", 10, -10, 30, 20)]
    [InlineData("M-50 0 A50 50 0 1 1 50 0 A50 50 0 1 1 -50 0 Z", -50, -50, 100, 100)]
    public void Bounds_are_those_of_the_drawn_geometry(string path, float x, float y, float w, float h)
    {
        var b = SvgPath.Bounds(path);
        Assert.Equal(x, b.X, 0.05f);
        Assert.Equal(y, b.Y, 0.05f);
        Assert.Equal(w, b.Width, 0.05f);
        Assert.Equal(h, b.Height, 0.05f);
    }

    [Fact]
    public void Builders_make_the_shapes_they_name()
    {
        AssertBounds(SvgPath.Circle(10, 20, 5), new RectF(5, 15, 10, 10));
        AssertBounds(SvgPath.Ellipse(0, 0, 30, 10), new RectF(-30, -10, 60, 20));
        AssertBounds(SvgPath.RoundedRect(0, 0, 100, 40, 500), new RectF(0, 0, 100, 40)); // radius clamps to the short side
        AssertBounds(SvgPath.Polygon(new(0, 0), new(50, 100), new(100, 0)), new RectF(0, 0, 100, 100));
        // A chord may cut inside the circle by the tolerance of 0.25, which is why the lower limit
        // is 99.7. The small room above 100 is for curve approximation and rounding.
        var circle = Assert.Single(SvgPath.Flatten(SvgPath.Circle(0, 0, 100), 0.25f));
        Assert.All(circle, p => Assert.InRange(p.Length(), 99.7f, 100.1f));
    }

    [Fact]
    public void Transform_writes_absolute_invariant_data_that_maps_back_onto_the_original()
    {
        // Covers relative commands, the h and v shorthands, both smooth forms and an arc, so each
        // has to be turned into absolute data that survives a rotation.
        const string path = "m10 10 h30 v20 c5 5 10 5 15 0 s10 -5 15 0 q10 10 20 0 t20 0 a15 10 30 1 0 -40 20 z";
        // System.Numerics multiplies row vectors, so the rotation applies first, then the scale,
        // then the move. The negative y scale adds a mirror image, which would reverse an arc's
        // direction if its flags were carried over unchanged.
        var m = Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateScale(1.5f, -0.5f) * Matrix3x2.CreateTranslation(-123.456f, 78.9f);
        // The scales multiply to -0.75, which is not zero, so the matrix has an inverse and the
        // result can be used without checking the returned flag.
        Matrix3x2.Invert(m, out var back);
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");   // decimal comma must not leak into path data
            var moved = SvgPath.Transform(path, m);
            Assert.DoesNotContain(",", moved);
            // Only absolute move, line, cubic, quadratic and close commands may remain. The
            // pattern also rules out exponents, since neither 'e' nor 'E' is allowed.
            Assert.Matches("^[MLCQZ0-9 .-]+$", moved);
            // The moved path is mapped back before flattening. Flattening it while scaled would
            // split the curves differently and the point counts would not match. The wider 0.01
            // allows for rounding in the written numbers.
            AssertSamePolylines(SvgPath.Flatten(path, 0.5f), SvgPath.Flatten(SvgPath.Transform(moved, back), 0.5f), 0.01f);
        }
        finally
        {
            // The culture is put back even after a failed assertion, so that later code on this
            // thread does not inherit the decimal comma.
            CultureInfo.CurrentCulture = previous;
        }
    }

    private static void AssertBounds(string path, RectF expected)
    {
        var b = SvgPath.Bounds(path);
        Assert.Equal(expected.X, b.X, 0.01f);
        Assert.Equal(expected.Y, b.Y, 0.01f);
        Assert.Equal(expected.Width, b.Width, 0.01f);
        Assert.Equal(expected.Height, b.Height, 0.01f);
    }

    /// <summary>
    /// Bernstein form of a cubic Bézier: a and d are the ends, b and c the control points. It is
    /// written out here so that the reference does not depend on the code being tested.
    /// </summary>
    private static Vector2 Cubic(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float t)
    {
        float u = 1 - t;
        return u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
    }

    private static Vector2 Quad(Vector2 a, Vector2 b, Vector2 c, float t)
    {
        float u = 1 - t;
        return u * u * a + 2 * u * t * b + t * t * c;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Projects p onto the line and clamps to the segment, so a point beyond an end is measured
        // to that end. For a = (0,0), b = (10,0) and p = (15,5), t is 150/100, clamped to 1, and
        // the distance is about 7.07. A segment of almost no length uses t = 0 to avoid dividing
        // by zero.
        float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
