using System.Collections;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The splash sequence: logo and splash picture for six seconds, a chance for an app-open
/// advertisement, four more seconds, then the main menu through the scene's loader.
/// </summary>
public sealed class Splash : Component
{
    public GameObject? splash;
    public GameObject? loadingPanel;
    public GameObject? androidLogo;
    public GameObject? IOSLogo;

    protected override void OnStart() => StartRoutine(Sequence());

    private IEnumerator Sequence()
    {
        androidLogo?.SetActive(true);
        IOSLogo?.SetActive(false);
        splash?.SetActive(true);
        yield return new WaitSeconds(6);
        // The manager lives from the start scene on; a splash entered some other way simply goes on.
        if (appOpenManager.instance is { IsAlive: true } appOpen) appOpen.ShowAdIfAvailable();
        yield return new WaitSeconds(4);
        loading.Instance?.LoadScene(2);
        yield return null;
    }
}
