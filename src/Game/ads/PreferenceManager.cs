namespace PicturePuzzle.Game;

/// <summary>The ad package's own remove-ads flag, "RemoveAds": 0 or absent shows ads, anything else removes them.</summary>
public static class PreferenceManager
{
    private const string RemoveAds = PrefKeys.RemoveAds;

    /// <summary>True while ads are shown (<see cref="AdsSwitch.PackageOff"/>). Read from the store on every call.</summary>
    public static bool GetAdsStatus() => !AdsSwitch.PackageOff;

    public static void SetAdsStatus(int value) => Prefs.SetInt(RemoveAds, value);
}
