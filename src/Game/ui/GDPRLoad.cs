using System.Collections;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Moves the start scene on to the splash after <see cref="duration"/> seconds, whatever the
/// consent flow is doing, so a stuck or failed consent request never keeps the child waiting.
/// </summary>
public sealed class GDPRLoad : Component
{
    public float duration = 10;

    protected override void OnStart() => StartRoutine(nameof(splashPopup));

    private IEnumerator splashPopup()
    {
        yield return new WaitSeconds(duration);
        World.Scenes.LoadScene(1);
    }
}
