using System.Diagnostics;
using System.Numerics;

namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>
/// The desktop window: a resizable raylib window that letterboxes the design canvas, draws the
/// engine's draw lists (vector art and text painted by Skia), reads the mouse or touch, plays
/// sound, and paces the loop. A still screen is not redrawn, so it costs next to nothing.
/// </summary>
public sealed partial class RaylibBackend : IBackend, IKeyboardSource, IFocusSource
{
    private readonly RaylibBackendOptions _options;
    private readonly Action<string> _log;
    private readonly Action<string> _error;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly FrameRenderer _renderer;
    private readonly IAudioDevice _audio;
    private readonly DrawList _last = new();
    private readonly double _framePeriod;
    private bool _hasLast;
    private bool _lastFocused;
    // Set while minimised: what the window showed before is gone, so the next frame is drawn.
    private bool _stale;
    private int _lastW, _lastH;
    private double _lastDrawTime = double.NegativeInfinity;
    private double _nextFrame;
    private bool _disposed;
    private DisplayProbe.Hold? _display;
    private RawButtons? _rawButtons;

    public RaylibBackend(RaylibBackendOptions options, Action<string> logLine, Action<string> errorLine)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = logLine ?? (_ => { });
        _error = errorLine ?? (_ => { });
        _framePeriod = 1.0 / Math.Clamp(options.TargetFps, 1, 1000);

        _display = OpenDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            OpenWindow();
        }
        catch
        {
            _display.Dispose();
            throw;
        }
        // A child pressing Escape should not quit the game.
        Raylib.SetExitKey(KeyboardKey.Null);

        try
        {
            _renderer = new FrameRenderer(options.DesignWidth, options.DesignHeight, options.LetterboxColor, _log);
            _audio = options.EnableAudio ? new RaylibAudio(_log) : new SilentAudio();
        }
        catch
        {
            // Nobody will own the half-built backend, so the window must not outlive the failure.
            _renderer?.Dispose();
            Raylib.CloseWindow();
            _display.Dispose();
            throw;
        }
        RestorePlacement();
        _lastW = WindowWidth;
        _lastH = WindowHeight;
        _nextFrame = _clock.Elapsed.TotalSeconds;
        _rawButtons = RawButtons.Listen(_display.Display);
    }

    public double RealTime => _clock.Elapsed.TotalSeconds;

    // Raylib draws and reports the mouse in screen coordinates: the framebuffer's pixels on Linux
    // and Windows (and on Xvfb, which has no scaling), points on a Mac, where the framebuffer may
    // hold more pixels than points (the renderer then paints art with as many more).
    public int WindowWidth => Raylib.GetScreenWidth();
    public int WindowHeight => Raylib.GetScreenHeight();

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    public IAudioDevice Audio => _audio;

    /// <summary>The texture caches' sizes, for diagnostics.</summary>
    public string CacheStats => _renderer.Stats;

    /// <summary>The display the window will open on, tried twice: a display server that has just
    /// started may refuse a connection once.</summary>
    private DisplayProbe.Hold OpenDisplay()
    {
        var hold = DisplayProbe.Open(out var problem);
        if (hold != null) return hold;
        Thread.Sleep(500);
        return DisplayProbe.Open(out problem) ?? throw new NoDisplayException(problem!);
    }

    private void OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // On a Mac the window is measured in points and a Retina framebuffer has more pixels than
        // points; ask for all of them. Windows and X11 windows are measured in pixels already.
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        if (_options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        WindowGuard.InitWindow(_options.InitialWidth, _options.InitialHeight, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException("no display: the window could not be created (no usable OpenGL on this display)");
    }

    public void ReleaseUnusedAssets() => _renderer.ReleaseUnused();

    public PointerSample PollPointer()
    {
        UpdatePointerVisibility();
        if (Raylib.GetTouchPointCount() > 0)
            return new PointerSample { Position = Raylib.GetTouchPosition(0), IsDown = true };
        var sample = new PointerSample
        {
            Position = Raylib.GetMousePosition(),
            IsDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
        };
        return _rawButtons is null ? sample : FromRawButtons(sample);
    }

    private List<bool> _edges = new(), _nextEdges = new();
    private bool _rawDown, _rawSeen;

    // raylib keeps only the button's state at each poll, so a click that goes down and up again
    // between two polls leaves no trace there. The X server's raw button events keep every edge;
    // once they have shown they arrive, the button comes from them alone (one source, so no click
    // is counted twice). A press counts only while the pointer is over the window. Edges are used
    // one poll after they are read: by then raylib has read the moves that came before them on its
    // own connection, so a press lands where the pointer was.
    private PointerSample FromRawButtons(PointerSample sample)
    {
        (_edges, _nextEdges) = (_nextEdges, _edges);
        _rawButtons!.Take(_nextEdges);
        bool pressed = false, released = false;
        foreach (bool press in _edges)
        {
            if (press && !_rawDown && Raylib.IsCursorOnScreen())
            {
                _rawDown = true;
                pressed = true;
                _rawSeen = true;
            }
            else if (!press && _rawDown)
            {
                _rawDown = false;
                released = true;
            }
        }
        if (!_rawSeen) return sample;
        sample.IsDown = _rawDown;
        sample.Pressed = pressed;
        sample.Released = released;
        return sample;
    }

    public void Present(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (_disposed) return;
        int w = WindowWidth, h = WindowHeight;
        double now = RealTime;
        bool focused = Raylib.IsWindowFocused();
        bool same = _hasLast && !_stale && w == _lastW && h == _lastH && focused == _lastFocused && frame.SameAs(_last);
        bool minimized = Raylib.IsWindowMinimized();
        double refresh = _options.StillRefreshSeconds;
        if (minimized) _stale = true;
        if ((same && (refresh <= 0 || now - _lastDrawTime < refresh)) || minimized)
        {
            // Nothing to show: skip the GPU entirely but keep the input flowing.
            Raylib.PollInputEvents();
            return;
        }
        if (!same)
        {
            _last.CopyFrom(frame);
            _hasLast = true;
        }
        _lastW = w;
        _lastH = h;
        _lastFocused = focused;
        _lastDrawTime = now;
        _stale = false;
        Raylib.BeginDrawing();
        RenderSafely(_last, w, h);
        Raylib.EndDrawing();
    }

    private void RenderSafely(DrawList frame, int w, int h)
    {
        try
        {
            _renderer.RasterScale = w > 0 ? MathF.Max(1, Raylib.GetRenderWidth() / (float)w) : 1;
            _renderer.Render(frame, w, h);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One bad command must not take the window down; report and show what was drawn.
            _error($"render: {e.GetType().Name}: {e.Message}");
        }
    }

    public unsafe bool SaveScreenshot(string path)
    {
        if (_disposed || string.IsNullOrWhiteSpace(path)) return false;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            // Redraw and read the back buffer before the swap: after a swap its contents are undefined.
            int w = WindowWidth, h = WindowHeight;
            Raylib.BeginDrawing();
            RenderSafely(_last, w, h);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            _lastDrawTime = RealTime;
            _lastW = w;
            _lastH = h;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
            try
            {
                // raylib picks the format from the extension; the file is a PNG whatever its name.
                if (full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    return Raylib.ExportImage(image, full) && File.Exists(full);
                var png = full + ".tmp.png";
                if (!Raylib.ExportImage(image, png) || !File.Exists(png)) return false;
                File.Move(png, full, overwrite: true);
                return true;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error($"screenshot: {e.Message}");
            return false;
        }
    }

    public void WaitForNextFrame()
    {
        if (_disposed) return;
        double now = RealTime;
        _nextFrame += _framePeriod;
        // After a stall (a long load, a dragged window) start afresh instead of racing to catch up.
        if (_nextFrame < now - _framePeriod) _nextFrame = now;
        double wait = _nextFrame - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Dispose()
    {
        if (_disposed) return;
        KeepPlacement();
        _disposed = true;
        _renderer.Dispose();
        if (_audio is IDisposable d) d.Dispose();
        Raylib.CloseWindow();
        _display?.Dispose();
    }
}
