using System.Text;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The sticker album: every picture a child has finished, whichever way it left the well-done
/// panel. Kept under one stored key as one run of marks per category, in play order, separated
/// by commas: "1" a finished picture, "0" one not yet, trailing "0"s left out ("11,,1" is the
/// first two Animals pictures and the first Food picture). Absent, nothing is finished.
/// </summary>
public static class Album
{
    public const string Key = "Album";

    /// <summary>The stored album: per category, whether each of its pictures is finished.</summary>
    public static Pages Read()
    {
        var value = Prefs.GetString(Key);
        var runs = Parse(value, out bool whole);
        // Whatever can be read is kept; the next finished picture writes the value afresh.
        if (!whole) World.Current.Log.Error($"\"{Key}\" holds \"{value}\", not all of it an album: keeping the pictures it names as finished");
        return new Pages(runs);
    }

    /// <summary>Whether picture <paramref name="index"/> of category <paramref name="category"/> is finished.</summary>
    public static bool IsFinished(int category, int index) => Read().IsFinished(category, index);

    /// <summary>Sticks the picture in (the stored settings reach the disk at the end of the frame).</summary>
    public static void Finish(int category, int index)
    {
        if ((uint)category >= (uint)PictureCategories.Count || index < 0) return;
        var pages = Read();
        if (pages.IsFinished(category, index) && Prefs.GetString(Key) == Format(pages.Runs)) return;
        var runs = pages.Runs.ToArray();
        var marks = runs[category].PadRight(index + 1, '0').ToCharArray();
        marks[index] = '1';
        runs[category] = new string(marks);
        Prefs.SetString(Key, Format(runs));
    }

    /// <summary>The stored value for these runs of marks, one per category.</summary>
    public static string Format(IReadOnlyList<string> runs)
    {
        var sb = new StringBuilder();
        for (int c = 0; c < runs.Count; c++)
        {
            if (c > 0) sb.Append(',');
            sb.Append(runs[c].TrimEnd('0'));
        }
        return sb.ToString().TrimEnd(',');
    }

    /// <summary>
    /// The runs of marks of a stored value, one per category. <paramref name="whole"/> says whether
    /// all of it read as an album; where not, a mark other than 1 counts as not finished and runs
    /// beyond the last category are left out.
    /// </summary>
    public static string[] Parse(string value, out bool whole)
    {
        var runs = new string[PictureCategories.Count];
        Array.Fill(runs, "");
        whole = true;
        if (value.Length == 0) return runs;
        var parts = value.Split(',');
        if (parts.Length > runs.Length) whole = false;
        for (int c = 0; c < Math.Min(parts.Length, runs.Length); c++)
        {
            if (parts[c].Any(ch => ch is not ('0' or '1'))) whole = false;
            runs[c] = new string(parts[c].Select(ch => ch == '1' ? '1' : '0').ToArray());
        }
        return runs;
    }

    /// <summary>One reading of the album.</summary>
    public sealed class Pages(string[] runs)
    {
        public IReadOnlyList<string> Runs => runs;

        public bool IsFinished(int category, int index) =>
            (uint)category < (uint)runs.Length && (uint)index < (uint)runs[category].Length && runs[category][index] == '1';

        /// <summary>How many pictures of the category are finished.</summary>
        public int FinishedIn(int category) => (uint)category < (uint)runs.Length ? runs[category].Count(c => c == '1') : 0;
    }
}
