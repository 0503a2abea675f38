using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>Rescales its object when a trigger touches it in the very frame the pointer went down.</summary>
public sealed class scalePosition : Component
{
    public Vector3 scaleChange = Vector3.One;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (Input.GetMouseButtonDown(0)) transform.localScale = transform.localScale * scaleChange;
    }
}
