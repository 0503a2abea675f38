namespace PicturePuzzle.Game;

/// <summary>
/// The one "ads are off" switch, beside <see cref="PrefKeys"/>: every place that asks whether the
/// adverts are off asks here. It is kept in two stored keys, as the game has always kept it:
/// "removeads" (1 = off) for the game's own ad calls and cross-promotion tiles, and "RemoveAds"
/// (not 0 = off) for the ad package; the grown-ups' corner turns both at once.
/// </summary>
public static class AdsSwitch
{
    /// <summary>The game's own ad calls and cross-promotion tiles ask for nothing ("removeads" = 1).</summary>
    public static bool GameCallsOff => Prefs.GetInt(PrefKeys.removeads) == 1;

    /// <summary>The ad package loads and shows no interstitials, banners or app-open adverts ("RemoveAds" not 0).</summary>
    public static bool PackageOff => Prefs.GetInt(PrefKeys.RemoveAds) != 0;

    /// <summary>Off as the grown-ups' corner turned it: both keys.</summary>
    public static bool Off => Prefs.GetInt(PrefKeys.removeads) == 1 && Prefs.GetInt(PrefKeys.RemoveAds) == 1;

    /// <summary>Turns the adverts off or on again, in both keys.</summary>
    public static void Set(bool off)
    {
        int value = off ? 1 : 0;
        Prefs.SetInt(PrefKeys.removeads, value);
        Prefs.SetInt(PrefKeys.RemoveAds, value);
    }
}
