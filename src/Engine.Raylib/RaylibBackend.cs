using System.Diagnostics;
using System.Numerics;

namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>
/// The desktop window: a resizable raylib window that letterboxes the design canvas, draws the
/// engine's draw lists (vector art and text painted by Skia), reads the mouse or touch, plays
/// sound, and sleeps until the engine's frame pacer wants the next frame. How the window behaves
/// (placement, full screen, focus, cursor) is <see cref="WindowManners"/>'s.
/// </summary>
public sealed class RaylibBackend : IBackend, IKeyboardSource, IFocusSource
{
    private readonly RaylibBackendOptions _options;
    private readonly Action<string> _log;
    private readonly Action<string> _error;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly FrameRenderer _renderer;
    private readonly IAudioDevice _audio;
    private bool _eventsPolled;
    private bool _disposed;
    private DisplayProbe.Hold? _display;
    private RawButtons? _rawButtons;
    // Shows frames: by copying their changed parts to the window where it can, else by swapping.
    private readonly IPresenter _presenter;
    // What each buffer holds: the planner reads it, the painter, the layer and the presenter bring it up to date.
    private readonly ScreenHistory _history;
    private readonly FramePlanner _planner;
    // Set where the wait between frames ends as soon as the window's input arrives.
    private readonly X11InputWait? _inputWait;
    // Set where copies of changed parts go to the window and the X server says when it uncovers it.
    private readonly ExposureWatch? _exposure;
    private readonly Func<double> _realTime;
    private readonly WindowManners _manners;

    /// <summary>
    /// Whether the wait between frames ends as soon as input arrives, so a long wait on a screen
    /// at rest does not delay the first touch.
    /// </summary>
    public bool WakesOnInput => _inputWait != null;

    public RaylibBackend(RaylibBackendOptions options, Action<string> logLine, Action<string> errorLine)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = logLine ?? (_ => { });
        _error = errorLine ?? (_ => { });

        _display = OpenDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareGl.PrepareThreads(_log);
        try
        {
            OpenWindow();
        }
        catch
        {
            _display.Dispose();
            throw;
        }
        var renderer = LogRenderer();
        // A multisampled window resolves on swap; copying parts of it is left alone.
        var partial = options.Multisample ? null : PartialPresent.TryCreate(renderer);
        if (partial != null) _log("graphics: frames are shown by copying the parts that changed");
        _presenter = partial ?? (IPresenter)new SwapPresenter();
        _history = new ScreenHistory(keepsBackBuffer: _presenter.CopiesToWindow);
        _planner = new FramePlanner(_history);
        _inputWait = X11InputWait.TryCreate();
        if (_presenter.CopiesToWindow) _exposure = ExposureWatch.Start(PartialPresent.GlXGetCurrentDisplay());
        _history.WatchesExposure = _exposure != null;
        _realTime = () => RealTime;
        _manners = new WindowManners(options, _log, _error, _realTime, _history.WindowChanged);
        // A child pressing Escape should not quit the game.
        Raylib.SetExitKey(KeyboardKey.Null);

        try
        {
            if (options.Icon != null) SetIcon(options.Icon);
            _renderer = new FrameRenderer(options.DesignWidth, options.DesignHeight, options.LetterboxColor, _history, _log)
            {
                // A framebuffer copy cannot land in a multisampled window.
                CopyLayerByBlit = !options.Multisample,
            };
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
        _manners.RestorePlacement();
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

    /// <summary>Whether the window fills the screen.</summary>
    public bool IsFullscreen => _manners.IsFullscreen;

    // A window that has never had focus (a virtual display with no window manager gives none)
    // counts as focused, so it is not paused and silenced from the first frame.
    public bool IsFocused => !_disposed && _manners.IsFocused;

    public void PollKeys(List<KeyCode> pressed, HashSet<KeyCode> held)
    {
        if (_disposed) return;
        DesktopKeys.Poll(pressed, held);
        _manners.ReadKeys(pressed, held);
    }

    /// <summary>
    /// The window's upkeep, once a frame right after its input is read: what that input asked of
    /// the window and how it behaves (<see cref="WindowManners.Tend"/>), a window found minimised
    /// marked lost, and the layer frames stopped using let go of (even when no frame is drawn).
    /// </summary>
    public void TendWindow()
    {
        if (_disposed) return;
        // What the window showed is gone once it is minimised: the first frame after is drawn, whole.
        if (Raylib.IsWindowMinimized()) _history.WindowLost();
        // Uncovered without its picture restored: the next frame is drawn and shown whole.
        if (_exposure?.TakeUncovered() == true) _history.WindowUncovered();
        _manners.Tend();
        _renderer.ReleaseIdleLayer(RealTime);
    }

    /// <summary>
    /// Shows the window and asks for focus, for a second start that found this copy running. The
    /// window manager decides whether it comes to the front; many allow it for a window asking.
    /// </summary>
    public void BringForward()
    {
        if (!_disposed) _manners.BringForward();
    }

    /// <summary>Fills the screen without changing its resolution, or goes back to the window as it was.</summary>
    public void ToggleFullscreen()
    {
        if (!_disposed) _manners.ToggleFullscreen();
    }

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

    private static readonly int[] IconSizes = { 16, 24, 32, 48, 64, 128 };

    private unsafe void SetIcon(VectorArt art)
    {
        // GLFW has no window icons on macOS (the bundle's icon is used) nor on Wayland.
        if (OperatingSystem.IsMacOS()) return;
        var b = art.Bounds;
        float side = MathF.Max(b.Width, b.Height);
        var box = RectF.FromCenter(b.Center, new Vector2(side, side));
        var bitmaps = new List<SkiaSharp.SKBitmap>();
        try
        {
            foreach (var size in IconSizes) bitmaps.Add(ArtPicture.Paint(art, box, size));
            var images = stackalloc Image[bitmaps.Count];
            for (int i = 0; i < bitmaps.Count; i++)
                images[i] = new Image
                {
                    Data = (void*)bitmaps[i].GetPixels(),
                    Width = bitmaps[i].Width,
                    Height = bitmaps[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            // GLFW copies the pixels, so the bitmaps can go right after.
            Raylib.SetWindowIcons(images, bitmaps.Count);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            // A missing icon is cosmetic: the game goes on with the system's default one.
            _error("window: could not set the icon: " + e.Message);
        }
        finally
        {
            foreach (var bm in bitmaps) bm.Dispose();
        }
    }


    private string? LogRenderer()
    {
        var renderer = SoftwareGl.RendererName();
        if (renderer is null) return null;
        var threads = Environment.GetEnvironmentVariable(SoftwareGl.ThreadsVariable);
        _log(SoftwareGl.IsSoftwareRenderer(renderer) && !string.IsNullOrEmpty(threads)
            ? $"graphics: {renderer}, {threads} threads"
            : $"graphics: {renderer}");
        return renderer;
    }

    public void ReleaseUnusedAssets() => _renderer.ReleaseUnused(RealTime);

    public PointerSample PollPointer()
    {
        // A frame that was not drawn did not collect the window's events on its way out.
        if (!_eventsPolled) Raylib.PollInputEvents();
        _eventsPolled = false;
        if (Raylib.GetTouchPointCount() > 0)
            return new PointerSample { Position = Raylib.GetTouchPosition(0), IsDown = true, OtherInput = true };
        var sample = new PointerSample
        {
            Position = Raylib.GetMousePosition(),
            IsDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
            OtherInput = OtherInputArrived(),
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

    private static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    // Looks at the key states without taking anything from raylib's queue of typed keys.
    private static bool OtherInputArrived()
    {
        if (Raylib.GetMouseWheelMove() != 0) return true;
        if (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle)) return true;
        foreach (var k in Keys)
            if (Raylib.IsKeyDown(k)) return true;
        return false;
    }

    /// <summary>
    /// Draws and shows the frame when it differs from the last picture painted or the window lost
    /// what it showed; then starts painting the pictures of the offer's picture to come, if any.
    /// </summary>
    public FrameResult ShowFrame(in FrameOffer offer)
    {
        var frame = offer.Frame;
        ArgumentNullException.ThrowIfNull(frame);
        if (_disposed || Raylib.IsWindowMinimized()) return new FrameResult(FrameOutcome.Hidden);
        var window = Window();
        bool outdated = _history.Outdated(window.Width, window.Height, Raylib.IsWindowFocused(), window.Now, _options.StillRefreshSeconds);
        // The one comparison of this frame with what was painted: the planner and the painter use it.
        var change = _history.ChangeTo(frame);
        var outcome = outdated || !change.Same ? Draw(frame, change, window) : FrameOutcome.Unchanged;
        if (offer.Ahead != null && _history.HasPainted) PaintAhead(offer.Ahead());
        // A frame held back, half painted, or in buffers the driver has just resized: the next is owed soon.
        return new FrameResult(outcome, Owed: outdated || _history.Stale);
    }

    /// <summary>Starts painting the pictures of a frame to come (see FrameRenderer.Prepare); shows nothing.</summary>
    private void PaintAhead(DrawList frame)
    {
        _renderer.BeginFrame(View(Window()));
        PrepareSafely(frame);
    }

    /// <summary>Prepares the frame's pictures, plans how to paint and show it, paints, shows.</summary>
    private FrameOutcome Draw(DrawList frame, in FrameChange change, in WindowState window)
    {
        _renderer.BeginFrame(View(window));
        // Once something is on screen, new pictures are painted away from the frame loop and put
        // on the GPU a few at a time; the planner holds the last picture until all are there.
        bool ready = !_history.HasPainted || PrepareSafely(frame);
        var plan = _planner.Plan(frame, change, window, _renderer.Places, ready);
        if (plan.Paint == PaintKind.Hold)
        {
            _history.Painted(frame, plan, change, window.Now, window.Width, window.Height, completed: true, standIns: false);
            return FrameOutcome.Held;
        }
        _history.DrawnFor(window.Width, window.Height, Raylib.IsWindowFocused(), window.Now);
        Raylib.BeginDrawing();
        plan = PaintSafely(plan, frame, change, window);
        Show(plan, window);
        return plan.Show == ShowKind.None ? FrameOutcome.Held : FrameOutcome.Shown;
    }

    private WindowState Window() => new(WindowWidth, WindowHeight, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), RealTime);

    private CanvasView View(in WindowState window) =>
        new(_options.DesignWidth, _options.DesignHeight, window.Width, window.Height,
            window.Width > 0 ? MathF.Max(1, window.RenderWidth / (float)window.Width) : 1);

    /// <summary>Shows the frame and collects the input that arrived meanwhile.</summary>
    private void Show(in FramePlan plan, in WindowState window)
    {
        bool swapped = _presenter.Show(plan.Show, plan.Parts, window);
        _history.Shown(plan.Show, window.Now, window.RenderWidth, window.RenderHeight, swapped);
        _eventsPolled = true;
    }

    // A quarter of a frame: the frame may also have built a scene.
    private const double UploadBudgetSeconds = 0.004;

    private bool PrepareSafely(DrawList frame)
    {
        try
        {
            return _renderer.Prepare(frame, _realTime, UploadBudgetSeconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _error($"render: {e.GetType().Name}: {e.Message}");
            return true;
        }
    }

    /// <summary>Paints the plan; the plan as it is to be shown (all of the back buffer, when painting failed part way).</summary>
    private FramePlan PaintSafely(in FramePlan plan, DrawList frame, in FrameChange change, in WindowState window)
    {
        bool standIns = false, completed = false;
        try
        {
            standIns = _renderer.Paint(plan, frame, window.Now);
            completed = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One bad command must not take the window down; report and show what was drawn.
            _error($"render: {e.GetType().Name}: {e.Message}");
        }
        _history.Painted(frame, plan, change, window.Now, window.Width, window.Height, completed, standIns);
        return completed ? plan : plan.AfterFailure();
    }

    public unsafe bool SaveScreenshot(string path)
    {
        if (_disposed || string.IsNullOrWhiteSpace(path)) return false;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            // Redraw whole and read the back buffer before the swap: after a swap its contents are undefined.
            var window = Window();
            var frame = _history.Frame;
            _renderer.BeginFrame(View(window));
            _history.WindowLost();
            var change = _history.ChangeTo(frame);
            var plan = _planner.Plan(frame, change, window, _renderer.Places, ready: true);
            Raylib.BeginDrawing();
            plan = PaintSafely(plan, frame, change, window);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Show(plan, window);
            _history.DrawnFor(window.Width, window.Height, Raylib.IsWindowFocused(), window.Now);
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

    public void WaitUntil(double realTime)
    {
        if (_disposed) return;
        double wait = realTime - RealTime;
        if (wait <= 0.0005) return;
        if (_inputWait != null) _inputWait.Wait(wait, _realTime);
        else Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _manners.Close();
        _disposed = true;
        _renderer.Dispose();
        if (_audio is IDisposable d) d.Dispose();
        _exposure?.Dispose();
        Raylib.CloseWindow();
        _display?.Dispose();
    }
}
