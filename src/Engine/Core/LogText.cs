using System.Globalization;
using System.Text;

namespace PicturePuzzle.Engine;

/// <summary>
/// Text from outside (a server's reply, an address, a message that quotes one) as it may go into
/// the log: one line, cut to a few hundred characters, with line breaks, terminal escapes and
/// invisible direction marks written as escapes, and never empty. Plain text comes out as it went in.
/// </summary>
public static class LogText
{
    public const int DefaultMax = 300;

    public static string Clean(string? text, int max = DefaultMax)
    {
        if (string.IsNullOrEmpty(text)) return "(empty)";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        for (int i = 0; i < text.Length; i++)
        {
            if (sb.Length >= max)
            {
                sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters in all)");
                break;
            }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (IsHidden(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>A character that does not show as itself: controls, direction and zero-width marks, line separators, lone surrogates.</summary>
    public static bool IsHidden(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) ||
        char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
