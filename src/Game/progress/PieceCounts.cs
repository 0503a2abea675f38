using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game;

/// <summary>
/// How many pieces a picture is played in: mode 0 (the first card) plays it as drawn, mode 1 (the
/// second) cut into 6, 9 or 12 pieces, the number kept under "PieceCount" (6 while absent).
/// </summary>
public static class PieceCounts
{
    /// <summary>The number of pieces mode 1 starts with.</summary>
    public const int First = 6;

    /// <summary>
    /// The number of pieces the next picture is cut into in <paramref name="mode"/>; 0 means as drawn.
    /// A stored number that is no size a picture is cut into counts as the nearest size below it.
    /// </summary>
    public static int PieceCountFor(int mode)
    {
        if (mode != 1) return 0;
        int stored = Prefs.GetInt(PrefKeys.PieceCount, First);
        return PictureCutter.Sizes.LastOrDefault(s => s <= stored, First);
    }

    /// <summary>The number of pieces for the stored "Mode".</summary>
    public static int Current => PieceCountFor(Prefs.GetInt(PrefKeys.Mode, 0));
}
