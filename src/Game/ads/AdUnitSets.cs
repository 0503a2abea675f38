namespace PicturePuzzle.Game;

/// <summary>
/// The three ad unit sets the ad manager is given: the primary network's published test units,
/// the same for its other platform, and the live units from the build.
/// </summary>
public static class AdUnitSets
{
    // The primary network publishes these for development: they always serve test ads.
    public static QorvADMobID Test() => new()
    {
        ZevoId = "5012345",
        Zevo_Interstitial_ID = "Interstitial_Android",
        Zevo_RewardedVideo = "Rewarded_Android",
        AdmobAPPID = "ca-app-pub-3940256099942544~3347511713",
        Intersitial = "ca-app-pub-3940256099942544/1033173712",
        SmallBanner_1_Medium_Ecpm = "ca-app-pub-3940256099942544/6300978111",
        Small_banners_1_Low_Ecpm = "ca-app-pub-3940256099942544/6300978111",
        SmallBanner_2_Medium_Ecpm = "ca-app-pub-3940256099942544/6300978111",
        Small_banners_2_Low_Ecpm = "ca-app-pub-3940256099942544/6300978111",
        MediumBanner_Medium_Ecpm = "ca-app-pub-3940256099942544/6300978111",
        MediumBanner_Low_Ecpm = "ca-app-pub-3940256099942544/6300978111",
        RewardedVideo = "ca-app-pub-3940256099942544/5224354917",
        RewardedInt = "ca-app-pub-3940256099942544/5354046379",
    };

    public static QorvADMobID OtherPlatformTest() => new()
    {
        ZevoId = "5012346",
        Zevo_Interstitial_ID = "Interstitial_iOS",
        Zevo_RewardedVideo = "Rewarded_iOS",
        AdmobAPPID = "ca-app-pub-3940256099942544~1458002511",
        Intersitial = "ca-app-pub-3940256099942544/4411468910",
        SmallBanner_1_Medium_Ecpm = "ca-app-pub-3940256099942544/2934735716",
        Small_banners_1_Low_Ecpm = "ca-app-pub-3940256099942544/2934735716",
        SmallBanner_2_Medium_Ecpm = "ca-app-pub-3940256099942544/2934735716",
        Small_banners_2_Low_Ecpm = "ca-app-pub-3940256099942544/2934735716",
        MediumBanner_Medium_Ecpm = "ca-app-pub-3940256099942544/2934735716",
        MediumBanner_Low_Ecpm = "ca-app-pub-3940256099942544/2934735716",
        RewardedVideo = "ca-app-pub-3940256099942544/1712485313",
        RewardedInt = "ca-app-pub-3940256099942544/6978759866",
    };

    /// <summary>The live set from "Field=id|Field=id" text; unknown fields and malformed pairs are refused.</summary>
    public static QorvADMobID Live(string text, out string? error)
    {
        var set = new QorvADMobID();
        error = null;
        foreach (var pair in text.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = pair.IndexOf('=');
            var field = eq > 0 ? typeof(QorvADMobID).GetField(pair[..eq].Trim()) : null;
            if (field is null || field.FieldType != typeof(string))
            {
                error = $"LiveAdUnits: \"{pair}\" is not Field=id for a field of the unit set";
                continue;
            }
            field.SetValue(set, pair[(eq + 1)..].Trim());
        }
        return set;
    }
}
