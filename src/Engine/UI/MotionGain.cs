namespace PicturePuzzle.Engine;

/// <summary>
/// How much of their motion looping decorations show: all of it while someone is about, easing
/// smoothly down to none once the world is calm (<see cref="FramePacer.Calm"/>) and back up as
/// soon as input returns. The world keeps one, stepped once a frame, and hands its value to every
/// decoration as <see cref="TimeInfo.motion"/>. Starts at full motion, and so does every new scene.
/// </summary>
public struct MotionGain
{
    /// <summary>Seconds from full motion to rest.</summary>
    public const float SettleSeconds = 0.8f;
    /// <summary>Seconds from rest back to full motion: waking should be quick.</summary>
    public const float WakeSeconds = 0.3f;

    // 0 is full motion, so a fresh value moves.
    private float _rest;

    /// <summary>The share of the motion to show, 0 to 1, eased at both ends.</summary>
    public readonly float Value
    {
        get
        {
            float x = 1 - _rest;
            return x * x * (3 - 2 * x);
        }
    }

    /// <summary>Moves one frame of <paramref name="realSeconds"/> towards rest or motion; returns the new share.</summary>
    public float Update(bool calm, float realSeconds)
    {
        float dt = MathF.Max(0, realSeconds);
        _rest = calm ? MathF.Min(1, _rest + dt / SettleSeconds) : MathF.Max(0, _rest - dt / WakeSeconds);
        return Value;
    }
}
