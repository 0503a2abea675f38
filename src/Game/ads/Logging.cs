using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>The ad package's log gate: lines pass only while <see cref="QorvAdmobAdsManager.Logs"/> is off.</summary>
public static class Logging
{
    public static void Log(object message)
    {
        if (QorvAdmobAdsManager.Logs || !World.HasCurrent) return;
        World.Current.Log.Line(message?.ToString() ?? "");
    }
}
