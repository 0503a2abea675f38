/*
 * Turns SVG path text into a flat array of move, line, quadratic, cubic and close segments in one
 * left-to-right pass. Parse wraps the text and calls Run, which picks a command, reads its numbers
 * through ReadPoint, ReadNumber and ReadFlag, and appends segments. The readers share one cursor,
 * so their call order must follow the grammar. Shorthands are resolved on the way: H and V become
 * lines, S and T get their implied control point, and ArcToCubics replaces arcs. The first
 * malformed token throws, so no partial result is returned.
 */
using System.Globalization;
using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Reads SVG path data into absolute segments. Errors name the character position and what was found there,
/// because path data is hand-authored in level files and a bare "bad path" is useless to whoever wrote it.
/// </summary>
internal ref struct SvgPathParser
{
    private readonly ReadOnlySpan<char> _s;
    /// <summary>
    /// Index of the next unread character; it only moves forward, and ReadNumber moves it only once
    /// a whole number has been scanned.
    /// </summary>
    private int _pos;

    private SvgPathParser(ReadOnlySpan<char> s)
    {
        _s = s;
        _pos = 0;
    }

    /// <summary>
    /// Null throws, while text that is empty or holds only separators gives an empty array.
    /// </summary>
    public static PathSegment[] Parse(string pathData)
    {
        ArgumentNullException.ThrowIfNull(pathData);
        var p = new SvgPathParser(pathData);
        return p.Run();
    }

    private PathSegment[] Run()
    {
        var segs = new List<PathSegment>();
        var cur = Vector2.Zero;
        var start = Vector2.Zero;
        var lastCtrl = Vector2.Zero;   // second control point of the previous C/S or the control of the previous Q/T
        // Tells S and T whether lastCtrl belongs to a curve of their own family; after any other
        // command it is stale and must not be reflected.
        char lastCmd = '\0';
        char cmd = '\0';
        bool subpathOpen = false;

        while (true)
        {
            SkipSeparators();
            if (_pos >= _s.Length) break;

            char c = _s[_pos];
            if (char.IsAsciiLetter(c))
            {
                if ("MmLlHhVvCcSsQqTtAaZz".IndexOf(c) < 0) throw Error($"unknown command '{c}'");
                cmd = c;
                _pos++;
                // The cursor has already passed the letter, hence _pos - 1 to report the letter
                // itself.
                if (segs.Count == 0 && cmd is not ('M' or 'm')) throw Error("path data must start with a move (M or m)", _pos - 1);
            }
            else if (cmd == '\0')
            {
                throw Error("path data must start with a move (M or m)");
            }
            else if (cmd is 'Z' or 'z')
            {
                // Z reads no numbers, so repeating it here would add Close segments forever
                // without moving the cursor.
                throw Error("expected a command after Z");
            }
            // Otherwise the previous command repeats with a new set of numbers.

            bool rel = char.IsAsciiLetterLower(cmd);
            // Taken once per command, before cur changes, so all points of a relative C, S or Q
            // are offset from the same start point.
            Vector2 origin = rel ? cur : Vector2.Zero;

            // A drawing command straight after Z starts a new subpath at the old start point.
            if (!subpathOpen && cmd is not ('M' or 'm' or 'Z' or 'z'))
            {
                // In "M1 1 L5 1 Z L3 3" this adds a Move to 1,1 before the line to 3,3.
                segs.Add(new PathSegment(SegmentKind.Move, default, default, start));
                subpathOpen = true;
            }

            switch (char.ToUpperInvariant(cmd))
            {
                case 'M':
                {
                    var p = origin + ReadPoint();
                    segs.Add(new PathSegment(SegmentKind.Move, default, default, p));
                    cur = start = p;
                    subpathOpen = true;
                    // Further coordinate pairs after a move are implicit line-tos.
                    cmd = rel ? 'l' : 'L';
                    // The continue skips the assignment below the switch, which would record the
                    // rewritten cmd instead of the move.
                    lastCmd = 'M';
                    continue;
                }
                case 'L':
                {
                    var p = origin + ReadPoint();
                    segs.Add(new PathSegment(SegmentKind.Line, default, default, p));
                    cur = p;
                    break;
                }
                case 'H':
                {
                    float x = ReadNumber() + (rel ? cur.X : 0);
                    cur = new Vector2(x, cur.Y);
                    segs.Add(new PathSegment(SegmentKind.Line, default, default, cur));
                    break;
                }
                case 'V':
                {
                    float y = ReadNumber() + (rel ? cur.Y : 0);
                    cur = new Vector2(cur.X, y);
                    segs.Add(new PathSegment(SegmentKind.Line, default, default, cur));
                    break;
                }
                case 'C':
                {
                    var c1 = origin + ReadPoint();
                    var c2 = origin + ReadPoint();
                    var p = origin + ReadPoint();
                    segs.Add(new PathSegment(SegmentKind.Cubic, c1, c2, p));
                    lastCtrl = c2;
                    cur = p;
                    break;
                }
                case 'S':
                {
                    // Mirrors the previous second control point through cur: with cur 10,0 and
                    // lastCtrl 8,5 it gives 12,-5. Without a preceding C or S, the control point
                    // is cur itself.
                    var c1 = lastCmd is 'C' or 'S' ? 2 * cur - lastCtrl : cur;
                    var c2 = origin + ReadPoint();
                    var p = origin + ReadPoint();
                    segs.Add(new PathSegment(SegmentKind.Cubic, c1, c2, p));
                    lastCtrl = c2;
                    cur = p;
                    break;
                }
                case 'Q':
                {
                    var c1 = origin + ReadPoint();
                    var p = origin + ReadPoint();
                    segs.Add(new PathSegment(SegmentKind.Quad, c1, default, p));
                    lastCtrl = c1;
                    cur = p;
                    break;
                }
                case 'T':
                {
                    var c1 = lastCmd is 'Q' or 'T' ? 2 * cur - lastCtrl : cur;
                    var p = origin + ReadPoint();
                    segs.Add(new PathSegment(SegmentKind.Quad, c1, default, p));
                    // Stores the computed control point, so a run of T commands keeps reflecting
                    // from one to the next.
                    lastCtrl = c1;
                    cur = p;
                    break;
                }
                case 'A':
                {
                    float rx = ReadNumber(), ry = ReadNumber(), rot = ReadNumber();
                    bool large = ReadFlag(), sweep = ReadFlag();
                    var p = origin + ReadPoint();
                    ArcToCubics(segs, cur, p, rx, ry, rot, large, sweep);
                    cur = p;
                    break;
                }
                case 'Z':
                    // Close carries the subpath's start, and cur returns there, so a relative
                    // command after Z is measured from it.
                    segs.Add(new PathSegment(SegmentKind.Close, default, default, start));
                    cur = start;
                    subpathOpen = false;
                    break;
            }
            lastCmd = char.ToUpperInvariant(cmd);
        }
        return segs.ToArray();
    }

    private void SkipSeparators()
    {
        while (_pos < _s.Length && (_s[_pos] is ' ' or ',' or '\t' or '\n' or '\r' or '\f')) _pos++;
    }

    private Vector2 ReadPoint()
    {
        float x = ReadNumber();
        float y = ReadNumber();
        return new Vector2(x, y);
    }

    /// <summary>
    /// Takes the longest number at the cursor, so numbers may touch: "10-5" reads as 10 and -5, and
    /// "1.5.5" as 1.5 and .5.
    /// </summary>
    private float ReadNumber()
    {
        SkipSeparators();
        int begin = _pos;
        int i = _pos;
        if (i < _s.Length && (_s[i] is '+' or '-')) i++;
        int digits = 0;
        while (i < _s.Length && char.IsAsciiDigit(_s[i])) { i++; digits++; }
        if (i < _s.Length && _s[i] == '.')
        {
            i++;
            while (i < _s.Length && char.IsAsciiDigit(_s[i])) { i++; digits++; }
        }
        // Digits on both sides of the dot count together, so "5." and ".5" pass while "-" and "."
        // fail.
        if (digits == 0) throw Error(_pos >= _s.Length ? "expected a number but the data ended" : "expected a number", begin);
        if (i < _s.Length && (_s[i] is 'e' or 'E'))
        {
            int j = i + 1;
            if (j < _s.Length && (_s[j] is '+' or '-')) j++;
            int expDigits = 0;
            while (j < _s.Length && char.IsAsciiDigit(_s[j])) { j++; expDigits++; }
            // An e without digits after it is not an exponent; it stays unread for the next read
            // to report.
            if (expDigits > 0) i = j;
        }
        _pos = i;
        float v = float.Parse(_s[begin..i], NumberStyles.Float, CultureInfo.InvariantCulture);
        // An overflow such as 1e99 parses to infinity and is rejected here, before it can reach
        // the geometry.
        if (!float.IsFinite(v)) throw Error("number out of range", begin);
        return v;
    }

    // Arc flags are single characters and may be packed without separators ("a10 10 0 01 5 5").
    private bool ReadFlag()
    {
        SkipSeparators();
        if (_pos < _s.Length && (_s[_pos] is '0' or '1')) return _s[_pos++] == '1';
        throw Error("expected an arc flag (0 or 1)");
    }

    /// <summary>
    /// Returns the exception for the caller to throw; the excerpt holds at most 12 characters from
    /// the reported position.
    /// </summary>
    private FormatException Error(string what, int? at = null)
    {
        int p = at ?? _pos;
        string near = p >= _s.Length ? "end of data" : $"\"{_s[p..Math.Min(_s.Length, p + 12)].ToString()}\"";
        return new FormatException(FormattableString.Invariant($"bad path data at position {p} ({near}): {what}"));
    }

    /// <summary>Endpoint-parameterised elliptical arc to cubics of at most 90° each.</summary>
    private static void ArcToCubics(List<PathSegment> segs, Vector2 p0, Vector2 p1, float rx, float ry, float rotDeg, bool large, bool sweep)
    {
        // Coinciding ends fix no ellipse and would make den zero below, so the arc adds nothing.
        if (p0 == p1) return;
        rx = MathF.Abs(rx);
        ry = MathF.Abs(ry);
        if (rx < 1e-6f || ry < 1e-6f)
        {
            segs.Add(new PathSegment(SegmentKind.Line, default, default, p1));
            return;
        }

        double phi = rotDeg * Math.PI / 180;
        double cos = Math.Cos(phi), sin = Math.Sin(phi);
        double dx = (p0.X - p1.X) / 2.0, dy = (p0.Y - p1.Y) / 2.0;
        // Half the chord, turned into the ellipse's own unrotated axes.
        double x1 = cos * dx + sin * dy, y1 = -sin * dx + cos * dy;

        double rxd = rx, ryd = ry;
        // Above 1, the radii are too short to span the chord and both grow by the root: a chord of
        // 20 with radii 5 gives lambda 4, so the radii become 10.
        double lambda = x1 * x1 / (rxd * rxd) + y1 * y1 / (ryd * ryd);
        if (lambda > 1)
        {
            double s = Math.Sqrt(lambda);
            rxd *= s;
            ryd *= s;
        }

        double num = rxd * rxd * ryd * ryd - rxd * rxd * y1 * y1 - ryd * ryd * x1 * x1;
        double den = rxd * rxd * y1 * y1 + ryd * ryd * x1 * x1;
        // The ratio equals 1/lambda - 1; Max absorbs a slightly negative rounding result after
        // scaling. The sign picks one of the two possible centres from the flags.
        double coef = Math.Sqrt(Math.Max(0, num / den)) * (large == sweep ? -1 : 1);
        double cx1 = coef * rxd * y1 / ryd, cy1 = -coef * ryd * x1 / rxd;
        double cx = cos * cx1 - sin * cy1 + (p0.X + p1.X) / 2.0;
        double cy = sin * cx1 + cos * cy1 + (p0.Y + p1.Y) / 2.0;

        double theta1 = Math.Atan2((y1 - cy1) / ryd, (x1 - cx1) / rxd);
        double theta2 = Math.Atan2((-y1 - cy1) / ryd, (-x1 - cx1) / rxd);
        double delta = theta2 - theta1;
        // Adds or removes a full turn so delta's sign matches the sweep: from 170° to -170° is
        // -340°, which becomes 20° when sweep is set.
        if (sweep && delta < 0) delta += 2 * Math.PI;
        else if (!sweep && delta > 0) delta -= 2 * Math.PI;

        // The small subtraction keeps rounding from splitting an exact 90° in two; 200° gives
        // three pieces. At least one piece keeps the division below valid.
        int n = Math.Max(1, (int)Math.Ceiling(Math.Abs(delta) / (Math.PI / 2) - 1e-9));
        double step = delta / n;
        // Handle length relative to the tangent, about 0.5523 for 90°. It takes step's sign, so
        // handles also point along the travel when delta is negative.
        double k = 4.0 / 3.0 * Math.Tan(step / 4);

        Vector2 At(double t) => new((float)(cx + rxd * Math.Cos(t) * cos - ryd * Math.Sin(t) * sin),
                                    (float)(cy + rxd * Math.Cos(t) * sin + ryd * Math.Sin(t) * cos));
        Vector2 Tangent(double t) => new((float)(-rxd * Math.Sin(t) * cos - ryd * Math.Cos(t) * sin),
                                         (float)(-rxd * Math.Sin(t) * sin + ryd * Math.Cos(t) * cos));

        double a = theta1;
        var from = p0;
        for (int i = 0; i < n; i++)
        {
            double b = a + step;
            // The last piece ends on p1 itself rather than a computed point, so rounding leaves no
            // gap before the next segment.
            var to = i == n - 1 ? p1 : At(b);
            var c1 = from + (float)k * Tangent(a);
            var c2 = to - (float)k * Tangent(b);
            segs.Add(new PathSegment(SegmentKind.Cubic, c1, c2, to));
            from = to;
            a = b;
        }
    }
}
