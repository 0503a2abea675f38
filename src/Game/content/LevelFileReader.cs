using System.Globalization;
using System.Numerics;
using System.Text.Json;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Content;

/// <summary>
/// Turns one level file into a <see cref="LevelData"/>, or says in one phrase what is wrong with it.
/// Files are authored in SVG coordinates (y down, picture in the 0..800 box); the game gets y up,
/// centred on the picture's centre, each piece's art around its own centre.
/// </summary>
internal static class LevelFileReader
{
    public const float PictureSize = 800;
    public const float MinPieceSize = 120;
    public const int MinPieces = 3, MaxPieces = 6;
    public const float MinTime = 60, MaxTime = 120;
    /// <summary>The smallest tray size: a piece shrunk further is too small for a finger to take.</summary>
    public const float MinReduction = 0.2f;
    // Drawing time grows faster than the path: about 45 ms for 1000 commands on one layer, half a
    // second for 5000. The shipped levels use at most 260 per layer and 1860 per level.
    public const int MaxCommandsPerLayer = 1000, MaxCommandsPerLevel = 3000;
    /// <summary>The largest level file read; the shipped ones are under 25 KB.</summary>
    public const int MaxFileBytes = 256 * 1024;
    public static readonly Color32 DefaultBackground = new(0xFF, 0xF4, 0xD6);

    // Authoring space to game space: y flips about the picture's centre.
    private static readonly Matrix3x2 FromAuthoring = new(1, 0, 0, -1, -PictureSize / 2, PictureSize / 2);

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly string[] ShapeKeys = { "d", "circle", "ellipse", "rect", "polygon" };

    /// <summary>A fault found while reading; its message is the phrase that goes after the file name.</summary>
    private sealed class Fault(string message) : Exception(message);

    /// <summary>Reads the file's bytes as they are (UTF-8), which spares turning them into a string and back.</summary>
    public static LevelData? Read(byte[] json, string category, int index, string sourceFile, out string? fault)
    {
        try
        {
            var utf8 = json.AsMemory();
            if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..]; // a byte-order mark
            using var doc = JsonDocument.Parse(utf8, JsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new Fault("the file must hold one JSON object");
            LevelFile file;
            try
            {
                file = root.Deserialize(LevelFileJson.Default.LevelFile)!;
            }
            catch (JsonException e)
            {
                // The library finds the fault and where it is; the phrase is ours.
                throw new Fault(LevelFileFaults.Explain(e.Path, root));
            }
            var level = ReadLevel(file, root, category, index, sourceFile);
            fault = null;
            return level;
        }
        catch (JsonException e)
        {
            fault = e.LineNumber is long line
                ? FormattableString.Invariant($"not valid JSON (line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1})")
                : "not valid JSON";
            return null;
        }
        catch (Fault e)
        {
            fault = e.Message;
            return null;
        }
        catch (InvalidOperationException)
        {
            // A name or a string that is not text (a lone surrogate, bytes that are not UTF-8): the
            // parser lets it through, and reading it, or looking a name up past it, throws.
            fault = "a name or a string in it is not valid text";
            return null;
        }
    }

    private static LevelData ReadLevel(LevelFile file, JsonElement root, string category, int index, string sourceFile)
    {
        var name = NotEmpty(file.Name, "the level \"name\"");
        float time = Finite(file.Time, "\"time\"");
        if (time < MinTime || time > MaxTime)
            throw new Fault($"\"time\" is {Written(root, "time", time)} seconds, it must be from {Num(MinTime)} to {Num(MaxTime)}");
        float reduction = Finite(file.ReductionFactor, "\"reductionFactor\"");
        if (!(reduction >= MinReduction && reduction <= 1))
            throw new Fault($"\"reductionFactor\" is {Written(root, "reductionFactor", reduction)}, it must be from {Num(MinReduction)} to 1");

        var background = file.Background is null ? DefaultBackground : ParseColour(file.Background, "\"background\"", allowNone: false);

        int count = file.Pieces.Count;
        if (count < MinPieces || count > MaxPieces)
            throw new Fault(FormattableString.Invariant($"the level has {count} pieces, it must have {MinPieces} to {MaxPieces}"));

        var pieces = new List<PieceData>(count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        int commands = 0;
        for (int i = 0; i < count; i++)
        {
            var piece = ReadPiece(file.Pieces[i], i);
            if (!names.Add(piece.Name)) throw new Fault($"two pieces are named \"{piece.Name}\"");
            foreach (var layer in piece.Art.Layers) commands += layer.SegmentCount;
            if (commands > MaxCommandsPerLevel)
                throw new Fault(FormattableString.Invariant($"the level has more than {MaxCommandsPerLevel} path commands (reached at piece \"{piece.Name}\"), at most {MaxCommandsPerLevel} allowed"));
            pieces.Add(piece);
        }

        // The stroke is half outside the path, so the painted extent is what must fit the picture box.
        var picture = pieces.Select(p => Offset(p.Art.Bounds, p.Center)).Aggregate((a, b) => a.Union(b));
        const float half = PictureSize / 2, slack = 0.01f;
        if (picture.X < -half - slack || picture.Y < -half - slack || picture.XMax > half + slack || picture.YMax > half + slack)
            throw new Fault($"the picture reaches {Num(picture.Width)} × {Num(picture.Height)} units around the centre, it must stay inside the {Num(PictureSize)} × {Num(PictureSize)} box (0..{Num(PictureSize)} in the file)");

        return new LevelData
        {
            Category = category,
            Index = index,
            Name = name,
            Time = time,
            ReductionFactor = reduction,
            Background = background,
            Pieces = pieces,
            SourceFile = sourceFile,
        };
    }

    private static PieceData ReadPiece(PieceFile p, int i)
    {
        var name = NotEmpty(p.Name, FormattableString.Invariant($"piece {i} \"name\""));
        string where = $"piece \"{name}\"";
        if (p.Layers.Count == 0)
            throw new Fault($"{where}: \"layers\" must be a non-empty array, its first layer being the silhouette");

        var layers = new List<VectorLayer>();
        for (int li = 0; li < p.Layers.Count; li++)
            layers.Add(ReadLayer(p.Layers[li], FormattableString.Invariant($"{where} layer {li}")).Transformed(FromAuthoring));

        var silhouette = layers[0];
        if (!silhouette.HasFill) throw new Fault($"{where}: layer 0 is the silhouette and needs a fill");
        var shape = silhouette.PathBounds;
        if (shape.Width < MinPieceSize)
            throw new Fault($"{where} is {Num(shape.Width)} units wide, at least {Num(MinPieceSize)} needed");
        if (shape.Height < MinPieceSize)
            throw new Fault($"{where} is {Num(shape.Height)} units tall, at least {Num(MinPieceSize)} needed");

        // Details live on the piece; one poking out would hang in the air once the piece sits in its outline.
        var outer = silhouette.Bounds;
        for (int k = 1; k < layers.Count; k++)
        {
            var b = layers[k].Bounds;
            const float slack = 1f;
            if (b.X < outer.X - slack || b.Y < outer.Y - slack || b.XMax > outer.XMax + slack || b.YMax > outer.YMax + slack)
                throw new Fault(FormattableString.Invariant($"{where} layer {k} reaches outside the piece's silhouette"));
        }

        var center = shape.Center;
        var art = new VectorArt(layers).Translated(-center);
        return new PieceData { Name = name, Center = center, Art = art };
    }

    private static VectorLayer ReadLayer(LayerFile l, string where)
    {
        string? d = null;
        foreach (var (key, value) in l.Shapes())
        {
            if (value is null) continue;
            if (d != null) throw new Fault($"{where} has more than one shape, give only one of {string.Join(", ", ShapeKeys.Select(k => $"\"{k}\""))}");
            d = value is string path ? path : Primitive(key, (float[])value, where);
        }
        if (d == null) throw new Fault($"{where} has no shape: give \"d\" path data or a \"circle\", \"ellipse\", \"rect\" or \"polygon\"");

        var fill = l.Fill is null ? Color32.Transparent : ParseColour(l.Fill, $"{where} \"fill\"", allowNone: true);
        var stroke = l.Stroke is null ? Color32.Transparent : ParseColour(l.Stroke, $"{where} \"stroke\"", allowNone: true);
        float width = 0;
        if (l.Width is float w)
        {
            width = Finite(w, $"{where} \"width\"");
            if (width < 0) throw new Fault($"{where} \"width\" is {Num(width)}, it cannot be negative");
        }
        if (stroke.A > 0 && width == 0) throw new Fault($"{where} has a \"stroke\" but no \"width\"");
        if (fill.A == 0 && (stroke.A == 0 || width == 0)) throw new Fault($"{where} is invisible: it has neither a fill nor a stroke");

        VectorLayer layer;
        try
        {
            layer = new VectorLayer(d, fill, stroke, width);
        }
        catch (FormatException e)
        {
            throw new Fault($"{where}: {e.Message}");
        }
        if (layer.SegmentCount > MaxCommandsPerLayer)
            throw new Fault(FormattableString.Invariant($"{where} has {layer.SegmentCount} path commands, at most {MaxCommandsPerLayer} allowed"));
        return layer;
    }

    private static string Primitive(string kind, float[] n, string where)
    {
        foreach (var x in n) Finite(x, $"{where} \"{kind}\"");

        void Need(bool ok, string form)
        {
            if (!ok) throw new Fault($"{where} \"{kind}\" must be {form}");
        }

        switch (kind)
        {
            case "circle":
                Need(n.Length == 3 && n[2] > 0, "[cx, cy, r] with r above 0");
                return SvgPath.Circle(n[0], n[1], n[2]);
            case "ellipse":
                Need(n.Length == 4 && n[2] > 0 && n[3] > 0, "[cx, cy, rx, ry] with radii above 0");
                return SvgPath.Ellipse(n[0], n[1], n[2], n[3]);
            case "rect":
                Need((n.Length == 4 || n.Length == 5) && n[2] > 0 && n[3] > 0, "[x, y, w, h] or [x, y, w, h, cornerRadius] with w and h above 0");
                return SvgPath.RoundedRect(n[0], n[1], n[2], n[3], n.Length == 5 ? n[4] : 0);
            default: // polygon
                Need(n.Length >= 6 && n.Length % 2 == 0, "[x1, y1, x2, y2, x3, y3, ...] with at least three points");
                var pts = new Vector2[n.Length / 2];
                for (int k = 0; k < pts.Length; k++) pts[k] = new Vector2(n[2 * k], n[2 * k + 1]);
                return SvgPath.Polygon(pts);
        }
    }

    private static string NotEmpty(string s, string what) =>
        string.IsNullOrWhiteSpace(s) ? throw new Fault($"{what} is empty") : s;

    // A number too large for a float reads as infinity.
    private static float Finite(float f, string what) => float.IsFinite(f) ? f : throw new Fault($"{what} must be a number");

    private static Color32 ParseColour(string s, string what, bool allowNone)
    {
        if (allowNone && s == "none") return Color32.Transparent;
        return Color32.TryParse(s, out var c)
            ? c
            : throw new Fault($"{what} \"{s}\" is not a colour (use #RGB, #RRGGBB or #RRGGBBAA{(allowNone ? " or \"none\"" : "")})");
    }

    private static RectF Offset(RectF r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// A refused number as the file wrote it (1e-45 is not "0", 0.1999 is not "0.2"), cut when
    /// absurdly long; rounded as usual when the file's text is not at hand.
    /// </summary>
    private static string Written(JsonElement root, string property, float value)
    {
        if (!root.TryGetProperty(property, out var element) || element.ValueKind != JsonValueKind.Number) return Num(value);
        var text = element.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "…";
    }
}
