namespace PicturePuzzle.Game;

/// <summary>A few words of play screens, from the texts in the language in force.</summary>
public static class PlayTexts
{
    /// <summary>The grown-ups' corner's row for the level clock.</summary>
    public static string Clock => Texts.Get("LevelClock");

    /// <summary>The bubble by Free or x2 when no video is there to watch.</summary>
    public static string NoVideo => Texts.Get("NoVideo");
}
