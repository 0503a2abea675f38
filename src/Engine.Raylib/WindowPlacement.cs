using System.Globalization;
using System.Text.Json;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Where the window was and how big, and whether it filled the screen, kept in a small file so
/// the next start opens the window the way the player left it. A missing or unreadable file
/// means the default window; it is never fatal.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const int MinSize = 320;

    public static WindowPlacement? Load(string path, Action<string> error)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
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
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullscreen\": {(Fullscreen ? "true" : "false")}}}\n"));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error($"could not keep the window placement in {path}: {e.Message}");
        }
    }
}
