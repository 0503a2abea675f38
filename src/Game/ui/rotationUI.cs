using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>Keeps its object turning about its own axes, <see cref="rotation"/> degrees per second each.</summary>
public sealed class rotationUI : Component
{
    public Vector3 rotation;

    protected override void OnUpdate() => transform.Rotate(rotation * Time.deltaTime);
}
