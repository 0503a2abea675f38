using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace PicturePuzzle.Sdk.Desktop.Telemetry;

/// <summary>
/// One record on its way to the collector: when it happened, whether it is an error, its body (an
/// analytics event's name, or "unhandled exception") and, for an exception, its type, message and
/// stack. Kept as one JSON line in the queue file.
/// </summary>
internal sealed record TelemetryRecord(DateTime Utc, bool Error, string Body, string? ExceptionType = null, string? ExceptionMessage = null, string? Stack = null)
{
    public string ToLine()
    {
        var buffer = new MemoryStream(96 + Body.Length + (Stack?.Length ?? 0));
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.SpecifyKind(Utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("level", Error ? "error" : "info");
            w.WriteString("body", Body);
            if (ExceptionType != null) w.WriteString("type", ExceptionType);
            if (ExceptionMessage != null) w.WriteString("message", ExceptionMessage);
            if (Stack != null) w.WriteString("stack", Stack);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The record a queue line holds, or null for a torn or foreign line.</summary>
    public static TelemetryRecord? Parse(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            if (!r.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.String || !t.TryGetDateTime(out var utc)) return null;
            if (!r.TryGetProperty("body", out var b) || b.ValueKind != JsonValueKind.String) return null;
            bool error = r.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.String && l.GetString() == "error";
            return new TelemetryRecord(utc.ToUniversalTime(), error, b.GetString()!, Text(r, "type"), Text(r, "message"), Text(r, "stack"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A string that is not text (a lone surrogate) throws as it is read: the line is as foreign as a torn one.
            return null;
        }
    }

    private static string? Text(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// An exception as a crash record: type, message and stack with every path under
    /// <paramref name="home"/> (the user's home folder) written as "~", so no user name leaves the machine.
    /// </summary>
    public static TelemetryRecord Crash(DateTime utc, object exceptionObject, string? home)
    {
        var type = exceptionObject.GetType().FullName ?? exceptionObject.GetType().Name;
        var message = (exceptionObject as Exception)?.Message ?? "";
        var stack = exceptionObject.ToString() ?? "";
        return new TelemetryRecord(utc, true, "unhandled exception", type, WithoutHome(message, home), WithoutHome(stack, home));
    }

    public static string WithoutHome(string text, string? home)
    {
        if (string.IsNullOrEmpty(home)) return text;
        home = home.TrimEnd('/', '\\');
        if (home.Length < 2) return text;
        var options = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? RegexOptions.IgnoreCase : RegexOptions.None;
        // The folder itself, however its separators are written, and never a longer name that starts like it.
        var pattern = string.Join("[\\\\/]", home.Split('/', '\\').Select(Regex.Escape)) + "(?![A-Za-z0-9_.-])";
        return Regex.Replace(text, pattern, "~", options | RegexOptions.CultureInvariant);
    }
}
