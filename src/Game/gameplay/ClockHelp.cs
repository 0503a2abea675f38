using System.Globalization;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The clock never locks a child out: after two "Time's up!" in a row on the same picture, its
/// next try has half as much time again as the picture's own, and each further time's up adds
/// another half, up to three times as much. Finishing the picture, or starting another, gives
/// back the picture's own time. The picture and its run of time's-ups are kept in the stored
/// settings (a child who goes home and comes back still has the longer clock).
/// </summary>
public static class ClockHelp
{
    /// <summary>"Category/index/count": the picture that ran out of time last, and how many times in a row.</summary>
    public const string Key = "TimesUp";

    /// <summary>Time's-ups in a row before the clock gives more time.</summary>
    public const int After = 2;
    public const float Step = 0.5f, Most = 3f;

    /// <summary>How many times a picture's own time the next try has after <paramref name="timesUpInARow"/>.</summary>
    public static float Scale(int timesUpInARow) =>
        timesUpInARow < After ? 1 : MathF.Min(Most, 1 + Step * (timesUpInARow - After + 1));

    /// <summary>The time of a try at the picture: its own, longer after time's-ups in a row on it.</summary>
    public static float TimeFor(LevelInfo.Facts level)
    {
        var (category, index, count) = Read();
        if (count > 0 && !Same(level, category, index))
        {
            // Another picture: its own time, and the run of the last one is over.
            Prefs.DeleteKey(Key);
            count = 0;
        }
        return level.Time * Scale(count);
    }

    /// <summary>The clock ran out on this picture.</summary>
    public static void TimesUp(LevelInfo.Facts level)
    {
        var (category, index, count) = Read();
        count = Same(level, category, index) ? count + 1 : 1;
        Prefs.SetString(Key, string.Create(CultureInfo.InvariantCulture, $"{level.Category}/{level.Index}/{count}"));
    }

    /// <summary>The picture was finished: its next try, and any other picture, has its own time.</summary>
    public static void Finished(LevelInfo.Facts level)
    {
        if (Prefs.HasKey(Key)) Prefs.DeleteKey(Key);
    }

    private static bool Same(LevelInfo.Facts level, string category, int index) =>
        string.Equals(level.Category, category, StringComparison.Ordinal) && level.Index == index;

    private static (string Category, int Index, int Count) Read()
    {
        var text = Prefs.GetString(Key);
        if (text.Length == 0) return ("", -1, 0);
        var parts = text.Split('/');
        if (parts.Length == 3
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            return (parts[0], index, count);
        World.Current.Log.Error($"\"{Key}\" holds \"{text}\", not a picture and a count: the clock starts from the picture's own time");
        Prefs.DeleteKey(Key);
        return ("", -1, 0);
    }
}
