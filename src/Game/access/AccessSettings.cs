namespace PicturePuzzle.Game;

/// <summary>The stored settings of the ways to play without a pointer.</summary>
public static class AccessSettings
{
    public const string SwitchScanKey = "SwitchScan";
    public const string ScanPaceKey = "ScanPace";

    /// <summary>The scanning paces a grown-up can pick, in milliseconds per step, slowest last.</summary>
    public static readonly int[] Paces = [1000, 1500, 2500, 4000];
    public const int DefaultPace = 2500;

    public static bool SwitchScanning => Prefs.GetInt(SwitchScanKey, 0) != 0;

    /// <summary>1 (or absent): a level runs against its clock; 0: no clock shows and a level never runs out of time.</summary>
    public const string LevelClockKey = "LevelClock";

    public static bool LevelClock => Prefs.GetInt(LevelClockKey, 1) != 0;

    /// <summary>Seconds between two steps of the scanning focus; a stored value out of range is clamped.</summary>
    public static float ScanSeconds => Math.Clamp(Prefs.GetInt(ScanPaceKey, DefaultPace), Paces[0], Paces[^1]) / 1000f;

    public static string PaceName(int ms) => ms switch
    {
        <= 1000 => Texts.Get("PaceFast"),
        <= 1500 => Texts.Get("PaceBrisk"),
        <= 2500 => Texts.Get("PaceSteady"),
        _ => Texts.Get("PaceSlow"),
    };
}
