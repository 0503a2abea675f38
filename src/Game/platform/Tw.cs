/*
 * Extension methods that let interface code start a tween straight from the object it moves, each
 * passing its arguments to the current world's runner.
 */
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>The tweens the interface uses: local scale, anchored position and canvas-group opacity.</summary>
public static class Tw
{
    /// <summary>
    /// Looked up on every call, so nothing here holds on to a past world.
    /// </summary>
    private static TweenRunner Runner => World.Current.Tweens;

    public static Tween DOScale(this Transform t, Vector3 to, float duration) => Runner.ScaleTo(t, to, duration);
    /// <summary>
    /// One number scales all axes alike: 0.5 becomes (0.5, 0.5, 0.5).
    /// </summary>
    public static Tween DOScale(this Transform t, float to, float duration) => Runner.ScaleTo(t, new Vector3(to), duration);
    public static Tween DOAnchorPos(this RectTransform r, Vector2 to, float duration, bool snapping = false) => Runner.AnchorPosTo(r, to, duration, snapping);
    public static Tween DOFade(this CanvasGroup g, float to, float duration) => Runner.FadeTo(g, to, duration);
}
