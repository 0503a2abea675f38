namespace PicturePuzzle.Game;

/// <summary>Analytics: an event by name, no parameters. Names pass unchanged.</summary>
public interface IAnalyticsSdk
{
    void LogEvent(string name);
}
