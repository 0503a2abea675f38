namespace PicturePuzzle.Game;

/// <summary>One set of ad unit and placement ids, as the scene fills it in.</summary>
public sealed class QorvADMobID
{
    public string ZevoId = "";
    public string Zevo_Interstitial_ID = "";
    public string Zevo_RewardedVideo = "";
    public string AdmobAPPID = "";
    public string Intersitial = "";
    public string SmallBanner_1_Medium_Ecpm = "";
    public string Small_banners_1_Low_Ecpm = "";
    public string SmallBanner_2_Medium_Ecpm = "";
    public string Small_banners_2_Low_Ecpm = "";
    public string MediumBanner_Medium_Ecpm = "";
    public string MediumBanner_Low_Ecpm = "";
    public string RewardedVideo = "";
    public string RewardedInt = "";
}
