using System.Text;
using System.Text.Json;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Analytics;

/// <summary>
/// The desktop analytics sink: one JSON object per event, {"time": UTC ISO-8601, "name": …},
/// appended to a file and flushed as written, from any thread. When the file passes its cap it
/// becomes the one kept predecessor (name.1.jsonl) and a fresh file starts.
/// </summary>
public sealed class JsonlAnalytics : IAnalyticsSdk, IDisposable
{
    public const long DefaultCap = 1 << 20;

    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly Action<string> _onError;
    private readonly long _cap;
    private FileStream? _file;
    private bool _broken;

    public JsonlAnalytics(string path, Func<DateTime> utcNow, Action<string> onError, long cap = DefaultCap)
    {
        Path = path;
        _utcNow = utcNow;
        _onError = onError;
        _cap = Math.Max(256, cap);
    }

    public string Path { get; }
    public string PreviousPath => RotatedName(Path);

    public static string RotatedName(string path) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "", System.IO.Path.GetFileNameWithoutExtension(path) + ".1" + System.IO.Path.GetExtension(path));

    public void LogEvent(string name)
    {
        var line = Line(_utcNow(), name ?? "");
        lock (_gate)
        {
            if (_broken) return;
            try
            {
                var file = Open();
                if (file != null && file.Length > 0 && file.Length + line.Length > _cap)
                {
                    file.Dispose();
                    _file = null;
                    File.Move(Path, PreviousPath, overwrite: true);
                    file = Open();
                }
                if (file is null)
                {
                    // The guarded opener has said why; the game goes on without analytics.
                    _broken = true;
                    return;
                }
                file.Write(line);
                file.Flush(flushToDisk: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // One line about it, then the game goes on without analytics. The file is let go
                // with what it could not take, so closing it later has nothing left to fail on.
                _broken = true;
                _onError($"analytics: cannot write {Path}: {e.Message}");
                CloseQuietly();
            }
        }
    }

    private FileStream? Open()
    {
        if (_file != null) return _file;
        // A FIFO, a device or a link out of the folder is set aside, with its line, and a fresh file begun.
        var f = DataFile.OpenAppend(Path, line => _onError("analytics: " + line));
        if (f is null) return null;
        // A line torn by a crash must not swallow the next one.
        if (f.Length > 0)
        {
            f.Seek(-1, SeekOrigin.End);
            bool endsWithNewline = f.ReadByte() == '\n';
            f.Seek(0, SeekOrigin.End);
            if (!endsWithNewline) f.WriteByte((byte)'\n');
        }
        return _file = f;
    }

    private static byte[] Line(DateTime utc, string name)
    {
        var buffer = new MemoryStream(64 + name.Length);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Closes the file; never throws, since it runs on the way out (a full disk says so in one line).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_file is null) return;
            try
            {
                _file.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                if (!_broken) _onError($"analytics: cannot write {Path}: {e.Message}");
                _broken = true;
                CloseQuietly();
            }
            _file = null;
        }
    }

    private void CloseQuietly()
    {
        var file = _file;
        _file = null;
        if (file is null) return;
        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            // Nothing is left to lose: the stream is unbuffered and its handle is let go.
        }
    }

    /// <summary>The events in a file, oldest first; a torn or unreadable line is skipped.</summary>
    public static List<(DateTime Time, string Name)> Read(string path)
    {
        var list = new List<(DateTime, string)>();
        if (!File.Exists(path)) return list;
        string text;
        using (var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var r = new StreamReader(s, Encoding.UTF8))
            text = r.ReadToEnd();
        foreach (var raw in text.Split('\n'))
        {
            if (raw.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(raw);
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String &&
                    root.TryGetProperty("time", out var t) && t.TryGetDateTime(out var time))
                    list.Add((time.ToUniversalTime(), n.GetString()!));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // A torn line, or a name that is not text (a lone surrogate, which throws as it is read).
            }
        }
        return list;
    }
}
