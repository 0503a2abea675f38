using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// Shows what the built level is (its category, its place, its name) and starts the clock at the
/// level's own time; when no level could be built, says so and offers the way home.
/// </summary>
public sealed class GameplayHud : Component
{
    public GamePlay play;
    public Label title;
    public Label chip;
    public UIImage? chipPanel;
    public GameObject noPicturePanel;
    /// <summary>What only a built level has anything to show in.</summary>
    public GameObject[] levelOnly = Array.Empty<GameObject>();

    protected override void OnStart()
    {
        var info = play?.BuiltLevel?.GetComponent<LevelInfo>();
        if (info is null)
        {
            // The clock of a level that is not there would only end in a time's-up panel.
            GameTimer.Instance?.StopTimer();
            noPicturePanel?.SetActive(true);
            foreach (var o in levelOnly) o?.SetActive(false);
            return;
        }
        var f = info.facts;
        if (title != null) title.text = Texts.Picture(f.Name);
        if (chip != null) chip.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get("Chip"), Texts.Category(f.Category), f.Index + 1, f.Count);
        if (chipPanel != null && PictureCategories.Named(f.Category) is { } category) chipPanel.color = category.Colour;
        if (GameTimer.Instance is { IsAlive: true } timer)
        {
            timer.elapsedTime = f.Time;
            timer.UpdateTimerText();
        }
    }
}
