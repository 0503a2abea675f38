namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Thrown instead of opening a window when there is no display to open it on (or the window could
/// not be created), so the host can fall back or report one clear line rather than crash.
/// </summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}
