/*
 * Checks the gameplay controller against the stored progress: Category picks one of six keys, and
 * that key's number picks the level the scene builds. A test usually writes the store, presses a
 * button or loads the scene, waits for a new GamePlay, and compares Built with the keys. The store
 * has to be written before the scene loads, because a scene already open keeps the level it was
 * built with. Other tests cover pause, retry, the double reward, the banner and the way home.
 */
using System.Globalization;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>The gameplay controller: progress keys, which level is built, the buttons and the double reward.</summary>
public class GamePlayFlowTests
{
    /// <summary>
    /// The position in this array is the category number, in the same order as
    /// LevelCatalog.Categories, which the tests index alongside it.
    /// </summary>
    private static readonly string[] LevelKeys = { "AnimalLevelNo", "ThingsLevelNo", "FoodLevelNo", "FruitLevelNo", "ShapesLevelNo", "CarsLevelNo" };

    /// <summary>The name of the level the scene built, or null when it built none.</summary>
    private static string? Built(HeadlessHost host)
    {
        // The built level hangs as the first child under parentObj, and its LevelInfo carries the
        // name from the level data.
        var parent = host.Play().parentObj.transform;
        return parent.childCount == 0 ? null : parent.GetChild(0).gameObject.GetComponent<LevelInfo>()!.facts.Name;
    }

    /// <summary>
    /// Writes progress straight to the store without touching the open scene.
    /// </summary>
    private static void Store(HeadlessHost host, int category, int level)
    {
        host.Store.SetInt("Category", category);
        // The cast turns a negative category into a huge number, so one comparison keeps out both
        // -1 and 6; for those only Category is written.
        if ((uint)category < 6) host.Store.SetInt(LevelKeys[category], level);
    }

    /// <summary>
    /// Waits for a GamePlay other than the old one, which is how a reload shows even when the same
    /// scene comes back. The two extra frames let the new scene build its level before the caller
    /// looks.
    /// </summary>
    private static void WaitForNewScene(HeadlessHost host, GamePlay old)
    {
        Assert.True(host.RunUntil(() => host.FindComponent<GamePlay>() is { } p && p != old, 300), "the scene was not reloaded");
        host.RunFrames(2);
    }

    [Fact]
    public void A_first_run_stores_the_starting_progress_and_builds_the_first_Animals_level()
    {
        using var host = Start();
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, host.Store.GetInt("Category", -1));
        foreach (var key in LevelKeys[..5]) Assert.Equal(0, host.Store.GetInt(key, -1));
        Assert.Equal(10, host.Store.GetInt("CarsLevelNo"));
        Assert.Equal(50, host.Store.GetInt("Coins"));
        Assert.Equal("Animals 0", Built(host));
        Assert.Equal("50", Coins.Instance!.CoinsText[0].text);
        Assert.StartsWith("00:5", GameTimer.Instance!.timerText[0].text);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Next_within_a_category_builds_its_following_level(int category)
    {
        using var host = Start();
        // The open scene still shows Animals 0, so the result proves that Next works from the
        // stored numbers and not from the level on screen.
        Store(host, category, 1);
        host.Play().nextBtnClicked();
        WaitForNewScene(host, host.Play());
        Assert.Equal(2, host.Store.GetInt(LevelKeys[category]));
        Assert.Equal(category, host.Store.GetInt("Category"));
        Assert.Equal($"{LevelCatalog.Categories[category]} 2", Built(host));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Next_on_the_last_level_of_a_category_starts_the_following_category(int category)
    {
        using var host = Start();
        // Number 2 is the last of the three levels here. Next leaves 3 behind, one past the end,
        // as the mark of a finished category.
        Store(host, category, 2);
        // Progress left over in the following category, which Next has to set back to 0.
        host.Store.SetInt(LevelKeys[category + 1], 2);
        var old = host.Play();
        old.nextBtnClicked();
        Assert.Equal(3, host.Store.GetInt(LevelKeys[category]));
        Assert.Equal(category + 1, host.Store.GetInt("Category"));
        Assert.Equal(0, host.Store.GetInt(LevelKeys[category + 1]));
        WaitForNewScene(host, old);
        Assert.Equal($"{LevelCatalog.Categories[category + 1]} 0", Built(host));
    }

    [Fact]
    public void On_the_last_Cars_level_Next_cannot_be_pressed_and_reached_anyway_keeps_the_number_in_range()
    {
        using var host = Start();
        Store(host, 5, 2);
        var old = host.Play();
        // The scene was opened on Animals 0, so it has to be rebuilt before the last Cars level is
        // on screen and its Next button can be judged.
        old.retry_btnClicked();
        WaitForNewScene(host, old);
        var play = host.Play();
        Assert.Equal("Cars 2", Built(host));
        Assert.False(play.nextBtn.GetComponent<Button>()!.interactable);

        // Calls the handler directly, past the disabled button. The number may end at 3, the
        // finished mark, which the next build wraps to Cars 0.
        play.nextBtnClicked();
        Assert.InRange(host.Store.GetInt("CarsLevelNo"), 0, 3);
        Assert.Equal(5, host.Store.GetInt("Category"));
        WaitForNewScene(host, play);
        Assert.Equal("Cars 0", Built(host));
        Assert.True(host.Play().nextBtn.GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// Next leaves 15 alone and moves -2 only to -1; the build that follows finds no such level,
    /// resets the key to 0 and logs the number it found.
    /// </summary>
    [Theory]
    [InlineData(15, 15)]
    [InlineData(-2, -1)]
    public void Next_on_a_Cars_number_with_no_level_leaves_it_to_the_build_which_starts_over_with_an_error_line(int stored, int afterNext)
    {
        using var host = Start();
        Store(host, 5, stored);
        var old = host.Play();

        old.nextBtnClicked();
        Assert.Equal(afterNext, host.Store.GetInt("CarsLevelNo"));
        WaitForNewScene(host, old);
        Assert.Equal("Cars 0", Built(host));
        Assert.Equal(0, host.Store.GetInt("CarsLevelNo"));
        var error = Assert.Single(host.Log.Errors);
        Assert.Contains("CarsLevelNo", error);
        Assert.Contains(afterNext.ToString(CultureInfo.InvariantCulture), error);
    }

    [Fact]
    public void The_first_run_Cars_number_of_ten_starts_a_ten_level_Cars_list_at_its_first_level()
    {
        // load: false leaves the scene unopened, so Category can be stored before the first build
        // reads it.
        using var host = Start(Catalog(3, carsCount: 10), load: false);
        host.Store.SetInt("Category", 5);
        host.LoadScene(Game.GameSetup.GameplayScene);
        host.RunFrames(2);
        Assert.Equal("Cars 0", Built(host));
        // The starting number 10 equals the length of this list, so it counts as finished and
        // wraps quietly.
        Assert.Equal(0, host.Store.GetInt("CarsLevelNo"));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// With three levels, 3 would be the finished mark, so 4 is the first number above it that
    /// gives an error. The same 10 that wraps quietly in a list of ten Cars levels is an error in
    /// this shorter one.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 4)]
    [InlineData(2, 99)]
    [InlineData(5, 10)]
    public void A_stored_level_number_with_no_level_starts_the_category_over_with_an_error_line(int category, int number)
    {
        using var host = Start(load: false);
        Store(host, category, number);
        host.LoadScene(Game.GameSetup.GameplayScene);
        host.RunFrames(2);
        Assert.Equal($"{LevelCatalog.Categories[category]} 0", Built(host));
        Assert.Equal(0, host.Store.GetInt(LevelKeys[category]));
        var error = Assert.Single(host.Log.Errors);
        Assert.Contains(LevelKeys[category], error);
        Assert.Contains(number.ToString(CultureInfo.InvariantCulture), error);
    }

    [Fact]
    public void A_finished_category_chosen_again_wraps_to_its_first_level_without_an_error()
    {
        using var host = Start(load: false);
        // 3 is the number of levels in the category, the value Next leaves after the last one, and
        // so no error.
        Store(host, 3, 3);
        host.LoadScene(Game.GameSetup.GameplayScene);
        host.RunFrames(2);
        Assert.Equal("Fruit 0", Built(host));
        Assert.Equal(0, host.Store.GetInt("FruitLevelNo"));
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void An_unknown_category_builds_no_level_yet_offers_the_way_home(int category)
    {
        using var host = Start(load: false);
        host.Store.SetInt("Category", category);
        host.LoadScene(Game.GameSetup.GameplayScene);
        host.RunFrames(3);
        Assert.Null(Built(host));
        Assert.Empty(host.World.FindObjectsOfType<cccc>());
        // Held from before the switch, so that the last line can show the panel was destroyed with
        // its scene.
        var notice = host.Get("GameplayUI/NoPicturePanel");
        host.RunFor(1f);
        host.ClickInterface(host.Get("GameplayUI/NoPicturePanel/Card/HomeButton"));
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.buildIndex == Game.GameSetup.MenuScene, 300));
        Assert.False(notice.IsAlive);
    }

    [Fact]
    public void Retry_from_the_pause_panel_builds_the_same_level_afresh_in_a_new_scene()
    {
        using var host = Start();
        Store(host, 0, 1);
        var old = host.Play();
        old.retry_btnClicked();
        WaitForNewScene(host, old);
        // Gives the old scene something to carry over: a placed piece and an open pause panel. The
        // assertions after the reload show that neither the count, the piece's position nor the
        // stopped clock came along.
        host.Place("Sun");
        var again = host.Play();
        again.pauseBtnClicked();
        again.retry_btnClicked();
        WaitForNewScene(host, again);

        Assert.Equal("Animals 1", Built(host));
        Assert.Equal(1, host.Store.GetInt("AnimalLevelNo"));
        Assert.Equal(0, LevelHandler.Instance!.correctTilesCount);
        var sun = host.Piece("Sun");
        Assert.Equal(sun.originalPosition, sun.transform.localPosition);
        Assert.True(GameTimer.Instance!.IsRunning);
    }

    [Fact]
    public void Retry_on_the_complete_panel_only_hides_it_and_restarts_the_clock()
    {
        using var host = Start();
        var play = host.Play();
        host.Place("Sun");
        host.Place("Moon");
        Assert.False(GameTimer.Instance!.IsRunning);

        // RetryButtonClick is not retry_btnClicked: it closes the panel in the same scene and
        // starts the clock, while the pieces stay where they were placed.
        play.RetryButtonClick();
        host.RunFrames(2);
        // The same controller instance means that no scene was loaded.
        Assert.Same(play, host.Play());
        Assert.False(play.levelCompletePanel.activeSelf);
        Assert.True(GameTimer.Instance.IsRunning);
        Assert.Equal(play.levelCompletePanel.transform.parent, host.Get("GameplayUI").transform);
        Assert.True(host.Piece("Moon").canFit);
    }

    [Fact]
    public void Pause_stops_only_the_clock_and_resume_starts_it_again()
    {
        using var host = Start();
        var play = host.Play();
        host.Place("Sun");
        host.Place("Moon");
        // Closes the panel before the one-second reward delay is over, so the payment is still due
        // when the pause begins.
        play.RetryButtonClick();
        play.pauseBtnClicked();
        Assert.True(play.pausePanel.activeSelf && play.particleCamera.activeSelf);
        Assert.False(play.gamePlayPanel.activeSelf);
        // One interstitial came with the completion and one with the pause.
        Assert.Equal(2, host.FindComponent<FakeAds>()!.Interstitials);

        float before = GameTimer.Instance!.elapsedTime;
        host.RunFor(1.2f);
        Assert.Equal(before, GameTimer.Instance.elapsedTime);
        // The pending reward of 50 to 99 is paid on top of the starting 50 in spite of the pause,
        // so only the clock stands still.
        Assert.InRange(host.Store.GetInt("Coins"), 100, 149);

        play.resumeBtnClicked();
        Assert.False(play.pausePanel.activeSelf || play.particleCamera.activeSelf);
        Assert.True(play.gamePlayPanel.activeSelf);
        host.RunFor(0.5f);
        // elapsedTime runs downwards, so a resumed clock shows a smaller value; half a second has
        // to take off more than 0.4.
        Assert.True(GameTimer.Instance.elapsedTime < before - 0.4f);
    }

    [Fact]
    public void The_pause_button_on_screen_opens_the_pause_panel()
    {
        using var host = Start();
        host.ClickInterface(host.Get("GameplayUI/GamePlayPanel/PauseButton"));
        Assert.True(host.Play().pausePanel.activeSelf);
        host.RunFor(0.8f);
        host.ClickInterface(host.Get("GameplayUI/PausePanel/Card/ResumeButton"));
        Assert.False(host.Play().pausePanel.activeSelf);
    }

    [Fact]
    public void A_watched_double_reward_ad_pays_the_level_reward_once_more_and_shows_it_doubled()
    {
        using var host = Start();
        var play = host.Play();
        host.Place("Sun");
        host.Place("Moon");
        // Long enough for the reward to be drawn, paid and counted up before it is doubled.
        host.RunFor(2.2f);
        int reward = LevelHandler.Instance!.rewardCoins;

        play.DoubleReward();
        Assert.Equal("Double", host.Store.GetString("RewardTag"));
        // The ad adds the same reward again, so with 70 the balance goes from 120 to 190 while the
        // panel shows 140.
        Assert.Equal(50 + 2 * reward, host.Store.GetInt("Coins"));
        Assert.False(play.DoubleBtn.interactable);
        host.RunFor(1.1f);
        Assert.Equal((2 * reward).ToString(CultureInfo.InvariantCulture), CounterText.Instance!.CashTexts[0].text);
    }

    [Fact]
    public void A_double_reward_before_the_reward_is_drawn_pays_nothing_on_a_first_completion()
    {
        using var host = Start();
        host.Place("Sun");
        host.Place("Moon");
        // Called in the moment of completion, when rewardCoins holds nothing yet, so the double
        // adds nothing. The ordinary reward still arrives a second later, paid once.
        host.Play().DoubleReward();
        Assert.Equal(50, host.Store.GetInt("Coins"));
        host.RunFor(1.1f);
        Assert.InRange(host.Store.GetInt("Coins"), 100, 149);
    }

    [Fact]
    public void A_banner_is_asked_for_one_second_after_the_scene_starts()
    {
        using var host = Start(load: false);
        host.LoadScene(Game.GameSetup.GameplayScene);
        // The two runs stop at 0.9 s and 1.1 s, on either side of the one-second delay.
        host.RunFor(0.9f);
        Assert.Equal(0, host.FindComponent<FakeAds>()!.Banners);
        host.RunFor(0.2f);
        Assert.Equal(1, host.FindComponent<FakeAds>()!.Banners);
    }

    [Fact]
    public void Without_its_loader_the_scene_switches_nowhere()
    {
        using var host = Start();
        // The scene switches go through the loading component. The step after this lets the
        // removal take effect before the buttons are tried.
        GameObject.Destroy(host.FindComponent<loading>()!.gameObject);
        host.Step();
        var play = host.Play();
        play.HomeBtnClicked();
        play.nextBtnClicked();
        play.retry_btnClicked();
        host.RunFor(1f);
        Assert.Same(play, host.Play());
        Assert.Equal(Game.GameSetup.GameplayScene, host.World.Scenes.ActiveScene.buildIndex);
    }

    [Fact]
    public void The_diagnostic_numbers_are_written_with_a_plain_minus_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // Swedish formatting can write the minus as a different character from the plain hyphen,
        // so a number formatted with the current culture would not match the lines below.
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        try
        {
            using var host = Start();
            // Placing Sun adds one to the count, so the line has to read -2.
            LevelHandler.Instance!.correctTilesCount = -3;
            host.Place("Sun");
            Assert.Contains("count = -2", host.LogLines);

            host.Store.SetInt("AnimalLevelNo", -1);
            host.Play().nextBtnClicked();
            Assert.Contains("-1", host.LogLines);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even after a failed assertion,
            // or later tests on that thread could format differently.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Home_goes_back_to_the_main_menu_through_the_loading_screen()
    {
        using var host = Start();
        host.Play().HomeBtnClicked();
        // One step is enough for the loading panel to show; the menu scene comes some time after,
        // which is why the next check waits for it.
        host.Step();
        Assert.True(host.Get("GameplayUI/LoadingPanel").activeSelf);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.buildIndex == Game.GameSetup.MenuScene, 300));
    }
}
