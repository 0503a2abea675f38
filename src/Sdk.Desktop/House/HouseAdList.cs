using System.Text.Json;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.House;

/// <summary>The picture shapes a house creative comes in: one per kind of place an advert takes.</summary>
public enum HouseShape
{
    /// <summary>The 320×50 strip.</summary>
    Banner,
    /// <summary>The 300×250 rectangle.</summary>
    MediumRectangle,
    /// <summary>The whole window (interstitial, app-open and the rewarded formats).</summary>
    FullScreen,
}

/// <summary>One of the studio's own adverts: where it may show, its pictures by shape, its link and its weight.</summary>
public sealed record HouseCreative(string Id, IReadOnlySet<AdFormat> Formats, IReadOnlyDictionary<HouseShape, string> Pictures, string Link, double Weight)
{
    /// <summary>The address of the picture this creative shows in <paramref name="format"/>.</summary>
    public string PictureFor(AdFormat format) => Pictures[HouseAdList.ShapeOf(format)];
}

/// <summary>
/// The list of house creatives as the studio's server gives it (see the README): a JSON object
/// whose "creatives" is a list of {id, formats, pictures, link, weight}. Picture addresses may be
/// relative to the list's own. A list that is not such an object is broken as a whole; a creative
/// with a bad field is left out with a line naming it and why, and the others stay.
/// </summary>
public static class HouseAdList
{
    public const int MaxCreatives = 32;
    public const double MaxWeight = 1000;

    /// <summary>The formats a list may name: the primary network's; the secondary network shows the interstitial and rewarded ones.</summary>
    public static readonly IReadOnlyList<AdFormat> ListedFormats =
        [AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.RewardedInterstitial, AdFormat.AppOpen, AdFormat.Banner, AdFormat.MediumRectangle];

    public static HouseShape ShapeOf(AdFormat format) => format switch
    {
        AdFormat.Banner => HouseShape.Banner,
        AdFormat.MediumRectangle => HouseShape.MediumRectangle,
        _ => HouseShape.FullScreen,
    };

    /// <summary>What the secondary network's placements borrow from the list.</summary>
    public static AdFormat Listed(AdFormat format) => format switch
    {
        AdFormat.SecondaryInterstitial => AdFormat.Interstitial,
        AdFormat.SecondaryRewarded => AdFormat.Rewarded,
        _ => format,
    };

    public static string ShapeName(HouseShape s) => s switch
    {
        HouseShape.Banner => "banner",
        HouseShape.MediumRectangle => "mediumRectangle",
        _ => "fullScreen",
    };

    /// <summary>
    /// Whether a picture of <paramref name="width"/>×<paramref name="height"/> pixels fits a shape:
    /// at least the shape's size in its units and within a twentieth of its proportions (full
    /// screen: landscape, 4:3 to 21:9, at least 640×360), so no advert is squeezed or blurred, and
    /// at most what the window can show (1280×200, 1200×1000, 1920×1200).
    /// </summary>
    public static string? ShapeProblem(HouseShape shape, int width, int height)
    {
        double ratio = (double)width / height;
        // No sharper than the window can use: every loaded advert holds its picture unpacked.
        var (maxW, maxH) = shape switch
        {
            HouseShape.Banner => (1280, 200),
            HouseShape.MediumRectangle => (1200, 1000),
            _ => (1920, 1200),
        };
        if (width > maxW || height > maxH) return $"a {ShapeName(shape)} picture must be at most {maxW}x{maxH}; got {width}x{height}";
        return shape switch
        {
            HouseShape.Banner when width < 320 || height < 50 || Math.Abs(ratio / (320.0 / 50) - 1) > 0.05 =>
                $"a banner picture must be at least 320x50 and as wide for its height (6.4:1); got {width}x{height}",
            HouseShape.MediumRectangle when width < 300 || height < 250 || Math.Abs(ratio / (300.0 / 250) - 1) > 0.05 =>
                $"a medium-rectangle picture must be at least 300x250 and as wide for its height (1.2:1); got {width}x{height}",
            HouseShape.FullScreen when width < 640 || height < 360 || ratio < 4.0 / 3 - 0.01 || ratio > 21.0 / 9 + 0.01 =>
                $"a full-screen picture must be landscape, 4:3 to 21:9, at least 640x360; got {width}x{height}",
            _ => null,
        };
    }

    /// <summary>Reads a list served at <paramref name="listUrl"/>; throws <see cref="FormatException"/> when it is broken as a whole.</summary>
    public static IReadOnlyList<HouseCreative> Parse(string json, string listUrl, Action<string> line)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON (" + e.Message.Split('.')[0] + ")");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !Creatives(doc.RootElement, out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("the list must be an object with a \"creatives\" list");
            var result = new List<HouseCreative>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                if (n++ >= MaxCreatives)
                {
                    line($"house ads: the list has more than {MaxCreatives} creatives; the rest are left out");
                    break;
                }
                try
                {
                    var c = Creative(e, listUrl);
                    if (!ids.Add(c.Id)) throw new FormatException($"the id \"{c.Id}\" is used twice");
                    result.Add(c);
                }
                catch (FormatException x)
                {
                    line($"house ads: creative {NameOf(e, n - 1)} is left out: {x.Message}");
                }
            }
            return result;
        }
    }

    /// <summary>A creative as a line names it: by its id when it has a readable one, else by its place in the list.</summary>
    private static string NameOf(JsonElement e, int index)
    {
        // Looked up name by name: a lookup throws as it passes a name that is not text.
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
                if (JsonText.Name(p) == "id" && JsonText.Read(p.Value) is { } text && !string.IsNullOrWhiteSpace(text))
                    return "\"" + LogText.Clean(text, 64) + "\"";
        return $"{index} (no usable id)";
    }

    /// <summary>The "creatives" member; a name beside it that is not text (a lone surrogate), which the lookup throws on as it passes, breaks the list as a whole.</summary>
    private static bool Creatives(JsonElement root, out JsonElement list)
    {
        try
        {
            return root.TryGetProperty("creatives", out list);
        }
        catch (InvalidOperationException)
        {
            throw new FormatException("a name in the list is not valid text");
        }
    }

    private static HouseCreative Creative(JsonElement e, string listUrl)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("it is not an object");
        string? id = null, link = null;
        double weight = 1;
        var formats = new HashSet<AdFormat>();
        var pictures = new Dictionary<HouseShape, string>();
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            // A name that is not text (a lone surrogate) is no field this game knows.
            switch (JsonText.Name(p))
            {
                case "id":
                    id = JsonText.Read(v);
                    if (string.IsNullOrWhiteSpace(id) || id.Length > 64) throw new FormatException("\"id\" must be a text of 1 to 64 characters");
                    break;
                case "formats":
                    if (v.ValueKind != JsonValueKind.Array) throw new FormatException("\"formats\" must be a list");
                    foreach (var f in v.EnumerateArray())
                    {
                        var name = JsonText.Read(f);
                        var format = ListedFormats.FirstOrDefault(x => NetworkProfile.FormatName(x) == name, (AdFormat)(-1));
                        if ((int)format < 0) throw new FormatException($"unknown format {f.GetRawText()} (known: {string.Join(", ", ListedFormats.Select(NetworkProfile.FormatName))})");
                        formats.Add(format);
                    }
                    break;
                case "pictures":
                    if (v.ValueKind != JsonValueKind.Object) throw new FormatException("\"pictures\" must be an object");
                    foreach (var s in v.EnumerateObject())
                    {
                        var shapeName = JsonText.Name(s);
                        var shape = Enum.GetValues<HouseShape>().FirstOrDefault(x => ShapeName(x) == shapeName, (HouseShape)(-1));
                        if ((int)shape < 0) throw new FormatException($"unknown picture shape \"{shapeName ?? "(not valid text)"}\" (known: banner, mediumRectangle, fullScreen)");
                        pictures[shape] = Address(s.Value, listUrl, "pictures." + shapeName);
                    }
                    break;
                case "link":
                    link = JsonText.Read(v);
                    // The game's link rule, as opening the link applies it: a creative whose link
                    // would be refused at the tap is left out now, not shown to do nothing.
                    if (Links.Refusal(link, out _) is string why)
                        throw new FormatException($"\"link\" must be an absolute http or https address the game opens ({why})");
                    break;
                case "weight":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out weight) || !(weight > 0) || weight > MaxWeight)
                        throw new FormatException($"\"weight\" must be a number above 0 and at most {MaxWeight}");
                    break;
                default:
                    // A newer list may say more than this game knows; what it knows still holds.
                    break;
            }
        }
        if (id is null) throw new FormatException("it has no \"id\"");
        if (link is null) throw new FormatException($"\"{id}\" has no \"link\"");
        if (formats.Count == 0) throw new FormatException($"\"{id}\" names no format");
        foreach (var f in formats)
            if (!pictures.ContainsKey(ShapeOf(f)))
                throw new FormatException($"\"{id}\" serves {NetworkProfile.FormatName(f)} but has no \"{ShapeName(ShapeOf(f))}\" picture");
        return new HouseCreative(id, formats, pictures, link, weight);
    }

    private static string Address(JsonElement v, string listUrl, string where)
    {
        var text = JsonText.Read(v);
        if (string.IsNullOrEmpty(text) || !Uri.TryCreate(new Uri(listUrl), text, out var u) || !WebAddress.IsWeb(u.AbsoluteUri))
            throw new FormatException($"\"{where}\" must be an http or https address, absolute or relative to the list");
        // A list that came over https does not send its pictures over plain http.
        if (listUrl.StartsWith("https:", StringComparison.OrdinalIgnoreCase) && u.Scheme != Uri.UriSchemeHttps)
            throw new FormatException($"\"{where}\" must be an https address, as the list is");
        return u.AbsoluteUri;
    }
}
