using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Turns its object about the world's vertical axis at 100 degrees per second, keeping its starting
/// tilt. Once nobody has touched the game for a while it brakes to a stop face-on, as it started
/// or turned half round (what it turns is drawn flat, so both faces look alike), and turns again
/// on the next input.
/// </summary>
public sealed class Rotate : Component
{
    private const float Speed = 100, Braking = 200;

    private Vector3 angle;
    private float front;
    private float? stopAt;

    protected override void OnStart()
    {
        angle = transform.eulerAngles;
        front = angle.Y;
    }

    protected override void OnUpdate()
    {
        float step = Time.deltaTime * Speed;
        if (!Time.settling)
        {
            stopAt = null;
        }
        else
        {
            // The next face-on angle beyond the braking distance, reached at a steady deceleration.
            stopAt ??= front + 180 * MathF.Ceiling((angle.Y - front + Speed * Speed / (2 * Braking)) / 180);
            float left = stopAt.Value - angle.Y;
            if (left <= 0) return;
            step = MathF.Min(left, MathF.Min(step, Time.deltaTime * MathF.Sqrt(2 * Braking * left) + 1e-3f));
        }
        angle.Y += step;
        transform.eulerAngles = angle;
    }
}
