namespace PicturePuzzle.Game;

// The two small-banner slots and the medium rectangle. Not built yet: no banner is requested
// or shown, and the hides have nothing to hide.
public partial class QorvAdmobAdsManager
{
    public override bool IsSmallFirstBannerReady() => isSmallBannerLoadedFirst;
    public override void Load_SmallBanner1() { }
    public override void Show_SmallBanner1() { }
    public override void Hide_SmallBanner1Event() { }
    public override bool IsSecondBannerReady() => isSmallBannerLoadedSecond;
    public override void Load_SmallBanner2() { }
    public override void Show_SmallBanner2() { }
    public override void Hide_SmallBanner2Event() { }
    public override bool IsMediumBannerReady() => isMediumBannerLoaded;
    public override void LoadMediumBanner() { }
    public override void ShowMediumBanner(BannerPosition pos) { }
    public override void HideMediumBannerEvent() { }
}
