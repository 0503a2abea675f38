/*
 * Animates a reward amount on its labels without touching the stored balance. CountCashTo resets
 * the shown amount and replaces any running count, then the routine advances it once per frame
 * until it equals the target.
 */
using System.Collections;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>Counts one amount up from zero on its labels: the reward on the level-complete panel.</summary>
public sealed class CounterText : Component
{
    public static CounterText? Instance;
    internal static void ResetStatics() => Instance = null;

    public float CountDuration = 1f;
    private float currentCashValue;
    private float targetCashValue;
    private Routine? CashRoutine;
    public Label[] CashTexts = Array.Empty<Label>();

    private readonly NumberText _shown = new();

    protected override void OnCreate()
    {
        if (Instance is not { IsAlive: true }) Instance = this;
    }

    public void CountCashTo(float value)
    {
        currentCashValue = 0;
        targetCashValue = 0 + value;
        // Two routines would both move currentCashValue, so the earlier one has to stop.
        if (CashRoutine != null) StopRoutine(CashRoutine);
        CashRoutine = StartRoutine(CountCashTextTo(targetCashValue));
    }

    public IEnumerator CountCashTextTo(float targetValue)
    {
        // The rate is fixed before the loop: 20 over 1 second with frames of 0.25 seconds shows 5,
        // 10, 15, 20.
        float rate = MathF.Abs(targetValue - currentCashValue) / CountDuration;
        // Exact float comparison ends the loop because CountStep returns the target itself on the
        // last step.
        while (currentCashValue != targetValue)
        {
            currentCashValue = CountStep.Toward(currentCashValue, targetValue, rate * Time.deltaTime);
            var text = _shown.For((int)currentCashValue);
            foreach (var l in CashTexts)
                if (l != null) l.text = text;
            yield return null;
        }
    }
}
