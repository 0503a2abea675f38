using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The main menu's controller: which screen shows, the chosen mode and category, the start of
/// play, free coins for a rewarded advertisement, outside links and the store page.
/// </summary>
public sealed class mainMenue : Component
{
    public GameObject[] screens = [];
    public GameObject[] modes = [];
    public GameObject? categoryPanel;

    protected override void OnStart()
    {
        World.UnloadUnusedAssets();
        Invoke(nameof(BannerAd), 1f);
    }

    public void BannerAd()
    {
        World.Log.Line("BannerAd");
        if (World.FindObjectOfType<AdsCallingFn>() != null) AdsCallingFn.instance?.Show1Banners();
    }

    /// <summary>The index in <see cref="screens"/> of the screen showing, or -1.</summary>
    public int ActiveScreen => Array.FindIndex(screens, s => s.activeSelf);

    public void activeScreen(int index)
    {
        foreach (var s in screens) s.SetActive(false);
        screens[index].SetActive(true);
    }

    public void gamePlay()
    {
        loading.Instance?.LoadScene(3);
        categoryPanel?.SetActive(false);
    }

    public void mode(int index)
    {
        foreach (var m in modes) m.SetActive(false);
        modes[index].SetActive(true);
        Prefs.SetInt(PrefKeys.Mode, index);
    }

    public void modeBtnClicked()
    {
        int m = Prefs.GetInt(PrefKeys.Mode, 0);
        if (m == 0 || m == 1) activeScreen(2);
    }

    public void categoryBtnClicked(int index)
    {
        Prefs.SetInt(PrefKeys.Category, index);
        loading.Instance?.LoadScene(3);
    }

    public void FreeCoins()
    {
        Prefs.SetString(PrefKeys.RewardTag, PrefKeys.RewardFree);
        if (Ads.Instance?.WatchRewarded() != true) World.FindObjectOfType<NoVideoSign>()?.Show();
    }

    /// <summary>Opens an outside address; only absolute http and https addresses are handed on.</summary>
    public void customLink(string link) => Links.Open(link);

    public void RateUs() => Links.Open(StorePage(World.App.identifier));

    public static string StorePage(string identifier) =>
        $"https://{GameInfo.StoreHost}/store/apps/details?id={Uri.EscapeDataString(identifier)}";
}
