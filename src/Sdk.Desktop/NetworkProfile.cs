/*
 * Turns a JSON profile into the values that steer simulated ad requests. Load reads the file and
 * passes its text to Parse, which runs ParseJson and turns unreadable strings into format errors;
 * what the parser refuses reaches the caller as a FormatException with a message fit to show.
 * ParseJson walks the root's keys and hands the nested parts to ParseAdapters and ParseRule, which
 * check each value before keeping it. Rules stay sparse in the profile, with null for what was not
 * given, and are merged only when RuleFor is asked about a format and unit.
 */
using System.Globalization;
using System.Text.Json;

namespace PicturePuzzle.Sdk.Desktop;

/// <summary>The ad formats the desktop networks serve; the profile names them in camel case.</summary>
public enum AdFormat
{
    /// <summary>
    /// The member names are also the profile's keys, through FormatName, so renaming one changes
    /// which files load.
    /// </summary>
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
    Banner,
    MediumRectangle,
    SecondaryInterstitial,
    SecondaryRewarded,
}

/// <summary>How one format or unit behaves. Unset fields fall back to the format, then the defaults.</summary>
public sealed record AdRule
{
    /// <summary>Chance that a request fills: 1 always, 0 never, in between drawn from the profile's seed.</summary>
    public double? Fill { get; init; }
    /// <summary>Seconds from a load request to its answer.</summary>
    public double? Latency { get; init; }
    /// <summary>A loaded ad that fails to present itself when shown.</summary>
    public bool? FailToShow { get; init; }
    /// <summary>Seconds of countdown before the ad can be closed (and a rewarded format pays).</summary>
    public double? CloseDelay { get; init; }
    /// <summary>Seconds before the secondary network's interstitial offers Skip.</summary>
    public double? SkipDelay { get; init; }
    /// <summary>What an impression earns, in micros of <see cref="Currency"/>.</summary>
    public long? PaidValue { get; init; }
    /// <summary>
    /// Falls back separately from PaidValue: a unit that sets only the currency keeps the amount
    /// from the layer below.
    /// </summary>
    public string? Currency { get; init; }
    /// <summary>A full-screen test ad that plays sound of its own, and so silences the game while it is up.</summary>
    public bool? Sound { get; init; }

    /// <summary>
    /// Merges field by field, and only null counts as unset, so an explicit 0 or false wins over
    /// the layer below. A rule with Fill 0 over one with Fill 1 and Latency 2 gives Fill 0 and
    /// Latency 2. A field added to the record must be added here too, or every merged rule loses
    /// it.
    /// </summary>
    public AdRule Over(AdRule below) => new()
    {
        Fill = Fill ?? below.Fill,
        Latency = Latency ?? below.Latency,
        FailToShow = FailToShow ?? below.FailToShow,
        CloseDelay = CloseDelay ?? below.CloseDelay,
        SkipDelay = SkipDelay ?? below.SkipDelay,
        PaidValue = PaidValue ?? below.PaidValue,
        Currency = Currency ?? below.Currency,
        Sound = Sound ?? below.Sound,
    };

    /// <summary>
    /// The bottom layer. Every field is set here, which is why a rule from RuleFor has no nulls
    /// left; a new field needs a value here to keep that true. The paid value of 1000 micros is
    /// 0.001 USD.
    /// </summary>
    public static readonly AdRule BuiltIn = new()
    {
        Fill = 1,
        Latency = 0.5,
        FailToShow = false,
        CloseDelay = 5,
        SkipDelay = 2,
        PaidValue = 1000,
        Currency = "USD",
        Sound = false,
    };
}

/// <summary>
/// From a parsed profile, ClassName is never empty and Description is empty text when the profile
/// gives none.
/// </summary>
public sealed record AdapterEntry(string ClassName, bool Ready, string Description);

/// <summary>
/// A network profile: how the desktop ad networks answer. Read from the JSON file given with
/// --ad-network; with none, every request fills after half a second and one ready adapter is
/// reported.
/// </summary>
public sealed class NetworkProfile
{
    public const string DefaultAdapterClassName = "PicturePuzzle.DesktopMobileAdsAdapter";

    /// <summary>
    /// ParseJson starts from its own copies of this value and of InitLatency, so a changed default
    /// must be changed there as well.
    /// </summary>
    public int Seed { get; init; } = 1;
    public double InitLatency { get; init; } = 0.2;
    /// <summary>
    /// An "adapters" list in the profile replaces this one whole and is not added to it; an empty
    /// list leaves no adapters.
    /// </summary>
    public IReadOnlyList<AdapterEntry> Adapters { get; init; } = [new(DefaultAdapterClassName, true, "Desktop test network")];
    public bool SecondaryInitSucceeds { get; init; } = true;
    public AdRule Defaults { get; init; } = new();
    public IReadOnlyDictionary<AdFormat, AdRule> Formats { get; init; } = new Dictionary<AdFormat, AdRule>();
    public IReadOnlyDictionary<string, AdRule> Units { get; init; } = new Dictionary<string, AdRule>();
    /// <summary>The "consent" section, left for the consent stand-in to read.</summary>
    public JsonElement? Consent { get; init; }

    /// <summary>
    /// ParseJson takes its adapter list from this instance when the profile names none.
    /// </summary>
    public static NetworkProfile Default { get; } = new();

    /// <summary>The rule for one request: the unit's own, over the format's, over the defaults, over the built-in values.</summary>
    public AdRule RuleFor(AdFormat format, string unitId)
    {
        // Built from the bottom up, each step laying a more specific rule over the result so far.
        // With latency 1 in the defaults, latency 2 for the format and only fill 0.5 for the unit,
        // the request gets fill 0.5, latency 2 and the built-in close delay of 5.
        var rule = Defaults.Over(AdRule.BuiltIn);
        if (Formats.TryGetValue(format, out var f)) rule = f.Over(rule);
        if (Units.TryGetValue(unitId, out var u)) rule = u.Over(rule);
        return rule;
    }

    /// <summary>
    /// Both kinds of failure, an unreadable file and bad content, leave as a FormatException naming
    /// the path, so a caller has one type to catch.
    /// </summary>
    public static NetworkProfile Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"cannot read the ad network profile \"{path}\": {e.Message}");
        }
        try
        {
            // Parsed in a try of its own, so that the path is put before a content error and a
            // read error is not wrapped twice.
            return Parse(text);
        }
        catch (FormatException e)
        {
            throw new FormatException($"ad network profile \"{path}\": {e.Message}");
        }
    }

    /// <summary>Reads a profile; throws <see cref="FormatException"/> saying what is wrong with it.</summary>
    public static NetworkProfile Parse(string json)
    {
        try
        {
            return ParseJson(json);
        }
        catch (InvalidOperationException)
        {
            // The parser lets a lone surrogate through in a string; reading that string throws.
            throw new FormatException("a string in it is not valid text");
        }
    }

    /// <summary>
    /// Every key is optional and starts from its default. Where a key appears twice the later value
    /// wins, except that a second "formats" or "units" object adds to the first and replaces only
    /// the entries it names again.
    /// </summary>
    private static NetworkProfile ParseJson(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // Keeps the message up to its first full stop, which drops the line and byte position
            // the parser appends.
            throw new FormatException("not valid JSON (" + e.Message.Split('.')[0] + ")");
        }
        using (doc)
        {
            var root = doc.RootElement;
            // Checked before enumerating, because EnumerateObject throws InvalidOperationException
            // on any other kind and Parse would report that as invalid text. The kind checks below
            // guard the typed reads in the same way.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the profile must be a JSON object");
            int seed = 1;
            double initLatency = 0.2;
            IReadOnlyList<AdapterEntry> adapters = Default.Adapters;
            bool secondaryOk = true;
            AdRule defaults = new();
            var formats = new Dictionary<AdFormat, AdRule>();
            var units = new Dictionary<string, AdRule>(StringComparer.Ordinal);
            JsonElement? consent = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "seed":
                        // TryGetInt32 returns false for 1.5 or 3000000000 but throws for a value
                        // that is no number, hence the kind test first.
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out seed)) throw new FormatException("\"seed\" must be a whole number");
                        break;
                    case "initLatency":
                        initLatency = Seconds(p.Value, "initLatency");
                        break;
                    case "adapters":
                        adapters = ParseAdapters(p.Value);
                        break;
                    case "secondaryInit":
                        secondaryOk = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                        {
                            "complete" => true,
                            "failed" => false,
                            _ => throw new FormatException("\"secondaryInit\" must be \"complete\" or \"failed\""),
                        } : throw new FormatException("\"secondaryInit\" must be \"complete\" or \"failed\"");
                        break;
                    case "defaults":
                        defaults = ParseRule(p.Value, "defaults");
                        break;
                    case "formats":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"formats\" must be an object");
                        foreach (var f in p.Value.EnumerateObject())
                        {
                            if (!TryFormat(f.Name, out var format))
                                throw new FormatException($"unknown format \"{f.Name}\" in \"formats\" (known: {string.Join(", ", Enum.GetValues<AdFormat>().Select(FormatName))})");
                            // The second argument is the path used in error messages: a bad
                            // latency for banners is reported as "formats.banner.latency".
                            formats[format] = ParseRule(f.Value, "formats." + f.Name);
                        }
                        break;
                    case "units":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"units\" must be an object");
                        // Unit ids are taken as written, with no list to check them against, and
                        // match by exact case in RuleFor.
                        foreach (var u in p.Value.EnumerateObject()) units[u.Name] = ParseRule(u.Value, "units." + u.Name);
                        break;
                    case "consent":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"consent\" must be an object");
                        // The clone outlives the document, which is disposed on return; an element
                        // still tied to it could not be read afterwards. Only the outer kind is
                        // checked here, so its reader must check what is inside.
                        consent = p.Value.Clone();
                        break;
                    default:
                        // Refusing unknown keys makes a misspelt one an error instead of a setting
                        // that quietly keeps its default.
                        throw new FormatException($"unknown key \"{p.Name}\"");
                }
            }
            return new NetworkProfile
            {
                Seed = seed,
                InitLatency = initLatency,
                Adapters = adapters,
                SecondaryInitSucceeds = secondaryOk,
                Defaults = defaults,
                Formats = formats,
                Units = units,
                Consent = consent,
            };
        }
    }

    /// <summary>
    /// Lowers only the first letter: RewardedInterstitial becomes "rewardedInterstitial". The
    /// invariant culture matters for names starting with I, which Turkish rules would turn into a
    /// dotless letter that no profile key matches.
    /// </summary>
    public static string FormatName(AdFormat f)
    {
        var s = f.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>
    /// Compares with FormatName exactly, so "banner" is known and "Banner" is not. On false the out
    /// value is Interstitial, the enum's zero, and must not be used.
    /// </summary>
    private static bool TryFormat(string name, out AdFormat format)
    {
        foreach (var f in Enum.GetValues<AdFormat>())
            if (FormatName(f) == name) { format = f; return true; }
        format = default;
        return false;
    }

    /// <summary>
    /// Keeps the order of the list. An adapter without "state" counts as ready.
    /// </summary>
    private static IReadOnlyList<AdapterEntry> ParseAdapters(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("\"adapters\" must be a list");
        var list = new List<AdapterEntry>();
        foreach (var a in e.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object) throw new FormatException("each adapter must be an object with \"className\" and \"state\"");
            string? name = null, description = "";
            bool ready = true;
            foreach (var p in a.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "className":
                        // A value that is not text becomes null and is refused after the loop,
                        // with the same message as a missing name.
                        name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                        break;
                    case "state":
                        ready = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                        {
                            "ready" => true,
                            "notReady" => false,
                            _ => throw new FormatException("an adapter's \"state\" must be \"ready\" or \"notReady\""),
                        } : throw new FormatException("an adapter's \"state\" must be \"ready\" or \"notReady\"");
                        break;
                    case "description":
                        description = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new FormatException("an adapter's \"description\" must be text");
                        break;
                    default:
                        throw new FormatException($"unknown key \"{p.Name}\" in an adapter");
                }
            }
            // Tested only once all keys are read, since "className" may come anywhere in the
            // object.
            if (string.IsNullOrEmpty(name)) throw new FormatException("each adapter needs a \"className\"");
            list.Add(new AdapterEntry(name, ready, description ?? ""));
        }
        return list;
    }

    /// <summary>
    /// Keys left out stay null and fall through to the layer below, so an empty object is a valid
    /// rule. A JSON null is refused: to leave a setting unset, omit its key.
    /// </summary>
    private static AdRule ParseRule(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{where}\" must be an object");
        var rule = new AdRule();
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            // Each arm copies the rule with one field changed, so the keys may come in any order
            // and a repeated one takes its last value.
            rule = p.Name switch
            {
                "fill" => rule with { Fill = Fill(v, where) },
                "latency" => rule with { Latency = Seconds(v, where + ".latency") },
                "failToShow" => rule with { FailToShow = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException($"\"{where}.failToShow\" must be true or false") },
                "sound" => rule with { Sound = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException($"\"{where}.sound\" must be true or false") },
                "closeDelay" => rule with { CloseDelay = Seconds(v, where + ".closeDelay") },
                "skipDelay" => rule with { SkipDelay = Seconds(v, where + ".skipDelay") },
                "paidValue" => rule with { PaidValue = v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var micros) && micros >= 0 ? micros : throw new FormatException($"\"{where}.paidValue\" must be a whole number of micros, 0 or more") },
                "currency" => rule with { Currency = v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 ? v.GetString() : throw new FormatException($"\"{where}.currency\" must be a currency code") },
                _ => throw new FormatException($"unknown key \"{p.Name}\" in \"{where}\""),
            };
        }
        return rule;
    }

    /// <summary>
    /// Gives a chance from 0 to 1, both ends allowed: "always" is 1, "never" is 0, and 0.25 stands
    /// as it is.
    /// </summary>
    private static double Fill(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString() switch
            {
                "always" => 1,
                "never" => 0,
                _ => throw new FormatException($"\"{where}.fill\" must be \"always\", \"never\" or a ratio from 0 to 1"),
            };
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var r) && r >= 0 && r <= 1) return r;
        throw new FormatException($"\"{where}.fill\" must be \"always\", \"never\" or a ratio from 0 to 1");
    }

    private static double Seconds(JsonElement v, string where)
    {
        // Both ends are allowed, so 0 means no wait and 3600 is the longest. A huge number such as
        // 1e999 that reads as infinity already fails the upper bound.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var s) && s >= 0 && s <= 3600 && double.IsFinite(s)) return s;
        throw new FormatException($"\"{where}\" must be a number of seconds from 0 to 3600, got {v.GetRawText()}");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: 0.5 gives "0.5" even where the system writes
    /// a comma.
    /// </summary>
    internal static string Number(double d) => d.ToString(CultureInfo.InvariantCulture);
}
