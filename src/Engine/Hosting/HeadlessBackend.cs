using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// A backend with no window, no drawing and no sound device: a manual clock and a pointer that a
/// test moves. The last frame's draw list is kept so tests can look at what would be drawn.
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
    public DrawList? LastPresented { get; private set; }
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

    public void Present(DrawList frame)
    {
        LastPresented = frame;
        PresentCount++;
        if (RepaintNeed == RepaintNeed.Repaint) RepaintNeed = RepaintNeed.None;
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
