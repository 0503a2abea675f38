using System.Globalization;
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The controller of the gameplay scene: fills in missing progress keys, builds the current
/// level of the current category, and handles the scene's buttons. The scene is rebuilt for
/// every level; only the stored settings carry progress from one level to the next.
/// </summary>
public sealed class GamePlay : Component
{
    public static GamePlay? Instance;

    public GameObject pausePanel;
    public GameObject levelFailedPanel;
    public GameObject levelCompletePanel;
    public GameObject gamePlayPanel;
    public GameObject particleCamera;
    public ObjectTemplate[] AnimalLevels = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] ThingsLevels = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] FoodLevels = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] FruitLevels = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] ShapesLevels = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] CarsLevels = Array.Empty<ObjectTemplate>();
    public AudioSource ShapePlacedSound;
    public AudioSource winSound;
    public GameObject LevelCompleteParticle;
    public GameObject nextBtn;
    public Button DoubleBtn;
    public int rewardCoins;
    public GameObject parentObj;

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnStart()
    {
        CheckPrefs();
        ActiveCategory();
        Invoke(nameof(ShowBanner), 1f);
        World.UnloadUnusedAssets();
        World.Log.Line(Prefs.GetInt("AnimalLevelNo").ToString(CultureInfo.InvariantCulture));
    }

    public void CheckPrefs()
    {
        if (!Prefs.HasKey("Category")) Prefs.SetInt("Category", 0);
        if (!Prefs.HasKey("AnimalLevelNo")) Prefs.SetInt("AnimalLevelNo", 0);
        if (!Prefs.HasKey("ThingsLevelNo")) Prefs.SetInt("ThingsLevelNo", 0);
        if (!Prefs.HasKey("FoodLevelNo")) Prefs.SetInt("FoodLevelNo", 0);
        if (!Prefs.HasKey("FruitLevelNo")) Prefs.SetInt("FruitLevelNo", 0);
        if (!Prefs.HasKey("ShapesLevelNo")) Prefs.SetInt("ShapesLevelNo", 0);
        if (!Prefs.HasKey("CarsLevelNo")) Prefs.SetInt("CarsLevelNo", 10);
    }

    public void ActiveCategory()
    {
        if (Prefs.GetInt("Category") == 0) ActiveAnimalLevels(Prefs.GetInt("AnimalLevelNo"));
        if (Prefs.GetInt("Category") == 1) ActiveThingsLevels(Prefs.GetInt("ThingsLevelNo"));
        if (Prefs.GetInt("Category") == 2) ActiveFoodLevels(Prefs.GetInt("FoodLevelNo"));
        if (Prefs.GetInt("Category") == 3) ActiveFruitLevels(Prefs.GetInt("FruitLevelNo"));
        if (Prefs.GetInt("Category") == 4) ActiveShapeLevels(Prefs.GetInt("ShapesLevelNo"));
        if (Prefs.GetInt("Category") == 5) ActiveCarsLevels(Prefs.GetInt("CarsLevelNo"));
    }

    public void ActiveAnimalLevels(int index) => BuildLevel(AnimalLevels, "AnimalLevelNo", index);

    public void ActiveThingsLevels(int index) => BuildLevel(ThingsLevels, "ThingsLevelNo", index);

    public void ActiveFoodLevels(int index) => BuildLevel(FoodLevels, "FoodLevelNo", index);

    public void ActiveFruitLevels(int index) => BuildLevel(FruitLevels, "FruitLevelNo", index);

    public void ActiveShapeLevels(int index) => BuildLevel(ShapesLevels, "ShapesLevelNo", index);

    public void ActiveCarsLevels(int index)
    {
        if (index == CarsLevels.Length - 1) nextBtn?.GetComponent<Button>()?.interactable = false;
        BuildLevel(CarsLevels, "CarsLevelNo", index);
    }

    private void BuildLevel(ObjectTemplate[] levels, string key, int index)
    {
        if (index == levels.Length)
        {
            // A finished category starts over at its first level.
            Prefs.SetInt(key, 0);
            index = 0;
        }
        else if (index < 0 || index > levels.Length)
        {
            // No level has this number (an old save, a shorter list): rather than an empty
            // scene, the category starts over.
            World.Log.Error(FormattableString.Invariant($"\"{key}\" holds {index}, outside 0 to {levels.Length}: starting at the first level"));
            Prefs.SetInt(key, 0);
            index = 0;
        }
        if (index >= levels.Length)
        {
            World.Log.Error($"\"{key}\": the category has no levels to build");
            return;
        }
        var copy = levels[index].Instantiate(World);
        copy.transform.SetParent(parentObj.transform, true);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localScale = Vector3.One;
        copy.SetActive(true);
    }

    public void ShowBanner()
    {
        AdsCallingFn.instance?.Show1Banners();
    }

    public void nextBtnClicked()
    {
        int category = Prefs.GetInt("Category");
        if (category == 0)
        {
            World.Log.Line(Prefs.GetInt("AnimalLevelNo").ToString(CultureInfo.InvariantCulture));
            Advance("AnimalLevelNo", AnimalLevels.Length, 1, "ThingsLevelNo");
        }
        else if (category == 1) Advance("ThingsLevelNo", ThingsLevels.Length, 2, "FoodLevelNo");
        else if (category == 2) Advance("FoodLevelNo", FoodLevels.Length, 3, "FruitLevelNo");
        else if (category == 3) Advance("FruitLevelNo", FruitLevels.Length, 4, "ShapesLevelNo");
        else if (category == 4) Advance("ShapesLevelNo", ShapesLevels.Length, 5, "CarsLevelNo");
        else if (category == 5)
        {
            int n = Prefs.GetInt("CarsLevelNo");
            if (n <= CarsLevels.Length - 1) Prefs.SetInt("CarsLevelNo", n + 1);
            // Cars is the last category: finished, having no next one, it starts over at its
            // first level. Any other number is left for the build to judge.
            if (Prefs.GetInt("CarsLevelNo") == CarsLevels.Length) Prefs.SetInt("CarsLevelNo", 0);
        }
        LoadScene(World.Scenes.ActiveScene.buildIndex);
    }

    private static void Advance(string key, int length, int nextCategory, string nextKey)
    {
        int n = Prefs.GetInt(key);
        if (n <= length - 1) Prefs.SetInt(key, n + 1);
        if (Prefs.GetInt(key) == length)
        {
            Prefs.SetInt("Category", nextCategory);
            Prefs.SetInt(nextKey, 0);
        }
    }

    public void pauseBtnClicked()
    {
        GameTimer.Instance?.StopTimer();
        pausePanel?.SetActive(true);
        gamePlayPanel?.SetActive(false);
        particleCamera?.SetActive(true);
        Ads.Instance?.InterAd();
    }

    public void resumeBtnClicked()
    {
        gamePlayPanel?.SetActive(true);
        GameTimer.Instance?.StartTimer();
        pausePanel?.SetActive(false);
        particleCamera?.SetActive(false);
    }

    public void HomeBtnClicked()
    {
        LoadScene(2);
    }

    public void retry_btnClicked()
    {
        GameTimer.Instance?.StartTimer();
        LoadScene(World.Scenes.ActiveScene.buildIndex);
    }

    public void RetryButtonClick()
    {
        levelCompletePanel?.SetActive(false);
        GameTimer.Instance?.StartTimer();
    }

    public void DoubleReward()
    {
        Prefs.SetString("RewardTag", "Double");
        Ads.Instance?.RewardedAd();
    }

    public void Double()
    {
        var level = LevelHandler.Instance;
        int reward = level?.rewardCoins ?? 0;
        CounterText.Instance?.CountCashTo(2 * reward);
        Coins.Instance?.AddValue(reward);
        if (DoubleBtn != null) DoubleBtn.interactable = false;
    }

    public void piecePlacedSound()
    {
        ShapePlacedSound?.Play();
    }

    // Every switch goes through the scene's loader; without one there is nothing to ask.
    private static void LoadScene(int buildIndex)
    {
        if (loading.Instance is { IsAlive: true } loader) loader.LoadScene(buildIndex);
    }
}
