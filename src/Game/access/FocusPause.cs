using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// When the window loses focus during play, the level pauses as after the pause button (the
/// pause panel, the clock stopped), but without the pause button's advertisement: nobody chose
/// to stop. The engine keeps every sound silent until focus returns.
/// </summary>
public sealed class FocusPause : Component
{
    public GamePlay? play;

    protected override void OnUpdate()
    {
        if (!World.Focus.lostThisFrame || play is not { IsAlive: true } p) return;
        // Under an advert too: the level goes on beneath it.
        if (p.gamePlayPanel is not { activeInHierarchy: true } || !PlayState.Playing(p)) return;
        GameTimer.Instance?.StopTimer();
        p.pausePanel?.SetActive(true);
        p.gamePlayPanel?.SetActive(false);
        p.particleCamera?.SetActive(true);
        World.Log.Line("focus lost: paused");
    }
}
