namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>A GPU texture together with the local rectangle its pixels cover.</summary>
internal readonly record struct Raster(Texture2D Texture, float X0, float Y0, float X1, float Y1)
{
    public bool IsEmpty => Texture.Id == 0;
}

/// <summary>
/// Least-recently-used store of rasterised textures. Memory is bounded by a byte budget; nothing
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

    public TextureCache(long budgetBytes) => _budgetBytes = budgetBytes;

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
    }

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
