using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The game's window on the stored settings: 32-bit integers and strings by case-sensitive key.
/// Changes reach the disk at the end of the frame in which they were made.
/// </summary>
public static class Prefs
{
    private static SettingsStore Store => World.Current.Store;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
