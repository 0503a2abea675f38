using System.Text;
using PicturePuzzle.Engine;
using PicturePuzzle.Engine.RaylibBackend;
using PicturePuzzle.Game;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Sdk.Desktop;
using PicturePuzzle.Sdk.Desktop.Consent;
using PicturePuzzle.Sdk.Desktop.House;
using PicturePuzzle.Sdk.Desktop.Telemetry;

namespace PicturePuzzle.Fuzz;

/// <summary>
/// One reader of bytes from outside the program, as the game runs it: <see cref="Read"/> hands
/// the input to the game's own code and returns what came of it in a few words. It catches the
/// reader's documented refusal and nothing else; whatever else escapes is a finding.
/// </summary>
internal sealed record Reader(string Name, string What, Func<byte[], string> Read, Func<byte[], long> Bound, bool NativeMemory = false);

/// <summary>
/// The readers. Nothing of the game's may run before the fuzzer has set up its coverage map (the
/// instrumented code writes to it), so nothing here is made ahead of the first input.
/// </summary>
internal static class Readers
{
    private const string ListUrl = "https://ads.example.com/house/list.json";

    public static readonly IReadOnlyList<Reader> All =
    [
        new("picture", "the check and decode every picture from outside goes through (tiles, house creatives, kept files)", Picture, Bounds.Picture, NativeMemory: true),
        new("settings", "the settings store's file (settings.json)", Settings, Bounds.Default),
        new("consent", "the consent answer (consent.json)", Consent, Bounds.Default),
        new("window", "the window placement (window.json)", Window, Bounds.Default),
        new("level", "a level file (content/levels/*/*.json)", Level, Bounds.Default),
        new("adprofile", "the ad-network profile (--ad-network FILE)", AdProfile, Bounds.Default),
        new("houselist", "the house adverts' list as served", HouseList, Bounds.Default),
        new("housekept", "the house adverts' kept copy (fetched.txt: the first line; list.json: the rest)", HouseKept, Bounds.Default),
        new("telemetry", "the telemetry queue's records (telemetry-queue.jsonl)", Telemetry, Bounds.Default),
        new("remote", "the remote status texts and link texts: what becomes a link, a version or a log line", Remote, Bounds.Default),
        new("svgpath", "SVG path data", SvgPathData, Bounds.Default),
        new("locale", "the locale variables (LC_ALL, LC_MESSAGES, LANG, LANGUAGE; NUL between them)", Locale, Bounds.Default),
    ];

    public static Reader? Named(string name) => All.FirstOrDefault(r => r.Name == name);

    private static string Picture(byte[] input)
    {
        // Every picture from outside is decoded here: a fetched tile or creative, and a kept file.
        var image = HttpWebClient.DecodePicture(input, WebLimits.Standard, out var error);
        if (image is null) return "refused: " + error;
        // A cross-promotion tile keeps it shrunk; a house creative must be of its shape.
        var tile = image.FitWithin(512);
        var shape = HouseAdList.ShapeProblem(HouseShape.Banner, image.Width, image.Height);
        return $"decoded {image.Width}x{image.Height} (tile {tile.Width}x{tile.Height}; {shape ?? "a banner"})";
    }

    private static string Settings(byte[] input)
    {
        var path = Folder.File("settings.json");
        File.WriteAllBytes(path, input);
        var lines = new List<string>();
        var store = new SettingsStore(path, lines.Add);
        // What the start reads from it first, then the save of whatever it kept.
        var language = Languages.Start(store);
        store.SetInt("Coins", store.GetInt("Coins") + 1);
        store.Flush();
        return $"read ({language.Code}; {lines.Count} lines)";
    }

    private static string Consent(byte[] input)
    {
        File.WriteAllBytes(Folder.File(ConsentRecord.FileName), input);
        var lines = new List<string>();
        var record = new ConsentRecord(Folder.Path, lines.Add);
        return $"answer {record.Answer?.ToString() ?? "none"} ({lines.Count} lines)";
    }

    private static string Window(byte[] input)
    {
        var path = Folder.File("window.json");
        File.WriteAllBytes(path, input);
        var lines = new List<string>();
        var placement = WindowPlacement.Load(path, lines.Add);
        return placement is null ? $"none ({lines.Count} lines)" : $"{placement} usable {placement.IsUsable([new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)])}";
    }

    private static string Level(byte[] input)
    {
        var level = LevelFileReader.Read(input, "Animals", 0, "Animals/fuzz.json", out var fault);
        return level is null ? "refused: " + fault : $"level \"{level.Name}\" of {level.Pieces.Count} pieces";
    }

    private static string AdProfile(byte[] input)
    {
        var path = Folder.File("profile.json");
        File.WriteAllBytes(path, input);
        NetworkProfile profile;
        try
        {
            profile = NetworkProfile.Load(path);
            if (profile.Consent is { } consent) ConsentProfile.FromJson(consent);
        }
        catch (FormatException e)
        {
            return "refused: " + e.Message;
        }
        foreach (var format in Enum.GetValues<AdFormat>()) profile.RuleFor(format, "unit");
        return $"profile of {profile.Adapters.Count} adapters";
    }

    private static string HouseList(byte[] input)
    {
        // A served text reply as the web client hands it on: UTF-8 unless the reply names another set.
        var text = Encoding.UTF8.GetString(input);
        return Creatives(() => HouseAdList.Parse(text, ListUrl, _ => { }));
    }

    private static string HouseKept(byte[] input)
    {
        // The input's first line is the kept fetched.txt, the rest the kept list.json.
        int end = Array.IndexOf(input, (byte)'\n');
        File.WriteAllBytes(Folder.File("fetched.txt"), end < 0 ? [] : input.AsSpan(0, end).ToArray());
        File.WriteAllBytes(Folder.File("list.json"), end < 0 ? input : input.AsSpan(end + 1).ToArray());
        var cache = new HouseAdCache(Folder.Path, HouseAdCache.DefaultCapBytes, _ => { });
        var fetched = cache.ReadFetched();
        var text = cache.ReadList();
        if (text is null) return "no kept list";
        return Creatives(() => HouseAdList.Parse(text, ListUrl, _ => { })) + (fetched is null ? "" : $", fetched {fetched:O}");
    }

    private static string Creatives(Func<IReadOnlyList<HouseCreative>> parse)
    {
        IReadOnlyList<HouseCreative> list;
        try
        {
            list = parse();
        }
        catch (FormatException e)
        {
            return "refused: " + e.Message;
        }
        foreach (var c in list)
            foreach (var f in c.Formats) c.PictureFor(f);
        return $"{list.Count} creatives";
    }

    private static string Telemetry(byte[] input)
    {
        File.WriteAllBytes(Folder.File(TelemetryQueue.FileName), input);
        var queue = new TelemetryQueue(Folder.Path, 256 * 1024, _ => { });
        queue.Load();
        // As the sender takes them: each queued line read back into its record.
        int records = 0;
        foreach (var line in queue.Peek(int.MaxValue))
            if (TelemetryRecord.Parse(line) is { } record && record.ToLine().Length > 0) records++;
        return $"{queue.Count} lines queued, {records} records";
    }

    private static string Remote(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var log = new EngineLog();
        // A status text: its version number and its log line.
        var version = cpManager.ReadNumber(text);
        var line = LogText.Clean(text);
        // One line of characters that show as themselves (a pair of surrogates is one character).
        for (int i = 0; i < line.Length; i++)
        {
            if (char.IsSurrogatePair(line, i)) { i++; continue; }
            if (line[i] is '\n' or '\r' || LogText.IsHidden(line[i])) throw new FindingException($"a log line of outside text holds U+{(int)line[i]:X4}");
        }
        if (line.Length > LogText.DefaultMax + 40) throw new FindingException($"a log line of outside text is {line.Length} characters long");
        // A link text: what the cross-promotion entry keeps, and whether it would be opened.
        var entry = new cpManager.Links { TextUrl = "https://promo.example.com/link.txt" };
        entry.TakeLink(new Reply(entry.TextUrl, 200, text), log);
        var refusal = Links.Refusal(entry.Link, out var address);
        if (refusal is null && (address is null || !WebAddress.IsWeb(address) || address.Any(char.IsWhiteSpace)))
            throw new FindingException($"a link text was taken as the address \"{address}\"");
        return $"version {version?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, link {(refusal is null ? address : "refused: " + refusal)}";
    }

    private static string SvgPathData(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        try
        {
            var path = PathGeometry.Parse(text);
            return $"path within {path.Bounds}";
        }
        catch (FormatException e)
        {
            return "refused: " + e.Message;
        }
    }

    private static string Locale(byte[] input)
    {
        // The variables as the process got them: a value holds no NUL, and the system hands on
        // its bytes as UTF-8.
        var values = Encoding.UTF8.GetString(input).Split('\0');
        string[] names = ["LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE"];
        string? Env(string name)
        {
            int i = Array.IndexOf(names, name);
            return i >= 0 && i < values.Length ? values[i] : null;
        }
        var language = Languages.FromEnvironment(Env);
        foreach (var v in values) Languages.ForLocale(v);
        var chosen = language ?? Languages.English;
        // What the start does with it: the language's own culture and its texts.
        return $"{chosen.Code} ({chosen.Culture.Name}): {Texts.Get("Play", chosen).Length} characters";
    }

    /// <summary>A finished text reply, as the web client delivers one.</summary>
    private sealed class Reply(string url, int code, string body) : IWebRequest
    {
        public string url { get; } = url;
        public bool isNetworkError => false;
        public string error => "";
        public int responseCode { get; } = code;
        public string text { get; } = body;
        public ImageData? texture => null;
        public byte[]? data => null;
        public bool IsDone => true;
    }
}
