using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The level events the analytics layer records (what the consent form promises: the levels
/// shown): a level started, finished, or run out of time, named by its category and its number
/// as the child sees it (from 1).
/// </summary>
public static class LevelEvents
{
    public static void Started(GameObject? level) => Send(level, Admob_LogHelper.MissionOrLevelStartedEventLog);

    public static void Completed(GameObject? level) => Send(level, Admob_LogHelper.MissionOrLevelCompletedEventLog);

    public static void Failed(GameObject? level) => Send(level, Admob_LogHelper.MissionOrLevelFailEventLog);

    private static void Send(GameObject? level, Action<string, int> log)
    {
        if (level is not { IsAlive: true } || level.GetComponent<LevelInfo>() is not { } info) return;
        log(info.facts.Category, info.facts.Index + 1);
    }
}
