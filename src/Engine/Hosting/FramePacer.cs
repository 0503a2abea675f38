using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>How often frames run and when the screen may rest; chosen by the host.</summary>
public sealed class PacingOptions
{
    /// <summary>Frames a second while the player's input is arriving (a drag follows the finger).</summary>
    public double ActiveFps { get; init; } = 60;

    /// <summary>Frames a second otherwise: slow decorative motion looks the same at half the cost.</summary>
    public double QuietFps { get; init; } = 30;

    /// <summary>How long after the last input frames stay at the active rate.</summary>
    public double InputHoldSeconds { get; init; } = 0.5;

    /// <summary>After this long without input the world is calm: looping decorations come to rest.</summary>
    public double CalmAfterSeconds { get; init; } = 4;

    /// <summary>
    /// Frames a second while the world is calm and nothing has been drawn for
    /// <see cref="RestAfterSeconds"/>. A host sets it below the quiet rate only where its window
    /// wakes the loop as soon as input arrives, so the first touch is not kept waiting.
    /// </summary>
    public double RestingFps { get; init; } = 30;

    /// <summary>How long a calm screen goes undrawn before frames run at the resting rate.</summary>
    public double RestAfterSeconds { get; init; } = 0.5;
}

/// <summary>
/// Decides for every frame when the next one runs, the same way behind a real window and in the
/// headless host, from what became of the frame (the window draws only a frame that differs from
/// what it shows, see <see cref="IBackend.ShowFrame"/>). Frames run at the active rate while input arrives and at the quiet rate otherwise;
/// and after a few seconds without input the world turns calm, from which the world tells
/// decorations once a frame how much to move (<see cref="TimeInfo.motion"/>), so an untouched
/// screen soon stops changing and then costs next to nothing.
/// </summary>
public sealed class FramePacer
{
    private readonly PacingOptions _options;
    private bool _hasPointer;
    private Vector2 _lastPosition;
    private double _lastInput = double.NegativeInfinity;
    // The calm countdown runs from the last input, or from the first frame when there was none.
    private double _quietSince = double.NaN;
    private double _awakeUntil = double.NegativeInfinity;
    private double _now;
    private double _next = double.NaN;

    public FramePacer(PacingOptions? options = null) => _options = options ?? new PacingOptions();

    public PacingOptions Options => _options;

    /// <summary>
    /// No input for <see cref="PacingOptions.CalmAfterSeconds"/>, or a form for grown-ups holds the
    /// screen beneath it still (<see cref="BeginStill"/>): decorations should come to rest. The world
    /// reads it once a frame, before the each-frame calls, into <see cref="TimeInfo.motion"/>.
    /// </summary>
    public bool Calm => _calm || (_stillHolds > 0 && _now >= _awakeUntil);

    private bool _calm;
    private int _stillHolds;

    /// <summary>
    /// A form over the whole screen that is read, not played (a question for grown-ups), holds
    /// the decorations beneath it at rest until <see cref="EndStill"/>, input or not.
    /// </summary>
    public void BeginStill() => _stillHolds++;

    /// <summary>Ends one <see cref="BeginStill"/>.</summary>
    public void EndStill() => _stillHolds = Math.Max(0, _stillHolds - 1);

    /// <summary>Input arrived within <see cref="PacingOptions.InputHoldSeconds"/>: frames run at the active rate.</summary>
    public bool InputArriving { get; private set; }

    public long FramesDrawn { get; private set; }
    public long FramesSkipped { get; private set; }

    /// <summary>Seconds between frames at the current rate.</summary>
    public double Period => 1.0 / Math.Clamp(
        InputArriving || _owed ? _options.ActiveFps
        : Calm && _now - _drawnAt >= _options.RestAfterSeconds ? Math.Min(_options.RestingFps, _options.QuietFps)
        : _options.QuietFps, 1, 1000);

    private double _drawnAt = double.NegativeInfinity;

    /// <summary>When (on the backend's clock) the next frame should start.</summary>
    public double NextFrameAt => double.IsNaN(_next) ? _now : _next;

    /// <summary>
    /// Keeps the world from turning calm for a moment (about a tenth of a second): for what the
    /// player is waiting on, such as a loader, whose turning star should not stop halfway.
    /// </summary>
    public void KeepAwake()
    {
        _awakeUntil = Math.Max(_awakeUntil, _now + 0.1);
        _calm = false;
    }

    /// <summary>Start of a frame: any pointer move, press, release, hold or key counts as input.</summary>
    internal void BeginFrame(double now, in PointerSample pointer)
    {
        _now = now;
        if (double.IsNaN(_quietSince)) _quietSince = now;
        bool moved = _hasPointer && pointer.Position != _lastPosition;
        if (moved || pointer.IsDown || pointer.Pressed || pointer.Released || pointer.OtherInput) _lastInput = _quietSince = now;
        _hasPointer = true;
        _lastPosition = pointer.Position;
        InputArriving = now - _lastInput < _options.InputHoldSeconds;
        _calm = now - _quietSince >= _options.CalmAfterSeconds && now >= _awakeUntil;
    }

    /// <summary>End of a frame: counts what became of it and schedules the next.</summary>
    /// <param name="sceneSwitched">A scene was built at this frame's end: its first picture comes next.</param>
    internal void EndFrame(in FrameResult result, bool sceneSwitched = false)
    {
        if (result.Drawn)
        {
            _drawnAt = _now;
            FramesDrawn++;
        }
        else FramesSkipped++;
        // A picture is owed: a new scene's first, or one the backend held back while its pictures
        // were painted. The next frame comes at the active rate, so entering a scene shows its
        // first picture a quiet period sooner, not two or three of them later.
        _owed = sceneSwitched || result.Owed;
        ScheduleNext();
    }

    private bool _owed;

    private void ScheduleNext()
    {
        double period = Period;
        _next = double.IsNaN(_next) ? _now + period : _next + period;
        // After a stall (a long load, a dragged window) start afresh instead of racing to catch up;
        // and when the rate has just gone up, do not sit out the rest of a slow period.
        if (_next < _now - period || _next > _now + period) _next = _now + period;
    }
}
