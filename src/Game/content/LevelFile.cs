using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Content;

// The level file's shape, as typed records: the JSON library enforces members that must be there
// and refuses ones it does not know; LevelFileReader checks the values.

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class LevelFile
{
    [JsonRequired] public string Name { get; set; } = "";
    [JsonRequired] public float Time { get; set; }
    [JsonRequired] public float ReductionFactor { get; set; }
    public string? Background { get; set; }
    [JsonRequired] public List<PieceFile> Pieces { get; set; } = new();
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class PieceFile
{
    [JsonRequired] public string Name { get; set; } = "";
    /// <summary>The first layer is the silhouette, the rest details on it.</summary>
    [JsonRequired] public List<LayerFile> Layers { get; set; } = new();
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class LayerFile
{
    /// <summary>SVG path data; or one of the shapes below.</summary>
    public string? D { get; set; }
    /// <summary>[cx, cy, r]</summary>
    public float[]? Circle { get; set; }
    /// <summary>[cx, cy, rx, ry]</summary>
    public float[]? Ellipse { get; set; }
    /// <summary>[x, y, w, h] or [x, y, w, h, cornerRadius]</summary>
    public float[]? Rect { get; set; }
    /// <summary>[x1, y1, x2, y2, x3, y3, ...]</summary>
    public float[]? Polygon { get; set; }
    public string? Fill { get; set; }
    public string? Stroke { get; set; }
    public float? Width { get; set; }

    /// <summary>The shape members by their names in the file, in a fixed order.</summary>
    public IEnumerable<(string Key, object? Value)> Shapes()
    {
        yield return ("d", D);
        yield return ("circle", Circle);
        yield return ("ellipse", Ellipse);
        yield return ("rect", Rect);
        yield return ("polygon", Polygon);
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, RespectNullableAnnotations = true,
    AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelFileJson : JsonSerializerContext;

/// <summary>
/// Says in one phrase what the JSON library refused and where: the library gives the place as a
/// path ($.pieces[2].layers[0].widht); the record types say what was expected there.
/// </summary>
internal static partial class LevelFileFaults
{
    [GeneratedRegex(@"\.(?<name>[^.\[]+)|\[(?<index>\d+)\]")]
    private static partial Regex Segment();

    public static string Explain(string? path, JsonElement root)
    {
        var info = LevelFileJson.Default.LevelFile;
        JsonTypeInfo? type = info;          // the record at this place, when the place is one
        JsonPropertyInfo? member = null;    // the member at this place, when the place is one
        var element = root;
        string where = "the level";
        string? array = null;               // the array member whose item this place is
        foreach (Match m in Segment().Matches(path ?? "$"))
        {
            if (m.Groups["name"].Success)
            {
                var key = m.Groups["name"].Value;
                member = type?.Properties.FirstOrDefault(p => p.Name == key);
                if (member is null) return $"{where} has an unknown property \"{key}\" (known: {Known(type)})";
                if (!element.TryGetProperty(key, out element)) return $"{where} has no \"{key}\"";
                type = null;
                array = null;
            }
            else
            {
                int i = int.Parse(m.Groups["index"].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (member is null || element.ValueKind != JsonValueKind.Array || i >= element.GetArrayLength()) break;
                array = member.Name;
                element = element[i];
                var item = member.PropertyType == typeof(List<PieceFile>) ? typeof(PieceFile)
                    : member.PropertyType == typeof(List<LayerFile>) ? typeof(LayerFile) : null;
                if (item == typeof(PieceFile))
                    where = element.ValueKind == JsonValueKind.Object && element.TryGetProperty("name", out var n) && JsonText.TryRead(n, out var pieceName)
                        ? $"piece \"{pieceName}\"" : FormattableString.Invariant($"piece {i}");
                else if (item == typeof(LayerFile))
                    where = FormattableString.Invariant($"{where} layer {i}");
                type = item is null ? null : LevelFileJson.Default.GetTypeInfo(item);
                if (type is null) break; // an item of a list of numbers
                member = null;
            }
        }

        if (type != null)
        {
            // A record's place: either not an object at all, or one lacking a member it must have.
            if (element.ValueKind != JsonValueKind.Object) return $"{where} must be an object";
            foreach (var p in type.Properties)
                if (p.IsRequired && !element.TryGetProperty(p.Name, out _)) return $"{where} has no \"{p.Name}\"";
            return $"{where} is not what a level file holds";
        }
        if (member is null) return $"{where} is not what a level file holds";

        var name = member.Name;
        var t = member.PropertyType;
        if (array != null && t == typeof(float[])) return $"{where} \"{name}\" must be a number";
        if (t == typeof(string)) return $"{where} \"{name}\" must be a string";
        if (t == typeof(float) || t == typeof(float?)) return where == "the level" ? $"\"{name}\" must be a number" : $"{where} \"{name}\" must be a number";
        if (t == typeof(float[])) return $"{where} \"{name}\" must be an array of numbers";
        if (t == typeof(List<LayerFile>)) return $"{where}: \"layers\" must be a non-empty array, its first layer being the silhouette";
        return $"\"{name}\" must be an array";
    }

    private static string Known(JsonTypeInfo? type) => type is null ? "" : string.Join(", ", type.Properties.Select(p => p.Name));
}
