/*
 * Animates a transform's scale, a rect's anchored position or a canvas group's alpha from the
 * value found at creation to a given end value. The start methods of TweenRunner go through Add,
 * which reads the start value and queues the tween. Each Advance call then steps the queue, writes
 * the eased values and sweeps out tweens that have ended. The three kinds share one Vector3 path,
 * with unused axes left at zero.
 */
using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// A running tween. It takes its start value when it is created, advances on scaled time, and ends when its target
/// dies or it is killed.
/// </summary>
public sealed class Tween
{
    internal enum Kind { LocalScale, AnchoredPosition, Alpha }

    internal Kind What;
    /// <summary>
    /// Null for LocalScale, where liveness is judged by Tr's game object instead; Read and Write
    /// cast it to the component type for the other kinds.
    /// </summary>
    internal Component? Target;
    internal Transform? Tr;
    internal Vector3 From, To;
    internal float Duration, Elapsed;
    internal bool Snapping;

    public Ease ease { get; internal set; } = Ease.OutQuad;
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    public Tween SetEase(Ease e) { ease = e; return this; }
    /// <summary>
    /// Leaves the target at its last written value and IsComplete false; the tween stays listed
    /// until the next Advance.
    /// </summary>
    public void Kill() => IsActive = false;
}

/// <summary>Starts and advances tweens of local scale, anchored position and canvas-group opacity.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public const Ease DefaultEase = Ease.OutQuad;
    public int ActiveCount => _tweens.Count;

    public Tween ScaleTo(Transform target, Vector3 to, float duration) =>
        Add(Tween.Kind.LocalScale, null, target, to, duration, false);

    public Tween AnchorPosTo(RectTransform target, Vector2 to, float duration, bool snapping = false) =>
        Add(Tween.Kind.AnchoredPosition, target, target.transform, new Vector3(to, 0), duration, snapping);

    public Tween FadeTo(CanvasGroup target, float to, float duration) =>
        Add(Tween.Kind.Alpha, target, target.transform, new Vector3(to, 0, 0), duration, false);

    private Tween Add(Tween.Kind kind, Component? target, Transform tr, Vector3 to, float duration, bool snapping)
    {
        var t = new Tween { What = kind, Target = target, Tr = tr, To = to, Duration = MathF.Max(0, duration), Snapping = snapping, ease = DefaultEase };
        // Read picks its source from What, Target and Tr, so this has to follow the initializer.
        t.From = Read(t);
        _tweens.Add(t);
        return t;
    }

    internal void Advance(float dt)
    {
        if (_tweens.Count == 0) return;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !TargetAlive(t)) { t.IsActive = false; continue; }
            t.Elapsed += dt;
            // A zero duration jumps straight to the end, which also avoids dividing by zero.
            float k = t.Duration <= 0 ? 1f : Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            // The last step bypasses the curve, so the factor is exactly 1 whatever the easing
            // returns there.
            float e = k >= 1f ? 1f : Easing.Evaluate(t.ease, k);
            Write(t, t.From + (t.To - t.From) * e);
            if (k >= 1f)
            {
                t.IsComplete = true;
                t.IsActive = false;
            }
        }
        // Removal waits until the loop is over so that its indexes stay valid.
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    private static bool TargetAlive(Tween t) => t.Target?.IsAlive ?? t.Tr!.gameObject.IsAlive;

    private static Transform TransformOf(Tween t) => t.Tr!;

    private static Vector3 Read(Tween t) => t.What switch
    {
        Tween.Kind.LocalScale => TransformOf(t).localScale,
        Tween.Kind.AnchoredPosition => new Vector3(((RectTransform)t.Target!).anchoredPosition, 0),
        _ => new Vector3(((CanvasGroup)t.Target!).alpha, 0, 0),
    };

    private static void Write(Tween t, Vector3 v)
    {
        switch (t.What)
        {
            case Tween.Kind.LocalScale:
                TransformOf(t).localScale = v;
                break;
            case Tween.Kind.AnchoredPosition:
                var p = new Vector2(v.X, v.Y);
                // Only the written value is rounded; From and Elapsed keep their fractions, so
                // rounding does not build up between frames.
                if (t.Snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                ((RectTransform)t.Target!).anchoredPosition = p;
                break;
            default:
                ((CanvasGroup)t.Target!).alpha = v.X;
                break;
        }
    }
}
