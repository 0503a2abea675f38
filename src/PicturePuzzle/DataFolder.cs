namespace PicturePuzzle;

/// <summary>Where the game keeps its settings and log when no --data-dir is given.</summary>
internal static class DataFolder
{
    /// <summary>
    /// The per-user data folder: %APPDATA%\PicturePuzzle on Windows, ~/Library/Application
    /// Support/PicturePuzzle on macOS, $XDG_DATA_HOME/PicturePuzzle or ~/.local/share/PicturePuzzle
    /// elsewhere (.NET's LocalApplicationData there already follows the XDG rules, an unset or
    /// relative XDG_DATA_HOME included).
    /// </summary>
    public static string Default()
    {
        const string app = "PicturePuzzle";
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), app);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", app);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), app);
    }
}
