using System.Globalization;
using System.Text.Json;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Where the window was and how big, and whether it filled the screen, kept in a small file so
/// the next start opens the window the way the player left it. A missing or unreadable file
/// means the default window; it is never fatal.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const int MinSize = 320;

    /// <summary>The largest placement file read; a real one is under a hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public static WindowPlacement? Load(string path, Action<string> error)
    {
        try
        {
            // A device, a FIFO, a link out of the folder or a huge file is set aside, with its line.
            var bytes = DataFile.Read(path, MaxFileBytes, line => error("window placement: " + line));
            if (bytes is null) return null;
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
            if (p.Width < MinSize || p.Height < MinSize || p.Width > 16384 || p.Height > 16384)
            {
                error($"window placement {path}: size {p.Width}x{p.Height} is not usable, opening the default window");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error($"window placement {path} is unreadable ({e.Message}), opening the default window");
            return null;
        }
    }

    public void Save(string path, Action<string> error)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullscreen\": {(Fullscreen ? "true" : "false")}}}\n");
        DataFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text), line => error("window placement: " + line));
    }
}
