using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// Where things sit in the gameplay scene, in world units (one world unit is one design unit;
/// origin at the screen centre, y up): the picture on the left, the tray of loose pieces on the right.
/// </summary>
public static class GameplayLayout
{
    // Picture and tray stand between the bar along the top and the banner strip along the bottom
    // (BannerKit.Strip): no outline, piece or button ever sits under a banner.
    public static readonly Vector2 PictureCenter = new(-330, 25);
    public const float BoardSize = 780;

    public static readonly RectF Tray = RectF.FromCenter(new Vector2(575, 25), new Vector2(650, 780));
    public const float TrayPadding = 24;

    /// <summary>Outlines, placed pieces, loose pieces and the held piece, bottom to top.</summary>
    public const int BackgroundOrder = -100, BoardOrder = -20, OutlineOrder = 10, PlacedOrder = 20, LooseOrder = 30, HeldOrder = 40;
}
