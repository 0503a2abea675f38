using SkiaSharp;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Picks a friendly bold face: rounded, child-friendly families first, then common sturdy sans
/// families, then whatever the platform's font manager (fontconfig, DirectWrite, Core Text) gives
/// for a bold sans-serif. For each family a copy shipped beside the program comes first, so the
/// game looks the same on every machine and a differing system copy never wins.
/// </summary>
internal static class FontLocator
{
    // Family names in order of preference.
    private static readonly string[] Preferred =
    {
        "Comic Neue", "Baloo 2", "Fredoka", "Fredoka One", "Nunito", "Ubuntu", "DejaVu Sans",
        "Liberation Sans", "Arial", "Segoe UI", "Verdana",
    };

    private static readonly string[] Extensions = { ".ttf", ".otf" };

    /// <summary>
    /// The face to draw text with, the other faces shipped beside the program standing in for the
    /// characters it lacks (Cyrillic, say), and a few words naming them for the log; null when the
    /// machine has no font.
    /// </summary>
    public static FontSet? FindSet(out string source)
    {
        var shipped = Shipped();
        var main = Find(shipped, out source);
        if (main is null)
        {
            foreach (var (_, face) in shipped) face.Dispose();
            return null;
        }
        var rest = shipped.Where(s => !ReferenceEquals(s.Face, main)).ToList();
        if (rest.Count > 0) source += "; for other letters " + string.Join(", ", rest.Select(r => Path.GetFileName(r.Path)));
        return new FontSet(main, rest.Select(r => r.Face));
    }

    /// <summary>The face to draw text with and a few words naming it for the log; null when the machine has none.</summary>
    public static SKTypeface? Find(out string source)
    {
        var shipped = Shipped();
        try
        {
            return Find(shipped, out source);
        }
        finally
        {
            foreach (var (_, face) in shipped) face.Dispose();
        }
    }

    // Takes the face it returns out of the list; the rest stay with the caller.
    private static SKTypeface? Find(List<(string Path, SKTypeface Face)> shipped, out string source)
    {
        try
        {
            var fonts = SKFontManager.Default;
            foreach (var family in Preferred)
            {
                foreach (var (path, face) in shipped)
                {
                    if (!Fits(face, family)) continue;
                    shipped.RemoveAll(s => ReferenceEquals(s.Face, face));
                    source = path;
                    return face;
                }
                var system = fonts.MatchFamily(family, SKFontStyle.Bold);
                if (system is null) continue;
                if (Fits(system, family))
                {
                    source = Describe(system);
                    return system;
                }
                system.Dispose();
            }
            foreach (var family in new[] { "sans-serif", null })
            {
                var face = fonts.MatchFamily(family, SKFontStyle.Bold);
                if (face is { GlyphCount: > 0 })
                {
                    source = "system default (" + Describe(face) + ")";
                    return face;
                }
                face?.Dispose();
            }
            source = "";
            return null;
        }
        catch
        {
            foreach (var (_, face) in shipped) face.Dispose();
            throw;
        }
    }

    // A manager answers with its nearest face; only the family itself, in a heavy weight, will do.
    private static bool Fits(SKTypeface face, string family) =>
        string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase) &&
        face.FontWeight >= (int)SKFontStyleWeight.SemiBold && face.GlyphCount > 0;

    /// <summary>The faces in the fonts folder beside the program, by file name.</summary>
    internal static List<(string Path, SKTypeface Face)> Shipped()
    {
        var list = new List<(string, SKTypeface)>();
        var folder = Path.Combine(AppContext.BaseDirectory, "fonts");
        if (!Directory.Exists(folder)) return list;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
            {
                if (!Extensions.Any(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase))) continue;
                var face = SKTypeface.FromFile(file);
                if (face != null) list.Add((file, face));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder just contributes nothing.
        }
        return list;
    }

    private static string Describe(SKTypeface face) =>
        FormattableString.Invariant($"{face.FamilyName}, weight {face.FontWeight}");
}
