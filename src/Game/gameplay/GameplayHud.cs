using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// Shows what the built level is (its category, its place, its name) and starts the clock at the
/// level's own time (longer after time's-ups in a row on it, <see cref="ClockHelp"/>); when no level could be built, says so and offers the way home.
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

    /// <summary>The picture's name in the bar: a long name (a fire engine in Spanish) a little smaller, never below 56.</summary>
    public static float TitleSize(string name) => MathF.Max(56, MathF.Min(84, 84f * 11 / Breadth(name)));

    /// <summary>The category and place in the chip, a little smaller when long.</summary>
    public static float ChipSize(string text) => MathF.Max(36, MathF.Min(46, 46f * 13 / Breadth(text)));

    // A line in the Cyrillic face is broader, its digits and spaces too.
    private static float Breadth(string text) =>
        MathF.Max(1, text.Length * (text.Any(c => c is >= '\u0400' and < '\u0530') ? 1.25f : 1));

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
        if (title != null) { title.text = Texts.Picture(f.Name); title.fontSize = TitleSize(title.text); }
        if (chip != null) chip.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get("Chip"), Texts.Category(f.Category), f.Index + 1, f.Count);
        if (chip != null) chip.fontSize = ChipSize(chip.text);
        if (chipPanel != null && PictureCategories.Named(f.Category) is { } category) chipPanel.color = category.Colour;
        if (GameTimer.Instance is { IsAlive: true } timer)
        {
            // The picture's own time, longer after time's-ups in a row on it.
            timer.elapsedTime = ClockHelp.TimeFor(f);
            timer.UpdateTimerText();
        }
    }
}
