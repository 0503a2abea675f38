using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// Keeps a piece's drawing order: the held piece above every other, loose pieces above placed
/// ones, all above the outlines. Also hides the piece until it has taken its tray size.
/// </summary>
public sealed class PieceLift : Component
{
    private cccc? _piece;
    private ShapeRenderer? _renderer;
    private ShapeRenderer? _glow;

    protected override void OnCreate()
    {
        _piece = GetComponent<cccc>();
        _renderer = GetComponent<ShapeRenderer>();
        _glow = transform.Find(LevelBuilder.GlowName)?.gameObject.GetComponent<ShapeRenderer>();
        // Built at full size, the piece takes its tray size on its first frame; not seen before.
        if (_renderer != null) _renderer.opacity = 0;
    }

    protected override void OnStart()
    {
        if (_renderer != null) _renderer.opacity = 1;
    }

    protected override void OnUpdate()
    {
        if (_piece is null || _renderer is null) return;
        _renderer.sortingOrder = _piece.drag ? GameplayLayout.HeldOrder
            : _piece.canFit && !_piece.move ? GameplayLayout.PlacedOrder
            : GameplayLayout.LooseOrder;
        if (_glow != null) _glow.sortingOrder = _renderer.sortingOrder - 1;
    }
}
