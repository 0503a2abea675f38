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
        // The save is a method of its own: its closure is then made only when there is something
        // to save, not on every frame's call.
        if (IsDirty)
            Save();
    }

    private void Save()
    {
        string? fault = null;
        if (DataFile.Write(FilePath, Serialize(), line => fault = line))
        {
            IsDirty = false;
            if (flushFailing)
            {
                flushFailing = false;
                errorLine($"settings: saved '{FilePath}' again");
            }
        }
        else if (!flushFailing)
        {
            // A failing disk is the same failure every frame: said once.
            flushFailing = true;
            errorLine($"settings: {fault} (kept in memory, will retry)");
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
        // Anything but a regular file of sensible size inside the folder is set aside there, with its line.
        var bytes = DataFile.Read(FilePath, MaxFileBytes, line => errorLine("settings: " + line));
        if (bytes is null)
            return;
        string? fault;

        var dropped = new List<string>();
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
                // A name or a string spelling a lone surrogate is not text: that key is unusable.
                if (JsonText.Name(property) is not string name)
                {
                    dropped.Add("a key that is not valid text");
                    continue;
                }
                object value;
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    if (!JsonText.TryRead(property.Value, out var text))
                    {
                        dropped.Add($"\"{name}\" (a string that is not valid text)");
                        continue;
                    }
                    value = text;
                }
                else if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var number))
                    value = number;
                else
                {
                    dropped.Add($"\"{name}\" ({Describe(property.Value)}, not a 32-bit integer or a string)");
                    continue;
                }

                // The first of two copies is kept, as a reader going down the file would find it.
                if (!values.TryAdd(name, value))
                    dropped.Add($"\"{name}\" (a second copy of the key)");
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
    // No overwrite: an earlier damaged file may be the only copy of someone's progress.
    private string? MoveAside(bool copy = false) => DataFile.SetAside(FilePath, copy);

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
