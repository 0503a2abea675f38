using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Keeps its object turning about its own axes, <see cref="rotation"/> degrees per second each.
/// Once nobody has touched the game for a while it slows to a stop, and turns again on the next input.
/// </summary>
public sealed class rotationUI : Component
{
    public Vector3 rotation;

    protected override void OnUpdate()
    {
        float share = Time.motion;
        if (share > 0) transform.Rotate(rotation * (Time.deltaTime * share));
    }
}
