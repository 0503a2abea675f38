using System.Text.Encodings.Web;
using System.Text.Json;

namespace PicturePuzzle.Engine;

/// <summary>
/// The game's small persistent key-value store: 32-bit integers and strings under case-sensitive
/// keys, kept in one JSON object file. Changes live in memory until <see cref="Flush"/>, which the
/// frame loop calls once a frame; a flush replaces the file in one rename, so a crash or power cut
/// at any moment leaves either the previous file or the new one, never a half-written mix.
/// A child's progress must survive a damaged file too: such a file is moved aside (never deleted)
/// and the game carries on with empty settings rather than refusing to start.
/// Used from the game thread only.
/// </summary>
public sealed class SettingsStore
{
    private const string TempMarker = ".tmp-";
    private const string BrokenMarker = ".broken-";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is meant to be readable by a person fixing it by hand; keep letters as letters.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Values are boxed int or string; nothing else is ever stored.
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Action<string> errorLine;

    /// <summary>The largest settings file read; a real one is a few hundred bytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    // Set while saving fails: a failing disk is reported once, and once more when saving works again.
    private bool flushFailing;

    public SettingsStore(string filePath, Action<string> errorLine)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(errorLine);
        FilePath = Path.GetFullPath(filePath);
        this.errorLine = errorLine;
        RemoveLeftoverTempFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>True while some change has not reached the file yet.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; the default when absent or holding a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>; the default when absent or holding an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old is int number && number == value)
            return;
        values[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old is string text && string.Equals(text, value, StringComparison.Ordinal))
            return;
        values[key] = value;
        IsDirty = true;
    }

    /// <summary>Removes a key, so readers get their absent value again.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key)) IsDirty = true;
    }

    /// <summary>
    /// Writes the file when something changed. Never throws: on failure one error line is written,
    /// the data stays in memory and dirty, and the next call tries again.
    /// </summary>
    public void Flush()
    {
        if (!IsDirty)
            return;

        var folder = Path.GetDirectoryName(FilePath)!;
        var tempPath = Path.Combine(folder, Path.GetFileName(FilePath) + TempMarker + Guid.NewGuid().ToString("N"));
        try
        {
            // The rename would replace whatever is there, a device or a FIFO included.
            var kind = FileKind.Of(FilePath);
            if (kind is not (FileKindResult.Regular or FileKindResult.Missing))
                throw new IOException(kind == FileKindResult.Directory ? "a folder is in the way" : "it is not a regular file");
            Directory.CreateDirectory(folder);
            var bytes = Serialize();
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The bytes must be on the disk before the rename makes them the file; otherwise a
                // power cut could leave the new name pointing at an empty or partial file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, FilePath, overwrite: true);
            IsDirty = false;
            if (flushFailing)
            {
                flushFailing = false;
                errorLine($"settings: saved '{FilePath}' again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(tempPath);
            if (!flushFailing)
            {
                flushFailing = true;
                // The message may name the temporary file; it is the failure that matters, once.
                errorLine($"settings: could not save '{FilePath}': {e.Message.Replace(tempPath, "a temporary file", StringComparison.Ordinal)} (kept in memory, will retry)");
            }
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            // Sorted so that two saves of the same data are byte-identical and diff cleanly.
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                switch (values[key])
                {
                    case int number: writer.WriteNumber(key, number); break;
                    case string text: writer.WriteString(key, text); break;
                }
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[]? bytes;
        string? fault = null;
        try
        {
            var kind = FileKind.Of(FilePath);
            if (kind == FileKindResult.Missing)
                return;
            if (kind != FileKindResult.Regular)
            {
                bytes = null;
                fault = kind == FileKindResult.Directory ? "it is a folder" : "it is not a regular file";
            }
            else
            {
                bytes = ReadCapped(FilePath, MaxFileBytes);
                if (bytes is null)
                    fault = $"it is larger than {MaxFileBytes / (1024 * 1024)} MB";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable rather than damaged: leave the file where it is. Starting empty means the
            // next save replaces it, which is still better than a game that will not start.
            errorLine($"settings: could not read '{FilePath}': {e.Message}; starting with empty settings");
            return;
        }

        var dropped = new List<string>();
        if (bytes != null)
            fault = Parse(bytes, dropped);
        if (fault is null && dropped.Count == 0)
            return;

        if (fault != null)
            values.Clear();
        // A file that still holds good keys stays in place until the save replaces it, so a crash
        // before then loses nothing; a copy of it as it was is kept beside it.
        var aside = MoveAside(copy: fault is null);
        if (fault != null)
        {
            errorLine(aside is null
                ? $"settings: '{FilePath}' is unreadable ({fault}) and could not be moved aside; starting with empty settings"
                : $"settings: '{FilePath}' is unreadable ({fault}); moved it to '{aside}' and starting with empty settings");
            return;
        }

        // Every key that reads well is kept and saved again; the file as it was stays beside it.
        IsDirty = true;
        errorLine(aside is null
            ? $"settings: '{FilePath}': dropped {string.Join("; ", dropped)}; the other keys are kept (the file could not be moved aside)"
            : $"settings: '{FilePath}': dropped {string.Join("; ", dropped)}; the other keys are kept and the file as it was is in '{aside}'");
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="maxBytes"/> (read no further).</summary>
    private static byte[]? ReadCapped(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
                return null;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Fills <see cref="values"/> from the file's bytes. Returns the fault that spoils the whole file
    /// (not JSON, not an object), or null; keys whose values cannot be used go to <paramref name="dropped"/>.
    /// </summary>
    private string? Parse(byte[] bytes, List<string> dropped)
    {
        ReadOnlySpan<byte> json = bytes;
        // An editor may have saved the file with a byte order mark; that is not damage.
        if (json.StartsWith("\uFEFF"u8))
            json = json[3..];

        try
        {
            using var document = JsonDocument.Parse(bytes.AsMemory(bytes.Length - json.Length));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"the top level is {Describe(root.ValueKind)}, not an object";

            foreach (var property in root.EnumerateObject())
            {
                object value;
                if (property.Value.ValueKind == JsonValueKind.String)
                    value = property.Value.GetString()!;
                else if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var number))
                    value = number;
                else
                {
                    dropped.Add($"\"{property.Name}\" ({Describe(property.Value)}, not a 32-bit integer or a string)");
                    continue;
                }

                // The first of two copies is kept, as a reader going down the file would find it.
                if (!values.TryAdd(property.Name, value))
                    dropped.Add($"\"{property.Name}\" (a second copy of the key)");
            }
            return null;
        }
        catch (JsonException e)
        {
            return bytes.Length == 0 ? "the file is empty" : $"not valid JSON: {e.Message}";
        }
    }

    private static string Describe(JsonElement element) =>
        element.ValueKind == JsonValueKind.Number ? $"the number {element.GetRawText()}" : Describe(element.ValueKind);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a string",
        _ => kind.ToString(),
    };

    /// <summary>Renames (or copies) the damaged file to a fresh name beside it; the new path, or null when that failed.</summary>
    private string? MoveAside(bool copy = false)
    {
        // Only names the kept-aside file; no game logic depends on it.
#pragma warning disable RS0030
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var basePath = FilePath + BrokenMarker + stamp;
        for (var attempt = 1; attempt <= 1000; attempt++)
        {
            var target = attempt == 1 ? basePath : $"{basePath}-{attempt}";
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            try
            {
                // No overwrite: an earlier damaged file may be the only copy of someone's progress.
                if (copy) File.Copy(FilePath, target, overwrite: false);
                else File.Move(FilePath, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken between the check and the move; try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>A crash between writing and renaming leaves a temporary file behind; nothing reads it.</summary>
    private void RemoveLeftoverTempFiles()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(folder))
                return;
            foreach (var path in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + TempMarker + "*"))
                TryDelete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only tidiness is lost.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
