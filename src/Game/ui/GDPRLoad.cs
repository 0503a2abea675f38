using System.Collections;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Moves the start scene on to the splash after <see cref="duration"/> seconds, whatever the
/// consent flow is doing, so a stuck or failed consent request never keeps the child waiting.
/// A grown-up who is at the grown-ups' gate to answer the consent form when the time is up is
/// not cut off: the scene waits until the gate is passed (the answer then moves the game on by
/// itself) or shut (by its cross, a wrong number or its own time limit).
/// </summary>
public sealed class GDPRLoad : Component
{
    public float duration = 10;

    protected override void OnStart() => StartRoutine(nameof(splashPopup));

    private IEnumerator splashPopup()
    {
        yield return new WaitSeconds(duration);
        while (GrownUpAtTheGate()) yield return null;
        World.Scenes.LoadScene(1);
    }

    private bool GrownUpAtTheGate() => World.FindObjectsOfType<GrownUpsGate>().Exists(g => g.IsAlive && g.IsOpen);
}
