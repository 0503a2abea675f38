using SkiaSharp;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Picks a friendly bold face through the platform's font manager (fontconfig, DirectWrite, Core
/// Text): rounded, child-friendly families first, then common sturdy sans families, then whatever
/// the manager gives for a bold sans-serif.
/// </summary>
internal static class FontLocator
{
    // Family names in order of preference.
    private static readonly string[] Preferred =
    {
        "Comic Neue", "Baloo 2", "Fredoka", "Fredoka One", "Nunito", "Ubuntu", "DejaVu Sans",
        "Liberation Sans", "Arial", "Segoe UI", "Verdana",
    };

    /// <summary>The face to draw text with and a few words naming it for the log; null when the machine has none.</summary>
    public static SKTypeface? Find(out string source)
    {
        var fonts = SKFontManager.Default;
        foreach (var family in Preferred)
        {
            var face = fonts.MatchFamily(family, SKFontStyle.Bold);
            if (face is null) continue;
            // A manager answers with its nearest face; only the family itself, in a heavy weight, will do.
            if (string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase) &&
                face.FontWeight >= (int)SKFontStyleWeight.SemiBold && face.GlyphCount > 0)
            {
                source = Describe(face);
                return face;
            }
            face.Dispose();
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

    private static string Describe(SKTypeface face) =>
        FormattableString.Invariant($"{face.FamilyName}, weight {face.FontWeight}");
}
