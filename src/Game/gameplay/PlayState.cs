using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Whether a level is being played with nothing over it: the one place that says which panels
/// stop play. The level's own panels (pause, level complete, level failed) are <see cref="Modal"/>
/// overlays, as are the panels that come from outside the level (an advert, the grown-ups' gate,
/// the consent form).
/// </summary>
public static class PlayState
{
    /// <summary>
    /// The level is up with none of its own panels over it. A panel from outside the level may
    /// stand over it for a while (an advert): the level goes on beneath, and losing focus then
    /// still pauses it.
    /// </summary>
    public static bool Playing(GamePlay? play) =>
        play is { IsAlive: true } p && !Shown(p.pausePanel) && !Shown(p.levelCompletePanel) && !Shown(p.levelFailedPanel);

    /// <summary>Playing, and no modal panel at all is up: the pointer, the keys and the switch reach the level.</summary>
    public static bool Unobstructed(GamePlay? play) => Playing(play) && play!.World.ModalPanel is null;

    private static bool Shown(GameObject? panel) => panel is { activeInHierarchy: true };
}
