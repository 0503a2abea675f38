namespace PicturePuzzle.Game;

/// <summary>The on-screen words of the level clock switch and the no-video sign, in one place.</summary>
public static class PlayTexts
{
    /// <summary>The grown-ups' corner's row for the level clock.</summary>
    public const string Clock = "Level clock";

    /// <summary>The bubble by Free or x2 when no video is there to watch.</summary>
    public const string NoVideo = "No video just now.\nTry again soon!";
}
