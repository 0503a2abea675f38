using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>Turns its object about the world's vertical axis at 100 degrees per second, keeping its starting tilt.</summary>
public sealed class Rotate : Component
{
    private Vector3 angle;

    protected override void OnStart() => angle = transform.eulerAngles;

    protected override void OnUpdate()
    {
        angle.Y += Time.deltaTime * 100;
        transform.eulerAngles = angle;
    }
}
