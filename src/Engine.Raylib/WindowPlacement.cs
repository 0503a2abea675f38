using System.Globalization;
using System.Text.Json;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Where the window was and how big, and whether it filled the screen, kept in a small file so
/// the next start opens the window the way the player left it. A missing or unreadable file
/// means the default window; it is never fatal. Only a placement the next start will use is
/// written: at least the smallest window, on a screen.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>
    /// The smallest window: a third of the 1920×1080 canvas each way, where the smallest buttons
    /// a child taps are still about 40 pixels tall. The window manager is told so, and a window
    /// made smaller anyway is given this size back.
    /// </summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>How much of a window must lie on a screen for it to count as on that screen.</summary>
    public const int OnScreenMargin = 80;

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
            if (p.Width < 0 || p.Height < 0 || p.Width > 16384 || p.Height > 16384)
            {
                error($"window placement {path}: size {p.Width}x{p.Height} is not usable, opening the default window");
                return null;
            }
            // Earlier versions kept any size; one under the smallest window is simply made that size.
            return p with { Width = Math.Max(p.Width, MinWidth), Height = Math.Max(p.Height, MinHeight) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error($"window placement {path} is unreadable ({e.Message}), opening the default window");
            return null;
        }
    }

    /// <summary>
    /// Whether the next start would open this window as it is: not smaller than the smallest
    /// window (or than a screen that is smaller still) and with a grip of it on one of the screens.
    /// No screens known means there is nothing to check the place against.
    /// </summary>
    public bool IsUsable(IReadOnlyList<ScreenArea> screens)
    {
        int minW = MinWidth, minH = MinHeight;
        if (screens.Count > 0)
        {
            minW = Math.Min(minW, screens.Max(s => s.Width));
            minH = Math.Min(minH, screens.Max(s => s.Height));
        }
        return Width >= minW && Height >= minH && Width <= 16384 && Height <= 16384 && IsOnScreen(screens);
    }

    /// <summary>
    /// The window as it opens on <paramref name="screen"/>: no larger than the screen, and in each
    /// direction where it had to be cut to fit, moved so that it lies within the screen (a size
    /// the screen could just hold would otherwise hang past its edges from the kept place).
    /// </summary>
    public WindowPlacement FitTo(ScreenArea screen)
    {
        if (screen.Width <= 0 || screen.Height <= 0) return this;
        int w = Math.Min(Width, screen.Width), h = Math.Min(Height, screen.Height);
        int x = w < Width ? screen.X : X, y = h < Height ? screen.Y : Y;
        // Cut to fit in one direction only: the other keeps its place where it still fits.
        if (w < Width || h < Height)
        {
            x = Math.Clamp(x, screen.X, screen.X + screen.Width - w);
            y = Math.Clamp(y, screen.Y, screen.Y + screen.Height - h);
        }
        return this with { X = x, Y = y, Width = w, Height = h };
    }

    /// <summary>Whether enough of the window to grab it lies on one of the screens (any place counts when none are known).</summary>
    public bool IsOnScreen(IReadOnlyList<ScreenArea> screens)
    {
        if (screens.Count == 0) return true;
        foreach (var s in screens)
        {
            // The top edge (the title bar) on the screen, and a grip of the window across it.
            bool across = X > s.X - Width + OnScreenMargin && X < s.X + s.Width - OnScreenMargin;
            bool down = Y >= s.Y && Y < s.Y + s.Height - OnScreenMargin;
            if (across && down) return true;
        }
        return false;
    }

    public void Save(string path, Action<string> error)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullscreen\": {(Fullscreen ? "true" : "false")}}}\n");
        DataFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text), line => error("window placement: " + line));
    }
}

/// <summary>One screen's place and size on the desktop, in the units the window is placed in.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);
