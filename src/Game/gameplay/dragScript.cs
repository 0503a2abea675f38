using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The trigger child of a piece. Its object's name is the piece's identity: a drop area accepts
/// it when the area's <see cref="correctPieceSlot.correctPiece"/> bears exactly that name.
/// </summary>
public sealed class dragScript : Component
{
    public cccc obj;

    protected override void OnStart()
    {
        obj = transform.parent?.gameObject.GetComponent<cccc>()!;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag("DropArea") && IsOwnArea(other))
        {
            obj.position = other.transform.position;
            obj.canFit = true;
            if (LevelHandler.Instance != null) LevelHandler.Instance.correctTilesCount += 1;
        }
        if (other.CompareTag("Puzzle")) obj.isCollide = true;
        if (other.CompareTag("backGround")) obj.isCollideBg = true;
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.CompareTag("DropArea") && IsOwnArea(other))
        {
            obj.canFit = false;
            if (LevelHandler.Instance != null) LevelHandler.Instance.correctTilesCount -= 1;
        }
        if (other.CompareTag("Puzzle")) obj.isCollide = false;
        if (other.CompareTag("backGround")) obj.isCollideBg = false;
        World.UnloadUnusedAssets();
    }

    // An area without its slot, or with no piece named in it, accepts nobody.
    private bool IsOwnArea(Collider2D area)
    {
        var expected = area.gameObject.GetComponent<correctPieceSlot>()?.correctPiece?.name;
        return expected != null && string.Equals(gameObject.name, expected, StringComparison.Ordinal);
    }
}
