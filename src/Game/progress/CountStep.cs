namespace PicturePuzzle.Game;

/// <summary>The one rule both count-ups move by: a step of at most <c>d</c> toward the target, landing on it exactly.</summary>
internal static class CountStep
{
    public static float Toward(float current, float target, float d)
    {
        float gap = target - current;
        if (MathF.Abs(gap) <= d) return target;
        return current + (gap >= 0 ? d : -d);
    }
}
