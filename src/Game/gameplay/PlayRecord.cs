using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// What a try at a picture leaves behind: a finished picture goes into the album at once (so it
/// counts however the child leaves the well-done panel) and gives the clock back its own time; a
/// try that ran out of time lengthens the next try's clock; either way the try counts for the
/// growth of the cut pictures.
/// </summary>
public static class PlayRecord
{
    public static void Finished(GameObject? level)
    {
        if (Facts(level) is not { } f) return;
        if (PictureCategories.Named(f.Category) is { } c) Album.Finish(c.Index, f.Index);
        ClockHelp.Finished(f);
        PuzzleGrowth.Record(PuzzleGrowth.Judge(ranOut: false, PlayHelp.Instance?.TotalMisses ?? 0, Pieces()));
    }

    public static void RanOut(GameObject? level)
    {
        if (Facts(level) is not { } f) return;
        ClockHelp.TimesUp(f);
        PuzzleGrowth.Record(PuzzleGrowth.Judge(ranOut: true, PlayHelp.Instance?.TotalMisses ?? 0, Pieces()));
    }

    private static LevelInfo.Facts? Facts(GameObject? level) =>
        level is { IsAlive: true } && level.GetComponent<LevelInfo>() is { } info ? info.facts : null;

    private static int Pieces() => LevelHandler.Instance is { IsAlive: true } h ? h.puzzleTiles.Length : 0;
}
