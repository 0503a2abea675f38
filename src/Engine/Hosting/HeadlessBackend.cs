using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>What a window needs besides a changed frame: what a test tells the headless backend its window went through.</summary>
public enum RepaintNeed
{
    /// <summary>What it shows is still right: an unchanged frame need not be drawn.</summary>
    None,
    /// <summary>What it showed is gone or out of date (resized, restored, uncovered, or a picture held back): draw even an unchanged frame, and the next one soon.</summary>
    Repaint,
    /// <summary>Nothing can be seen now (minimised): draw nothing.</summary>
    Hidden,
}

/// <summary>
/// A backend with no window, no drawing and no sound device: a manual clock and a pointer that a
/// test moves. The frame on screen is kept so tests can look at what would be drawn.
/// </summary>
public sealed class HeadlessBackend : IBackend, IKeyboardSource, IFocusSource
{
    private readonly List<KeyCode> _keysPressed = new();
    private readonly HashSet<KeyCode> _keysHeld = new();
    private PointerSample _pointer;
    private bool _pressedSincePoll, _releasedSincePoll;

    public HeadlessBackend(int width = 1920, int height = 1080)
    {
        WindowWidth = width;
        WindowHeight = height;
    }

    public double RealTime { get; set; }
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    public bool CloseRequested { get; set; }
    public IAudioDevice Audio { get; } = new SilentAudio();
    private readonly DrawList _shown = new();
    private bool _hasShown;

    /// <summary>The frame on screen, or null before the first.</summary>
    public DrawList? LastPresented => _hasShown ? _shown : null;

    /// <summary>How many frames were drawn.</summary>
    public int PresentCount { get; private set; }

    /// <summary>Moves the pointer to a window pixel (origin top-left).</summary>
    public void MovePointer(Vector2 windowPixel) => _pointer.Position = windowPixel;

    public void SetButton(bool down)
    {
        if (down && !_pointer.IsDown) _pressedSincePoll = true;
        if (!down && _pointer.IsDown) _releasedSincePoll = true;
        _pointer.IsDown = down;
    }

    public PointerSample PollPointer()
    {
        var s = _pointer;
        s.Pressed = _pressedSincePoll;
        s.Released = _releasedSincePoll;
        _pressedSincePoll = _releasedSincePoll = false;
        return s;
    }

    /// <summary>Set to make the next frame be drawn even when unchanged, or to hide the window.</summary>
    public RepaintNeed RepaintNeed { get; set; }

    public FrameResult ShowFrame(in FrameOffer offer)
    {
        var need = RepaintNeed;
        if (need == RepaintNeed.Hidden) return new FrameResult(FrameOutcome.Hidden);
        if (_hasShown && need == RepaintNeed.None && offer.Frame.SameAs(_shown)) return new FrameResult(FrameOutcome.Unchanged);
        _shown.CopyFrom(offer.Frame);
        _hasShown = true;
        PresentCount++;
        RepaintNeed = RepaintNeed.None;
        return new FrameResult(FrameOutcome.Shown, Owed: need == RepaintNeed.Repaint);
    }

    public bool SaveScreenshot(string path) => false;

    public bool IsFocused { get; set; } = true;

    /// <summary>A key tapped: down and up again before the next poll.</summary>
    public void TapKey(KeyCode key) => _keysPressed.Add(key);

    public void SetKey(KeyCode key, bool down)
    {
        if (down && _keysHeld.Add(key)) _keysPressed.Add(key);
        if (!down) _keysHeld.Remove(key);
    }

    public void PollKeys(List<KeyCode> pressed, HashSet<KeyCode> held)
    {
        pressed.AddRange(_keysPressed);
        held.UnionWith(_keysHeld);
        _keysPressed.Clear();
    }

    public void WaitUntil(double realTime)
    {
        if (realTime > RealTime) RealTime = realTime;
    }

    public int ReleaseRequests { get; private set; }

    public void ReleaseUnusedAssets() => ReleaseRequests++;

    public void Dispose() { }
}
