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

    public RaylibBackend(RaylibBackendOptions options, Action<string> logLine, Action<string> errorLine)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = logLine ?? (_ => { });
        _error = errorLine ?? (_ => { });
        _framePeriod = 1.0 / Math.Clamp(options.TargetFps, 1, 1000);

        EnsureDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow();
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
            throw;
        }
        RestorePlacement();
        _lastW = WindowWidth;
        _lastH = WindowHeight;
        _nextFrame = _clock.Elapsed.TotalSeconds;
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

    private static void EnsureDisplay()
    {
        var problem = DisplayProbe.Problem();
        if (problem != null) throw new NoDisplayException(problem);
    }

    private void OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // On a Mac the window is measured in points and a Retina framebuffer has more pixels than
        // points; ask for all of them. Windows and X11 windows are measured in pixels already.
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        if (_options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.InitialWidth, _options.InitialHeight, _options.Title);
        if (Raylib.IsWindowReady()) return;

        // Raylib only ever adds configuration flags, so multisampling stays requested; GLFW treats
        // it as a preference and falls back to a plain framebuffer, which makes one more try worthwhile.
        _error("window: creation failed, trying once more");
        Raylib.InitWindow(_options.InitialWidth, _options.InitialHeight, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException("no display: the window could not be created (no usable OpenGL on this display)");
    }

    public void ReleaseUnusedAssets() => _renderer.ReleaseUnused();

    public PointerSample PollPointer()
    {
        UpdatePointerVisibility();
        if (Raylib.GetTouchPointCount() > 0)
            return new PointerSample { Position = Raylib.GetTouchPosition(0), IsDown = true };
        // The edges too: a quick click can go down and up again between two polls.
        return new PointerSample
        {
            Position = Raylib.GetMousePosition(),
            IsDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
        };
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
                return Raylib.ExportImage(image, full) && File.Exists(full);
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
    }
}
