using System.Collections;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.House;

/// <summary>A creative chosen for one advert, with its picture decoded.</summary>
public sealed record HouseAd(string Id, string Link, ImageData Picture);

/// <summary>Where the house adverts come from and how much of them is kept.</summary>
public sealed record HouseAdSettings(string ListUrl, string CacheFolder)
{
    public long CacheBytes { get; init; } = HouseAdCache.DefaultCapBytes;
    /// <summary>How long a fetched list holds before it is asked for again.</summary>
    public TimeSpan Refresh { get; init; } = TimeSpan.FromDays(1);
    public WebLimits Limits { get; init; } = WebLimits.Standard;
    /// <summary>The seed of the weighted choice; by default one from the game's own random source.</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// The studio's own adverts. At start it reads the list and pictures it kept, and when the list
/// is a day old (or was never fetched) it asks the server for it again, and for every picture it
/// names that it does not have yet; it asks again once a day while the game runs. A picture is
/// kept only once it decodes within the client's limits and fits its shape. A request for an
/// advert takes, by weight, a creative of that format whose picture is kept, never the one it
/// took last time where there is another, and decodes its picture off the main thread. With no
/// creative to give, every request goes unfilled, which one line says.
/// </summary>
public sealed class HouseCatalogue : Component
{
    private HouseAdSettings _settings = null!;
    private HouseAdCache _cache = null!;
    private Random _random = null!;
    private IReadOnlyList<HouseCreative> _list = [];
    private readonly Dictionary<AdFormat, string> _last = new();
    private readonly HashSet<string> _bad = new(StringComparer.Ordinal);
    private readonly List<Action> _waiting = new();
    private double _nextCheck = double.MaxValue;
    private bool _refreshing, _startDue;
    private string? _noFillSaid;

    internal static HouseCatalogue Create(World world, HouseAdSettings settings)
    {
        var go = new GameObject(world, "HouseAds");
        world.DontDestroyOnLoad(go);
        return go.AddComponent<HouseCatalogue>(c =>
        {
            c._settings = settings;
            c._cache = new HouseAdCache(settings.CacheFolder, settings.CacheBytes, world.Log.Error);
            c._random = new Random(settings.Seed ?? world.Random.Range(0, int.MaxValue));
            c.LoadKept();
        });
    }

    public IReadOnlyList<HouseCreative> List => _list;
    /// <summary>True while the list or its pictures are being fetched.</summary>
    public bool Refreshing => _refreshing;

    private void LoadKept()
    {
        var text = _cache.ReadList();
        if (text != null)
        {
            try
            {
                _list = HouseAdList.Parse(text, _settings.ListUrl, World.Log.Line);
            }
            catch (FormatException e)
            {
                World.Log.Error($"house ads: the kept list in {_cache.Folder} is broken ({e.Message}); it is not used");
            }
        }
        var fetched = _cache.ReadFetched();
        var now = World.Time.UtcNow;
        var age = fetched is { } f ? now - f : TimeSpan.MaxValue;
        // A clock set back makes a list look fetched in the future: that counts as old.
        _nextCheck = age >= _settings.Refresh || age < TimeSpan.Zero ? 0 : World.Time.realtimeSinceStartup + (_settings.Refresh - age).TotalSeconds;
        // Due now: counted as under way from the start, so nothing says "no fill" before it has been asked.
        if (_nextCheck <= 0) _refreshing = _startDue = true;
        else SayIfEmpty("the kept list has no advert to show");
    }

    protected override void OnUpdate()
    {
        if (!_startDue && (_refreshing || Time.realtimeSinceStartup < _nextCheck)) return;
        _startDue = false;
        _refreshing = true;
        StartRoutine(Refresh());
    }

    /// <summary>Whether a request of this format can be filled now.</summary>
    public bool CanFill(AdFormat format) => Candidates(HouseAdList.Listed(format)).Any();

    private IEnumerable<HouseCreative> Candidates(AdFormat format) =>
        _list.Where(c => c.Formats.Contains(format) && !_bad.Contains(c.PictureFor(format)) && _cache.HasPicture(c.PictureFor(format)));

    /// <summary>
    /// Chooses a creative for one advert of <paramref name="format"/> and decodes its picture off
    /// the main thread; <paramref name="done"/> runs on the main thread with it, or with null (no fill).
    /// Main thread only.
    /// </summary>
    public void Take(AdFormat format, Action<HouseAd?> done)
    {
        format = HouseAdList.Listed(format);
        var c = Choose(format);
        if (c is null && _refreshing)
        {
            // As a network's load takes as long as fetching its creative: answered once the list
            // and its pictures have come (or failed to), each request within the client's time-out.
            var f = format;
            _waiting.Add(() => Take(f, done));
            return;
        }
        if (c is null)
        {
            SayIfEmpty("no creative serves " + NetworkProfile.FormatName(format));
            World.MainThread.Post(() => done(null));
            return;
        }
        _last[format] = c.Id;
        var url = c.PictureFor(format);
        var shape = HouseAdList.ShapeOf(format);
        var world = World;
        var cache = _cache;
        var limits = _settings.Limits;
        _ = Task.Run(() =>
        {
            string? problem;
            ImageData? picture = null;
            var file = cache.ReadPicture(url, limits.MaxPictureBytes);
            if (file is null) problem = "its kept picture is gone";
            else
            {
                picture = HttpWebClient.DecodePicture(file, limits, out var error);
                // A kept picture the decoder refuses (kept by an earlier version, say) is not kept on.
                if (picture is null) cache.DropPicture(url);
                problem = picture is null ? error : HouseAdList.ShapeProblem(shape, picture.Width, picture.Height);
            }
            world.MainThread.Post(() =>
            {
                if (problem != null)
                {
                    _bad.Add(url);
                    world.Log.Line($"house ads: creative \"{c.Id}\" is not shown: {problem}");
                    done(null);
                    return;
                }
                done(new HouseAd(c.Id, c.Link, picture!));
            });
        });
    }

    private HouseCreative? Choose(AdFormat format)
    {
        var all = Candidates(format).ToList();
        if (all.Count == 0) return null;
        if (all.Count > 1 && _last.TryGetValue(format, out var last)) all.RemoveAll(c => c.Id == last);
        double total = all.Sum(c => c.Weight), pick = _random.NextDouble() * total;
        foreach (var c in all)
        {
            pick -= c.Weight;
            if (pick < 0) return c;
        }
        return all[^1];
    }

    private IEnumerator Refresh()
    {
        var request = Web.GetText(_settings.ListUrl);
        yield return request;
        var now = Time.UtcNow;
        if (request.isNetworkError)
        {
            // Unreachable: what was kept is still good; try again at the next start or in a day.
            SayIfEmpty("the list could not be fetched and none is kept");
            Settle(_settings.Refresh);
            yield break;
        }
        IReadOnlyList<HouseCreative> list;
        string? reason = null;
        if (request.responseCode is < 200 or > 299)
        {
            list = [];
            reason = $"the server has no list (HTTP {request.responseCode})";
        }
        else
        {
            try
            {
                list = HouseAdList.Parse(request.text, _settings.ListUrl, World.Log.Line);
            }
            catch (FormatException e)
            {
                list = [];
                reason = "the list is broken: " + e.Message;
            }
        }
        if (reason != null)
        {
            // The studio's server said there is nothing to show: nothing kept is shown either.
            _list = [];
            _cache.WriteList(null, now);
            _cache.Forget(new HashSet<string>());
            SayIfEmpty(reason);
            Settle(_settings.Refresh);
            yield break;
        }

        bool complete = true;
        var wanted = list.SelectMany(c => c.Formats.Select(c.PictureFor)).Distinct(StringComparer.Ordinal).ToList();
        var kept = new List<string>();
        foreach (var url in wanted)
        {
            if (_cache.KeepsPicture(url))
            {
                kept.Add(url);
                continue;
            }
            var pic = Web.GetPictureFile(url);
            yield return pic;
            if (pic.isNetworkError || pic.data is null)
            {
                complete = false;
                continue;
            }
            if (pic.responseCode is < 200 or > 299)
            {
                World.Log.Line($"house ads: picture {url} is not served (HTTP {pic.responseCode})");
                continue;
            }
            var shapes = list.SelectMany(c => c.Formats.Where(f => c.PictureFor(f) == url).Select(HouseAdList.ShapeOf)).Distinct().ToList();
            var check = Task.Run(() => Check(pic.data, shapes, url));
            while (!check.IsCompleted) yield return null;
            if (check.Result is { } problem) World.Log.Line($"house ads: picture {url} is not kept: {problem}");
            else kept.Add(url);
        }
        // A picture that was kept and is gone again (the cache's size, a disk that refused it) is
        // still to come: the list is not complete until it is there.
        if (kept.Any(u => !_cache.HasPicture(u))) complete = false;
        _list = list;
        _bad.Clear();
        _cache.WriteList(request.text, complete ? now : null);
        _cache.Forget(wanted.ToHashSet(StringComparer.Ordinal));
        int usable = HouseAdList.ListedFormats.Count(CanFill);
        World.Log.Line($"house ads: {list.Count} creative(s) listed, {usable} of {HouseAdList.ListedFormats.Count} formats can be shown");
        _noFillSaid = null;
        SayIfEmpty("no creative in the list can be shown");
        Settle(_settings.Refresh);
    }

    /// <summary>Decodes a fetched picture (off the main thread) and keeps it if it fits every shape it serves.</summary>
    private string? Check(byte[] file, List<HouseShape> shapes, string url)
    {
        var picture = HttpWebClient.DecodePicture(file, _settings.Limits, out var error);
        if (picture is null) return error;
        foreach (var s in shapes)
            if (HouseAdList.ShapeProblem(s, picture.Width, picture.Height) is { } p) return p;
        _cache.WritePicture(url, file);
        return null;
    }

    private void Settle(TimeSpan next)
    {
        _refreshing = false;
        _nextCheck = Time.realtimeSinceStartup + next.TotalSeconds;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var w in waiting) w();
    }

    /// <summary>One line when nothing at all can be shown (and again only once something could be and no longer can).</summary>
    private void SayIfEmpty(string why)
    {
        if (HouseAdList.ListedFormats.Any(CanFill))
        {
            _noFillSaid = null;
            return;
        }
        if (_noFillSaid != null) return;
        _noFillSaid = why;
        World.Log.Line($"house ads: no fill for every format: {why}");
    }
}
