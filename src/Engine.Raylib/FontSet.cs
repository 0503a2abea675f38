using System.Text;
using SkiaSharp;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// The face text is drawn with and the faces that stand in for it glyph by glyph: a character the
/// main face lacks is taken from the first further face that has it (the fonts shipped beside the
/// program, then whatever the platform's font manager offers for that character), so no text ever
/// shows a box. A line is cut into runs of one face each; measuring and painting walk the same runs.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly SKTypeface _main;
    private readonly List<SKTypeface> _fallbacks;
    private readonly Dictionary<int, SKTypeface> _byChar = new();
    private readonly object _gate = new();
    private readonly bool _askSystem;

    /// <param name="askSystem">Whether the platform's font manager is asked for a character no given face has.</param>
    public FontSet(SKTypeface main, IEnumerable<SKTypeface> fallbacks, bool askSystem = true)
    {
        _main = main;
        _fallbacks = fallbacks.ToList();
        _askSystem = askSystem;
    }

    public SKTypeface Main => _main;

    /// <summary>The face that draws this character: the main one when it has it, or when none has it.</summary>
    public SKTypeface FaceFor(int codepoint)
    {
        if (codepoint < 0x80 || _main.ContainsGlyph(codepoint)) return _main;
        lock (_gate)
        {
            if (_byChar.TryGetValue(codepoint, out var known)) return known;
            SKTypeface face = _main;
            foreach (var f in _fallbacks)
                if (f.ContainsGlyph(codepoint)) { face = f; break; }
            if (ReferenceEquals(face, _main) && _askSystem)
            {
                var found = SKFontManager.Default.MatchCharacter(_main.FamilyName, SKFontStyle.Bold, null, codepoint);
                if (found != null && found.ContainsGlyph(codepoint))
                {
                    _fallbacks.Add(found);
                    face = found;
                }
                else found?.Dispose();
            }
            _byChar[codepoint] = face;
            return face;
        }
    }

    /// <summary>Whether some face of the set (the system's not asked) has every character of the text.</summary>
    public bool Covers(string text, out int missing)
    {
        missing = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r) || Rune.IsControl(r)) continue;
            var face = FaceFor(r.Value);
            if (!face.ContainsGlyph(r.Value)) { missing = r.Value; return false; }
        }
        return true;
    }

    /// <summary>The line cut into pieces of one face each, in order.</summary>
    public List<(string Text, SKTypeface Face)> Runs(string line)
    {
        var runs = new List<(string, SKTypeface)>();
        var sb = new StringBuilder();
        SKTypeface? current = null;
        foreach (var r in line.EnumerateRunes())
        {
            // Spaces, digits and punctuation stay with the run they are in when its face has them,
            // so a line of one script is one run in one face.
            var face = current != null && !Rune.IsLetter(r) && (Rune.IsWhiteSpace(r) || current.ContainsGlyph(r.Value))
                ? current
                : FaceFor(r.Value);
            if (current != null && !ReferenceEquals(face, current))
            {
                runs.Add((sb.ToString(), current));
                sb.Clear();
            }
            current = face;
            sb.Append(r.ToString());
        }
        if (current != null && sb.Length > 0) runs.Add((sb.ToString(), current));
        return runs;
    }

    /// <summary>A font of the main face at this pixel size, set up as text is painted.</summary>
    public static SKFont NewFont(SKTypeface face, float px) => new(face, px)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.None,
    };

    /// <summary>The width of one line at this pixel size, run by run.</summary>
    public float MeasureLine(string line, float px)
    {
        float w = 0;
        foreach (var (text, face) in Runs(line))
        {
            using var font = NewFont(face, px);
            w += font.MeasureText(text);
        }
        return w;
    }

    /// <summary>Ascent, descent and line height of the main face at this pixel size.</summary>
    public (float Ascent, float Descent, float LineHeight) Metrics(float px)
    {
        using var font = NewFont(_main, px);
        font.GetFontMetrics(out var metrics);
        float ascent = -metrics.Ascent, descent = metrics.Descent;
        float lineHeight = font.Spacing > 0 ? font.Spacing : (ascent + descent) * 1.15f;
        return (ascent, descent, lineHeight);
    }

    /// <summary>The size of a block of lines (split on '\n') at this pixel size.</summary>
    public (float Width, float Height) MeasureBlock(string text, float px)
    {
        var lines = text.Split('\n');
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Length == 0 ? 0 : MeasureLine(l.TrimEnd('\r'), px));
        var (ascent, descent, lineHeight) = Metrics(px);
        return (w, (lines.Length - 1) * lineHeight + ascent + descent);
    }

    /// <summary>Paints one line with its baseline's start at (x, y).</summary>
    public void DrawLine(SKCanvas canvas, string line, float x, float y, float px, SKPaint paint)
    {
        foreach (var (text, face) in Runs(line))
        {
            using var font = NewFont(face, px);
            canvas.DrawText(text, x, y, font, paint);
            x += font.MeasureText(text);
        }
    }

    public void Dispose()
    {
        _main.Dispose();
        foreach (var f in _fallbacks) f.Dispose();
    }
}
