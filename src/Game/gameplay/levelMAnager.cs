using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Keeps a level number for builds that carry one scene per level ("Level1", "Level2", ...).
/// The category flow of the gameplay scene does not use it.
/// </summary>
public sealed class levelMAnager : Component
{
    private const string LevelKey = PrefKeys.CurrentLevel;

    public static int GetCurrentLevel() => Prefs.GetInt(LevelKey, 1);

    public static void LoadLevel(int levelNumber)
    {
        Prefs.SetInt(LevelKey, levelNumber);
        World.Current.Scenes.LoadScene("Level" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void LoadNextLevel()
    {
        int n = Prefs.GetInt(LevelKey, 1);
        Prefs.SetInt(LevelKey, n + 1);
        World.Current.Scenes.LoadScene("Level" + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
