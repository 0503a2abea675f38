using System.Globalization;
using System.Text.Json;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Sdk.Desktop.Consent;

/// <summary>The grown-up's answer on the form.</summary>
public enum ConsentAnswer
{
    Consent,
    DoNotConsent,
}

/// <summary>
/// The consent SDK's own file in the data folder (never the game's settings): the answer given on
/// the form and when. Written through a temporary file and a rename; a file that cannot be read
/// is named in an error line and moved aside, and the player is simply asked again.
/// </summary>
public sealed class ConsentRecord
{
    public const string FileName = "consent.json";

    /// <summary>The largest answer file read; a real one is under a hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly string _path;
    private readonly Action<string> _error;

    public ConsentRecord(string dataFolder, Action<string> errorLine)
    {
        _path = Path.Combine(dataFolder, FileName);
        _error = errorLine;
        Answer = Read();
    }

    public string FilePath => _path;

    /// <summary>The stored answer, or null when none was given yet.</summary>
    public ConsentAnswer? Answer { get; private set; }

    public void Save(ConsentAnswer answer, DateTime utc)
    {
        Answer = answer;
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("answer", answer == ConsentAnswer.Consent ? "consent" : "do-not-consent");
            json.WriteString("answeredUtc", utc.ToString("O", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        DataFile.Write(_path, buffer.ToArray(), line => _error("consent: " + line));
    }

    private ConsentAnswer? Read()
    {
        // A device, a FIFO, a link out of the folder or a huge file is set aside, with its line.
        var bytes = DataFile.Read(_path, MaxFileBytes, line => _error("consent: " + line));
        if (bytes is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("answer", out var a) && a.ValueKind == JsonValueKind.String)
            {
                // A string that is not text (a lone surrogate) is no answer, like any other.
                switch (JsonText.Read(a))
                {
                    case "consent": return ConsentAnswer.Consent;
                    case "do-not-consent": return ConsentAnswer.DoNotConsent;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or a name in it that is not text (a lone surrogate), which the lookup of
            // "answer" throws on as it passes: an unreadable file like any other.
        }
        var aside = _path + ".broken";
        _error($"the consent file {_path} is unreadable; it is kept as {aside} and consent will be asked again");
        try
        {
            File.Move(_path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error($"could not move the consent file aside: {e.Message}");
        }
        return null;
    }
}
