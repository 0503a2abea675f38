using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>How one picture went, for the growth of the cut pictures.</summary>
public enum PictureOutcome
{
    /// <summary>Finished before the clock ran out, with few misses.</summary>
    Easy,
    /// <summary>Finished in time, with more than a few misses but not many.</summary>
    Fair,
    /// <summary>The clock ran out, or the picture took many misses.</summary>
    Struggle,
}

/// <summary>
/// The size of a picture in the second way to play (the picture cut into more pieces): 6, 9 or
/// 12 pieces, fixed by a grown-up in the corner or grown by itself. Growing by itself, it starts at
/// 6; three easy pictures in a row make the next picture one size bigger, two struggles in a row
/// one size smaller, never below 6 nor above 12. The size reached and the run of outcomes are kept
/// in the stored settings, so they carry over from picture to picture and from run to run.
/// </summary>
public static class PuzzleGrowth
{
    /// <summary>The piece counts, smallest first.</summary>
    public static readonly int[] Sizes = [6, 9, 12];

    /// <summary>Easy pictures in a row that make the next one bigger.</summary>
    public const int EasyRun = 3;
    /// <summary>Struggles in a row that make the next one smaller.</summary>
    public const int StruggleRun = 2;

    /// <summary>The grown-up's choice: 6, 9 or 12 fixes the size; absent (or anything else) lets it grow by itself.</summary>
    public const string FixedKey = "PieceCount";
    /// <summary>The size the pictures have grown to (6 while absent).</summary>
    public const string SizeKey = "GrowSize";
    /// <summary>The run of outcomes: n &gt; 0 easy pictures in a row, n &lt; 0 struggles in a row, 0 neither.</summary>
    public const string RunKey = "GrowRun";

    /// <summary>The way to play in which pictures are cut into more pieces (the second card).</summary>
    public const int CutMode = 1;

    /// <summary>
    /// How many pieces the next picture is cut into: null plays it as drawn (the first way to
    /// play), else 6, 9 or 12. The one question the level's build asks.
    /// </summary>
    public static int? PieceCount() => Prefs.GetInt(PrefKeys.Mode) == CutMode ? Size : null;

    /// <summary>The size in force in the cut way to play: the grown-up's, else the one grown to.</summary>
    public static int Size => Fixed ?? Grown;

    /// <summary>The size a grown-up fixed, or null while it grows by itself.</summary>
    public static int? Fixed => Prefs.GetInt(FixedKey) is var n && Array.IndexOf(Sizes, n) >= 0 ? n : null;

    /// <summary>The size grown to; a stored value that is no size counts as the smallest.</summary>
    public static int Grown => Prefs.GetInt(SizeKey, Sizes[0]) is var n && Array.IndexOf(Sizes, n) >= 0 ? n : Sizes[0];

    /// <summary>Few misses: at most one for every three pieces.</summary>
    public static bool FewMisses(int misses, int pieces) => misses <= pieces / 3;

    /// <summary>Many misses: as many as there are pieces, or more.</summary>
    public static bool ManyMisses(int misses, int pieces) => misses >= Math.Max(1, pieces);

    /// <summary>What a try at a picture with <paramref name="pieces"/> pieces counts as.</summary>
    public static PictureOutcome Judge(bool ranOut, int misses, int pieces) =>
        ranOut || ManyMisses(misses, pieces) ? PictureOutcome.Struggle
        : FewMisses(misses, pieces) ? PictureOutcome.Easy
        : PictureOutcome.Fair;

    /// <summary>The size and run after one more outcome (the rule, without the stored settings).</summary>
    public static (int Size, int Run) After(int size, int run, PictureOutcome outcome)
    {
        int i = Math.Max(0, Array.IndexOf(Sizes, size));
        switch (outcome)
        {
            case PictureOutcome.Easy:
                run = Math.Max(run, 0) + 1;
                if (run < EasyRun) return (Sizes[i], run);
                return (Sizes[Math.Min(i + 1, Sizes.Length - 1)], 0);
            case PictureOutcome.Struggle:
                run = Math.Min(run, 0) - 1;
                if (-run < StruggleRun) return (Sizes[i], run);
                return (Sizes[Math.Max(i - 1, 0)], 0);
            default:
                // Neither easy nor a struggle: no run goes on through it.
                return (Sizes[i], 0);
        }
    }

    /// <summary>
    /// Counts one try at a picture: only in the cut way to play while the size grows by itself
    /// (a size the grown-up fixed stays as it is, and so does the size grown to meanwhile).
    /// </summary>
    public static void Record(PictureOutcome outcome)
    {
        if (Prefs.GetInt(PrefKeys.Mode) != CutMode || Fixed is not null) return;
        int before = Grown;
        var (size, run) = After(before, Prefs.GetInt(RunKey), outcome);
        Prefs.SetInt(SizeKey, size);
        Prefs.SetInt(RunKey, run);
        if (size != before) World.Current.Log.Line(FormattableString.Invariant($"pieces: {before} to {size} for the next picture"));
    }

    /// <summary>The corner's choices in the order a press steps through them: grows by itself, then each size.</summary>
    public static int? NextChoice(int? now) => now switch
    {
        null => Sizes[0],
        var n when Array.IndexOf(Sizes, n.Value) is var i and >= 0 && i < Sizes.Length - 1 => Sizes[i + 1],
        _ => null,
    };
}
