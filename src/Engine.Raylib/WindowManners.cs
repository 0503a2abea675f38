namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>
/// What players expect of a desktop game's window: F11 or Alt+Enter fills the screen and back,
/// the window opens where and as it was left and never smaller than a child's buttons need, focus
/// is reported, and the mouse pointer keeps out of the way while a finger plays. The window
/// backend presents frames; this is how its window behaves. It reads in <see cref="ReadKeys"/>
/// and <see cref="IsFocused"/>, and acts once a frame in <see cref="Tend"/>.
/// </summary>
internal sealed class WindowManners
{
    private readonly RaylibBackendOptions _options;
    private readonly Action<string> _log;
    private readonly Action<string> _error;
    private readonly Func<double> _clock;
    // Told when what the window shows is out of date (it changed mode or size).
    private readonly Action _windowChanged;
    private bool _closed;
    private bool _fullscreenAsked;
    private WindowPlacement? _windowed;
    private WindowPlacement? _saved;
    private double _nextPlacementSave;
    private bool _everFocused;
    private bool _touching;
    private System.Numerics.Vector2 _lastMouse;
    private (int W, int H) _minimum;

    public WindowManners(RaylibBackendOptions options, Action<string> log, Action<string> error, Func<double> clock, Action windowChanged)
    {
        _options = options;
        _log = log;
        _error = error;
        _clock = clock;
        _windowChanged = windowChanged;
    }

    /// <summary>Whether the window fills the screen.</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    // A window that has never had focus (a virtual display with no window manager gives none)
    // counts as focused, so it is not paused and silenced from the first frame.
    public bool IsFocused => Raylib.IsWindowFocused() || !_everFocused;

    /// <summary>Takes the window's own keys out of the keys just read (Alt+Enter's Enter) and notes a wish for full screen.</summary>
    public void ReadKeys(List<KeyCode> pressed, HashSet<KeyCode> held)
    {
        // Alt may be down now, or have gone down and up again before Enter within this one poll.
        int altAt = pressed.FindIndex(k => k is KeyCode.LeftAlt or KeyCode.RightAlt);
        int enterAt = pressed.IndexOf(KeyCode.Enter);
        bool alt = held.Contains(KeyCode.LeftAlt) || held.Contains(KeyCode.RightAlt) || (altAt >= 0 && (enterAt < 0 || altAt < enterAt));
        bool toggle = pressed.Contains(KeyCode.F11) || (alt && enterAt >= 0);
        // Alt+Enter belongs to the window; the game must not also take it as an Enter.
        if (alt) pressed.RemoveAll(k => k == KeyCode.Enter);
        // The window fills the screen or goes back where the frame tends it (TendWindow).
        _fullscreenAsked |= toggle;
    }

    /// <summary>
    /// Once a frame right after the input is read: what that input asked of the window (F11 or
    /// Alt+Enter fills the screen and back), focus remembered, the cursor hidden while a finger
    /// plays, and the placement kept.
    /// </summary>
    public void Tend()
    {
        _everFocused |= Raylib.IsWindowFocused();
        UpdatePointerVisibility();
        if (_fullscreenAsked)
        {
            _fullscreenAsked = false;
            ToggleFullscreen();
        }
        TrackPlacement();
    }

    /// <summary>
    /// Shows the window and asks for focus, for a second start that found this copy running. The
    /// window manager decides whether it comes to the front; many allow it for a window asking.
    /// </summary>
    public void BringForward()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        _log("window: another start asked for this window; brought it forward");
    }

    /// <summary>Fills the screen without changing its resolution, or goes back to the window as it was.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen && !Raylib.IsWindowMinimized() && CurrentWindowed() is var now && now.IsUsable(Screens())) _windowed = now;
        Raylib.ToggleBorderlessWindowed();
        _log(IsFullscreen ? "window: full screen" : "window: windowed");
        _windowChanged();
        KeepPlacement();
    }

    private WindowPlacement CurrentWindowed()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>As the window opens: the smallest size told, and the window put where and as it was left.</summary>
    public void RestorePlacement()
    {
        KeepAboveMinimum();
        var p = _options.PlacementFile is null ? null : WindowPlacement.Load(_options.PlacementFile, _error);
        if (p is null)
        {
            FitDefaultToScreen();
            return;
        }
        int monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var fitted = p.FitTo(new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        int w = fitted.Width, h = fitted.Height;
        Raylib.SetWindowSize(w, h);
        // A window left on a screen that is no longer there comes back onto this one.
        bool onScreen = fitted.IsOnScreen(Screens());
        if (onScreen) Raylib.SetWindowPosition(fitted.X, fitted.Y);
        _windowed = new WindowPlacement(onScreen ? fitted.X : (int)Raylib.GetWindowPosition().X, onScreen ? fitted.Y : (int)Raylib.GetWindowPosition().Y, w, h, false);
        // Not taken as already saved: the file is written once again as this start has made it,
        // so a size an earlier version kept and this one no longer accepts does not stay in it.
        _saved = null;
        if (p.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The screens the desktop has now, in window coordinates.</summary>
    private static List<ScreenArea> Screens()
    {
        var screens = new List<ScreenArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) screens.Add(new ScreenArea((int)at.X, (int)at.Y, w, h));
        }
        return screens;
    }

    /// <summary>
    /// The smallest window that still shows buttons a child can hit, or the screen where that is
    /// smaller: the window manager is told, so dragging a corner stops there.
    /// </summary>
    private (int W, int H) MinimumSize()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        return (mw > 0 ? Math.Min(WindowPlacement.MinWidth, mw) : WindowPlacement.MinWidth,
                mh > 0 ? Math.Min(WindowPlacement.MinHeight, mh) : WindowPlacement.MinHeight);
    }

    /// <summary>
    /// Tells the window manager the smallest size as the window opens, and gives a window that was
    /// made smaller all the same (no window manager, or one that ignores the hint) that size back.
    /// </summary>
    private void KeepAboveMinimum()
    {
        if (_minimum == default)
        {
            _minimum = MinimumSize();
            Raylib.SetWindowMinSize(_minimum.W, _minimum.H);
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= _minimum.W && h >= _minimum.H) return;
        if (IsFullscreen || Raylib.IsWindowMinimized()) return;
        Raylib.SetWindowSize(Math.Max(w, _minimum.W), Math.Max(h, _minimum.H));
        _windowChanged();
    }

    /// <summary>
    /// A first window on a dense screen (a desktop scaled to 150 % or 200 %) is made as many times
    /// bigger, so it is not a postage stamp; on a screen too small for it (a netbook, a monitor
    /// turned upright) it is made smaller, keeping its shape. Either way it stays within the
    /// screen, in the middle of it.
    /// </summary>
    private void FitDefaultToScreen()
    {
        float k = 1;
        if (!OperatingSystem.IsMacOS())
        {
            var dpi = Raylib.GetWindowScaleDPI();
            float d = MathF.Max(dpi.X, dpi.Y);
            if (d > 1.05f && float.IsFinite(d)) k = d;
        }
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = (int)(_options.InitialWidth * k), h = (int)(_options.InitialHeight * k);
        bool dense = k > 1, tooBig = mw > 0 && mh > 0 && (w > mw || h > mh);
        if (!dense && !tooBig) return;
        if (mw > 0 && mh > 0)
        {
            float fit = MathF.Min(1, MathF.Min(mw * 0.9f / w, mh * 0.9f / h));
            w = Math.Max((int)(w * fit), Math.Min(WindowPlacement.MinWidth, mw));
            h = Math.Max((int)(h * fit), Math.Min(WindowPlacement.MinHeight, mh));
        }
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
        }
        _log(dense ? $"window: {w}x{h} for a screen at {k * 100:0} %" : $"window: {w}x{h} for a {mw}x{mh} screen");
    }

    private void TrackPlacement()
    {
        KeepAboveMinimum();
        if (_options.PlacementFile is null) return;
        if (!IsFullscreen && !Raylib.IsWindowMinimized() && CurrentWindowed() is var now && now != _windowed && now.IsUsable(Screens())) _windowed = now;
        // Kept now and then as well as at exit, so a crash or a kill loses little.
        if (_clock() >= _nextPlacementSave)
        {
            _nextPlacementSave = _clock() + 2;
            KeepPlacement();
        }
    }

    /// <summary>
    /// Writes the last placement the next start will use: a window smaller than the smallest, a
    /// minimised one or one off every screen is not written, and the one before it stays.
    /// </summary>
    public void KeepPlacement()
    {
        if (_options.PlacementFile is null || _closed) return;
        var w = _windowed;
        if (w is null)
        {
            if (Raylib.IsWindowMinimized() || IsFullscreen) return;
            w = CurrentWindowed();
            if (!w.IsUsable(Screens())) return;
        }
        var p = w with { Fullscreen = IsFullscreen };
        if (p == _saved) return;
        p.Save(_options.PlacementFile, _error);
        _saved = p;
    }

    /// <summary>The window is closing: its placement is written a last time, and nothing after.</summary>
    public void Close()
    {
        KeepPlacement();
        _closed = true;
    }

    private void UpdatePointerVisibility()
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        var mouse = Raylib.GetMousePosition();
        if (touch && !_touching)
        {
            _touching = true;
            Raylib.HideCursor();
        }
        else if (!touch && _touching && mouse != _lastMouse)
        {
            // The mouse moved on its own: it drives the game again.
            _touching = false;
            Raylib.ShowCursor();
        }
        _lastMouse = mouse;
    }
}
