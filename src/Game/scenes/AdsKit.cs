using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// The ad package's objects in the scenes: the manager with its loading overlay and the facade
/// (start scene; both survive every switch), the game-facing calls (menu and gameplay), and the
/// developer panel of test buttons, which only an option of the executable turns on.
/// </summary>
public static class AdsKit
{
    /// <summary>The executable's --ad-test-panel option, through <see cref="GameServices.DeveloperPanel"/>.</summary>
    public static bool DeveloperPanel { get; internal set; }

    public static QorvAdmobAdsManager Manager()
    {
        var go = new GameObject("QorvAdmobAdsManager");
        QorvAdmobAdsManager manager = null!;
        var live = AdUnitSets.Live(GameInfo.LiveAdUnits, out var liveError);
        if (liveError != null) World.Current.Log.Error(liveError);

        var overlay = UiKit.Canvas("LoadingAds", order: 25000);
        overlay.transform.SetParent(go.transform, false);
        overlay.SetActive(false);
        UiKit.Shade(overlay, "Shade");
        var card = UiKit.Panel(overlay, "Card", Vector2.Zero, new Vector2(620, 240), Palette.Cream, 50, 7);
        // The manager outlives every scene: its words follow a change of language by themselves.
        TextInLanguage.Attach(UiKit.Text(card, "Text", "", new Vector2(0, 2), 70, new Vector2(580, 120), Palette.SkyDeep), () => Texts.Get("JustAMoment"));

        manager = go.AddComponent<QorvAdmobAdsManager>(m =>
        {
            m.EnableTestModeAds = GameInfo.AdsTestMode;
            m.TestAdmob_Ads_ID = AdUnitSets.Test();
            m.IosAndroid_Ads_ID = AdUnitSets.OtherPlatformTest();
            m.AndroidAdmob_Ads_ID = live;
            m.Loading = overlay;
        });
        go.AddComponent<Admob_LogHelper>();
        overlay.AddComponent<LoadingAds>(l => l.handler = manager);
        return manager;
    }

    public static Ads Facade() => new GameObject("Ads").AddComponent<Ads>();

    public static AdsCallingFn CallingFn() => new GameObject("AdsCallingFn").AddComponent<AdsCallingFn>();

    /// <summary>A small "Ad tests" tab in the bottom-left corner that opens the test buttons; it survives every switch.</summary>
    public static showAD TestPanel()
    {
        var canvas = UiKit.Canvas("AdTestPanel", order: 20000);
        var panel = UiKit.Panel(canvas, "Buttons", new Vector2(-610, -160), new Vector2(620, 640), Palette.Cream, 30, 5, active: false);
        UiKit.Text(panel, "Title", "Ad tests (developers)", new Vector2(0, 270), 44, new Vector2(580, 60), Palette.Ink, outline: false);
        var reward = UiKit.Panel(panel, "Reward", new Vector2(0, -265), new Vector2(400, 70), Palette.Sun, 35, 4, active: false);
        UiKit.Text(reward, "Text", "Reward paid!", Vector2.Zero, 44, new Vector2(380, 60), Palette.Ink, outline: false);
        var ad = canvas.AddComponent<showAD>(s => s.reward = reward);
        (string Name, string Caption, Action Do)[] buttons =
        [
            ("ShowBanners", "Both banners", ad.showBanner),
            ("LoadInterstitial", "Load interstitial", ad.loadInter),
            ("ShowInterstitial", "Show interstitial", ad.showInt),
            ("ShowReward", "Rewarded ad", () => { reward.SetActive(false); ad.showReward(); }),
            ("BigBanner", "Medium rectangle", ad.bigBanner),
            ("HideBigBanner", "Hide medium rectangle", ad.hideBigBanner),
        ];
        for (int i = 0; i < buttons.Length; i++)
            UiKit.Button(panel, buttons[i].Name, buttons[i].Caption, new Vector2(0, 190 - 76 * i), new Vector2(560, 64), Palette.SkyDeep,
                buttons[i].Do, fontSize: 38);
        UiKit.Button(canvas, "Toggle", "Ad tests", new Vector2(-840, -505), new Vector2(220, 60), Palette.Purple,
            () => panel.SetActive(!panel.activeSelf), fontSize: 36);
        World.Current.DontDestroyOnLoad(canvas);
        return ad;
    }
}
