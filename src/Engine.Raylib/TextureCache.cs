namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>A GPU texture together with the local rectangle its pixels cover.</summary>
internal readonly record struct Raster(Texture2D Texture, float X0, float Y0, float X1, float Y1)
{
    public bool IsEmpty => Texture.Id == 0;
}

/// <summary>
/// Least-recently-used store of rasterised textures. Memory is bounded by a byte budget, and
/// (where asked) by letting textures off the screen for a while go as new ones come in; nothing
/// used in the current frame is evicted, so a frame never loses a texture it is about to draw.
/// </summary>
internal sealed class TextureCache<TKey> : IDisposable where TKey : notnull
{
    private sealed class Entry
    {
        public Raster Raster;
        public long Bytes;
        public long LastFrame;
        public double LastSeen;
    }

    private readonly Dictionary<TKey, Entry> _entries = new();
    private readonly long _budgetBytes;
    private long _bytes;
    private long _frame;
    private double _now;

    private readonly Func<TKey, (TKey Picture, float Scale)>? _sizes;

    /// <param name="sizes">For keys of pictures painted at a scale: the key with the scale taken
    /// out, and the scale. Keys that agree on the first are one picture at different sizes, and
    /// one can stand in for another while that is painted.</param>
    /// <param name="idleSeconds">When given, a raster neither drawn nor <see cref="Touch"/>ed for
    /// this long goes when new ones are added: for rasters that every frame touches while they are
    /// on screen, drawn again or not.</param>
    public TextureCache(long budgetBytes, Func<TKey, (TKey Picture, float Scale)>? sizes = null, double? idleSeconds = null)
    {
        _budgetBytes = budgetBytes;
        _sizes = sizes;
        _idleSeconds = idleSeconds;
    }

    /// <summary>
    /// Whether the key is cached; if so it counts as on screen at <paramref name="now"/>, though a
    /// frame that paints only its changed parts may not draw it again.
    /// </summary>
    public bool Touch(TKey key, double now)
    {
        if (!_entries.TryGetValue(key, out var e)) return false;
        if (now > e.LastSeen) e.LastSeen = now;
        return true;
    }

    /// <summary>A raster may stand in for one up to this many times its scale.</summary>
    public const float MostStretch = 2f;

    /// <summary>
    /// Below this scale (raster pixels per art unit: a picture at a fraction of its size on any
    /// window) a smaller raster stands in however far it is stretched. A panel popping in grows
    /// from nothing, several times over from one frame to the next; without this every frame of
    /// its entrance would wait for its own size, and the entrance would play at a few frames a
    /// second. A picture that small shows a softer frame for a moment, no worse.
    /// </summary>
    public const float GrowingBelow = 0.5f;

    /// <summary>
    /// The raster of the same picture at the nearest other scale that can stand in for the key's
    /// while that is painted: the nearest larger one, else the nearest smaller one that needs
    /// stretching by at most <see cref="MostStretch"/>. Counts as used when <paramref name="use"/>.
    /// </summary>
    /// <summary>Whether any size of the key's picture is cached (or the key itself, for keys without sizes).</summary>
    public bool HasAnySize(TKey key)
    {
        if (_sizes is null) return _entries.ContainsKey(key);
        var picture = _sizes(key).Picture;
        var same = EqualityComparer<TKey>.Default;
        foreach (var (k, e) in _entries)
            if (!e.Raster.IsEmpty && same.Equals(_sizes(k).Picture, picture)) return true;
        return false;
    }

    public bool TryGetStandIn(TKey key, bool use, out Raster raster)
    {
        raster = default;
        if (_sizes is null) return false;
        var (picture, wanted) = _sizes(key);
        if (!(wanted > 0)) return false;
        var same = EqualityComparer<TKey>.Default;
        Entry? best = null;
        float bestRatio = 0;
        foreach (var (k, e) in _entries)
        {
            if (e.Raster.IsEmpty) continue;
            var (p, scale) = _sizes(k);
            float ratio = scale / wanted;
            if ((ratio * MostStretch < 1 && wanted >= GrowingBelow) || !same.Equals(p, picture)) continue;
            // Larger ones first, the nearest of them; else the nearest smaller one.
            bool better = best is null
                || (ratio >= 1 ? bestRatio < 1 || ratio < bestRatio : bestRatio < 1 && ratio > bestRatio);
            if (!better) continue;
            best = e;
            bestRatio = ratio;
        }
        if (best is null) return false;
        if (use)
        {
            best.LastFrame = _frame;
            best.LastSeen = _now;
        }
        raster = best.Raster;
        return true;
    }

    /// <summary>
    /// What a frame being prepared does for one of its pictures: true when the frame can be drawn
    /// as far as it goes, its raster being there (touched, see <see cref="Touch"/>) or another size
    /// standing in. <paramref name="paint"/> says the frame must start painting it: it is missing
    /// and not being painted, nor, while another size stands in, being painted at any size.
    /// </summary>
    public bool Ask(PaintingQueue<TKey, VectorRasterizer.Painting> painting, TKey key, double now, out bool paint)
    {
        paint = false;
        if (Touch(key, now)) return true;
        bool standIn = TryGetStandIn(key, use: false, out _);
        paint = !painting.Want(key) && !(standIn && painting.PaintingAnySize(key));
        return standIn;
    }

    public int Count => _entries.Count;
    public long Bytes => _bytes;

    /// <summary>A frame starts being drawn, at <paramref name="now"/> seconds on the backend's clock.</summary>
    public void BeginFrame(long frame, double now)
    {
        _frame = frame;
        _now = now;
    }

    /// <summary>Whether the key is cached, without counting it as used.</summary>
    public bool Contains(TKey key) => _entries.ContainsKey(key);

    /// <summary>The cached raster, without counting it as used.</summary>
    public bool TryPeek(TKey key, out Raster raster)
    {
        bool found = _entries.TryGetValue(key, out var e);
        raster = found ? e!.Raster : default;
        return found;
    }

    public bool TryGet(TKey key, out Raster raster)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            e.LastFrame = _frame;
            e.LastSeen = _now;
            raster = e.Raster;
            return true;
        }
        raster = default;
        return false;
    }

    public void Add(TKey key, Raster raster)
    {
        long bytes = raster.IsEmpty ? 64 : EstimateBytes(raster.Texture);
        if (_entries.Remove(key, out var old)) Release(old);
        _entries[key] = new Entry { Raster = raster, Bytes = bytes, LastFrame = _frame, LastSeen = _now };
        _bytes += bytes;
        // Opening a panel over a panel brings its pictures while those beneath leave the screen:
        // those go as the new ones come, so the two sets are not held at once.
        if (_idleSeconds is { } idle && _now - _swept >= Math.Min(SweepSeconds, idle))
        {
            _swept = _now;
            DropUnused(idle, _now);
        }
    }

    private readonly double? _idleSeconds;

    // How often adding looks for idle rasters (more often where they idle out sooner).
    private const double SweepSeconds = 0.5;
    private double _swept = double.NegativeInfinity;

    /// <summary>Drops the least recently used textures until the cache fits its budget again.</summary>
    public void Trim()
    {
        if (_bytes <= _budgetBytes) return;
        var victims = _entries.Where(kv => kv.Value.LastFrame < _frame)
                              .OrderBy(kv => kv.Value.LastFrame)
                              .Select(kv => kv.Key)
                              .ToList();
        foreach (var key in victims)
        {
            if (_bytes <= _budgetBytes * 3 / 4) break;
            if (_entries.Remove(key, out var e)) Release(e);
        }
    }

    /// <summary>
    /// Drops every texture that is not in the picture on screen and was last drawn more than
    /// <paramref name="seconds"/> before <paramref name="now"/>. Time, not frames: a still screen
    /// is drawn rarely, and the last scene's pictures must not wait for frames that never come.
    /// </summary>
    public void DropUnused(double seconds, double now)
    {
        List<TKey>? victims = null;
        foreach (var kv in _entries)
            if (kv.Value.LastFrame < _frame && kv.Value.LastSeen < now - seconds) (victims ??= new()).Add(kv.Key);
        if (victims is null) return;
        foreach (var key in victims)
            if (_entries.Remove(key, out var e)) Release(e);
    }

    private void Release(Entry e)
    {
        _bytes -= e.Bytes;
        if (!e.Raster.IsEmpty) Raylib.UnloadTexture(e.Raster.Texture);
    }

    private static long EstimateBytes(Texture2D t)
    {
        long b = (long)t.Width * t.Height * 4;
        return t.Mipmaps > 1 ? b * 4 / 3 : b;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
