namespace PicturePuzzle.Engine;

/// <summary>
/// The one clock of the world. The host feeds it a real frame duration once per frame; everything
/// else (scaled time, physics steps, UTC now) is derived from that, so tests that drive the host
/// with chosen durations drive every timer in the game.
/// </summary>
public sealed class TimeInfo
{
    private readonly DateTime _startUtc;
    private double _fixedAccumulator;

    internal TimeInfo(DateTime startUtc) => _startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    /// <summary>Duration of the current frame in scaled seconds.</summary>
    public float deltaTime { get; private set; }
    /// <summary>Duration of the current frame in real seconds.</summary>
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public double time { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public double realtimeSinceStartup { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public int frameCount { get; private set; }

    private float _timeScale = 1f;
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// The longest game step a frame may take: after a longer stall play and physics move on by
    /// this much only. Real time and the UTC date are not capped; they follow the wall clock.
    /// </summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public DateTime UtcNow => _startUtc.AddSeconds(realtimeSinceStartup);

    private MotionGain _motion;

    /// <summary>
    /// How much of their motion looping decorations show this frame, 0 to 1: all of it while
    /// someone is about, easing down to none once the world is calm and back up as soon as input
    /// returns (<see cref="MotionGain"/>). A decoration multiplies its swing by it; at 0 it sits in
    /// its rest pose and stops changing, so the screen can stop being redrawn.
    /// </summary>
    public float motion => _motion.Value;

    /// <summary>
    /// The world is calm this frame and asks decorations to come to rest (what eases
    /// <see cref="motion"/> down): for a decoration that stops in its own way, braking to a pose
    /// or taking it at once, instead of fading its swing.
    /// </summary>
    public bool settling { get; private set; }

    internal void Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        unscaledDeltaTime = (float)realSeconds;
        realtimeSinceStartup += realSeconds;
        float step = (float)Math.Min(realSeconds, maximumDeltaTime);
        deltaTime = step * _timeScale;
        time += deltaTime;
        frameCount++;
    }

    /// <summary>
    /// Once a frame, before the each-frame calls: the world's calm (<see cref="FramePacer.Calm"/>)
    /// decides how much decorations move for the whole frame.
    /// </summary>
    internal void SettleMotion(bool calm)
    {
        settling = calm;
        _motion.Update(calm, unscaledDeltaTime);
    }

    /// <summary>A new scene arrives in full motion; if the world stays calm, it settles from there.</summary>
    internal void RestartMotion() => _motion = default;

    /// <summary>How far the clock has run into the next fixed step, from 0 to 1.</summary>
    internal float FixedStepFraction => fixedDeltaTime > 0 ? (float)Math.Clamp(_fixedAccumulator / fixedDeltaTime, 0, 1) : 0;

    /// <summary>
    /// How many fixed steps of <see cref="fixedDeltaTime"/> this frame's scaled time completes,
    /// carrying the rest to the next frame. More than <paramref name="max"/> (after a long run of
    /// heavy frames) gives <paramref name="max"/> and drops the backlog, so a stall is not
    /// followed by hundreds of steps.
    /// </summary>
    internal int TakeFixedSteps(int max)
    {
        _fixedAccumulator += deltaTime;
        float step = fixedDeltaTime;
        int steps = 0;
        while (step > 0 && _fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            if (++steps > max)
            {
                _fixedAccumulator = 0;
                return max;
            }
        }
        return steps;
    }
}
