using System.Globalization;
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// A loose picture piece: waits in the tray at reduced size, grows to full size and follows the
/// pointer while held, and on release either snaps onto its own drop area or glides back.
/// </summary>
public sealed class cccc : Component
{
    public static cccc? Instance;
    internal static void ResetStatics() => Instance = null;

    private Vector3 offset;
    private Collider2D? collider2D;

    public string destinationTag = "DropArea";
    public bool canFit;
    public bool isCollide;
    public bool isCollideBg;
    public bool move;
    public Vector3 originalPosition;
    public Vector3 position;
    public Vector3 originalScale;
    public float reductionFactor = -0.2f;
    public bool drag;

    // Where the piece is held when not by the pointer: a tap, the keys or a switch carry it
    // through the same pick-up, follow and let-go as a drag.
    private Vector3? steer;

    protected override void OnCreate()
    {
        collider2D = GetComponent<Collider2D>();
        Instance = this;
    }

    protected override void OnStart()
    {
        originalScale = transform.localScale;
        transform.localScale = transform.localScale * reductionFactor;
        originalPosition = transform.localPosition;
    }

    protected override void OnPointerPress() => PickUp();

    /// <summary>What a press does: full size, held at the grab point.</summary>
    public void PickUp()
    {
        World.UnloadUnusedAssets();
        transform.localScale = originalScale;
        offset = transform.position - HoldPoint();
        drag = true;
    }

    /// <summary>
    /// Hands the piece to a point other than the pointer (null gives it back to the pointer). A
    /// piece picked up while steered keeps its centre on the point and follows it in each physics step.
    /// </summary>
    public void Steer(Vector3? point) => steer = point;

    public bool IsSteered => steer.HasValue;

    protected override void OnPhysicsStep()
    {
        if (drag) transform.position = HoldPoint() + offset;
        if (move)
        {
            // 50000 units a second: any return inside the play area ends in a single step.
            float step = Time.fixedDeltaTime * 50000f;
            var local = transform.localPosition;
            var delta = originalPosition - local;
            float s = delta.LengthSquared();
            transform.localPosition = s == 0 || (step >= 0 && s <= step * step)
                ? originalPosition
                : local + delta / MathF.Sqrt(s) * step;
            if ((transform.localPosition - originalPosition).LengthSquared() < 9.9999994e-11f) move = false;
        }
    }

    protected override void OnPointerRelease()
    {
        // A piece carried by the keys is not the pointer's to let go.
        if (!steer.HasValue) LetGo();
    }

    /// <summary>What a release does: snap onto the own area when over it, otherwise back to the tray.</summary>
    public void LetGo()
    {
        drag = false;
        World.UnloadUnusedAssets();
        if (canFit)
        {
            transform.position = position;
            GamePlay.Instance?.ShapePlacedSound?.Play();
            var level = LevelHandler.Instance;
            if (level is null) return;
            level.CheckPuzzleCompletion();
            World.Log.Line("count = " + level.correctTilesCount.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            move = true;
            transform.localScale = transform.localScale * reductionFactor;
        }
    }

    private Vector3 HoldPoint() => steer ?? MouseWorldPosition();

    /// <summary>The pointer in the world, as the frame located it once for everyone (the window point while there is no camera).</summary>
    public Vector3 MouseWorldPosition() =>
        Input.WorldPoint is { } world ? new Vector3(world.X, world.Y, 0) : Input.mousePosition;
}
