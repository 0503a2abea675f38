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
    internal static void ResetStatics() => Instance = null;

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
    /// <summary>
    /// The template of picture (category, index) cut into a number of pieces, for the mode that
    /// plays pictures in more pieces than drawn; null (or a null answer): played as drawn.
    /// </summary>
    public Func<int, int, int, Task<ObjectTemplate>?>? cutLevels;
    /// <summary>The level built under <see cref="parentObj"/> this scene, once there is one.</summary>
    public GameObject? BuiltLevel { get; private set; }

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
        World.Log.Line(Prefs.GetInt(PrefKeys.AnimalLevelNo).ToString(CultureInfo.InvariantCulture));
    }

    public void CheckPrefs()
    {
        if (!Prefs.HasKey(PrefKeys.Category)) Prefs.SetInt(PrefKeys.Category, 0);
        foreach (var c in PictureCategories.All)
            if (!Prefs.HasKey(c.LevelKey)) Prefs.SetInt(c.LevelKey, c.LevelWhenAbsent);
    }

    public void ActiveCategory()
    {
        if (PictureCategories.At(Prefs.GetInt(PrefKeys.Category)) is { } c) ActiveLevels(c, Prefs.GetInt(c.LevelKey));
    }

    public void ActiveAnimalLevels(int index) => ActiveLevels(PictureCategories.All[0], index);

    public void ActiveThingsLevels(int index) => ActiveLevels(PictureCategories.All[1], index);

    public void ActiveFoodLevels(int index) => ActiveLevels(PictureCategories.All[2], index);

    public void ActiveFruitLevels(int index) => ActiveLevels(PictureCategories.All[3], index);

    public void ActiveShapeLevels(int index) => ActiveLevels(PictureCategories.All[4], index);

    public void ActiveCarsLevels(int index) => ActiveLevels(PictureCategories.All[5], index);

    /// <summary>The scene's level templates of a category.</summary>
    public ObjectTemplate[] LevelsOf(PictureCategory c) => c.Index switch
    {
        0 => AnimalLevels,
        1 => ThingsLevels,
        2 => FoodLevels,
        3 => FruitLevels,
        4 => ShapesLevels,
        _ => CarsLevels,
    };

    private void ActiveLevels(PictureCategory c, int index)
    {
        var levels = LevelsOf(c);
        // The last level of the last category has no next one.
        if (c.Next is null && index == levels.Length - 1) nextBtn?.GetComponent<Button>()?.interactable = false;
        BuildLevel(levels, c, index);
    }

    private void BuildLevel(ObjectTemplate[] levels, PictureCategory c, int index)
    {
        string key = c.LevelKey;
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
        var copy = Template(levels, c, index).Instantiate(World);
        copy.transform.SetParent(parentObj.transform, true);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localScale = Vector3.One;
        copy.SetActive(true);
        BuiltLevel = copy;
        LevelEvents.Started(copy);
    }

    /// <summary>
    /// The picture as drawn, or cut into the pieces its mode plays it in: the cut the scene's
    /// loader waited for, or when the scene came without it, made now. A picture that cannot be
    /// cut is played as drawn.
    /// </summary>
    private ObjectTemplate Template(ObjectTemplate[] levels, PictureCategory c, int index)
    {
        int pieces = PuzzleGrowth.PieceCount() ?? 0;
        if (pieces == 0 || cutLevels?.Invoke(c.Index, index, pieces) is not { } cut) return levels[index];
        try
        {
            return cut.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            World.Log.Error(FormattableString.Invariant($"the picture {index} of \"{c.Folder}\" could not be cut into {pieces} pieces ({e.Message}): playing it as drawn"));
            return levels[index];
        }
    }

    public void ShowBanner()
    {
        AdsCallingFn.instance?.Show1Banners();
    }

    public void nextBtnClicked()
    {
        if (PictureCategories.At(Prefs.GetInt(PrefKeys.Category)) is { } c)
        {
            if (c.Index == 0) World.Log.Line(Prefs.GetInt(PrefKeys.AnimalLevelNo).ToString(CultureInfo.InvariantCulture));
            int length = LevelsOf(c).Length;
            if (c.Next is { } next) Advance(c.LevelKey, length, next.Index, next.LevelKey);
            else
            {
                int n = Prefs.GetInt(c.LevelKey);
                if (n <= length - 1) Prefs.SetInt(c.LevelKey, n + 1);
                // The last category: finished, having no next one, it starts over at its first
                // level. Any other number is left for the build to judge.
                if (Prefs.GetInt(c.LevelKey) == length) Prefs.SetInt(c.LevelKey, 0);
            }
        }
        LoadScene(World.Scenes.ActiveScene.buildIndex);
    }

    private static void Advance(string key, int length, int nextCategory, string nextKey)
    {
        int n = Prefs.GetInt(key);
        if (n <= length - 1) Prefs.SetInt(key, n + 1);
        if (Prefs.GetInt(key) == length)
        {
            Prefs.SetInt(PrefKeys.Category, nextCategory);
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
        Prefs.SetString(PrefKeys.RewardTag, PrefKeys.RewardDouble);
        if (Ads.Instance?.WatchRewarded() != true) DoubleBtn?.GetComponent<NoVideoSign>()?.Show();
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
