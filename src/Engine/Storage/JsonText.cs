using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace PicturePuzzle.Engine;

/// <summary>
/// Strings read out of JSON from outside. A JSON string may spell a lone UTF-16 surrogate
/// (<c>"\ud800"</c>) or hold bytes that are not UTF-8; the parser lets both through and the reading of
/// the string then throws <see cref="InvalidOperationException"/>. Read here, such a string is an
/// unusable value like a number where a text belongs.
/// </summary>
public static class JsonText
{
    /// <summary>True with the text when <paramref name="element"/> is a string that reads as text.</summary>
    public static bool TryRead(JsonElement element, [NotNullWhen(true)] out string? text)
    {
        text = null;
        if (element.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = element.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The text of a string, or null when it is not a string or does not read as text.</summary>
    public static string? Read(JsonElement element) => TryRead(element, out var text) ? text : null;

    /// <summary>The name of <paramref name="property"/>, or null when it does not read as text.</summary>
    public static string? Name(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
