/*
 * Plays two-piece levels in a headless host and checks what still works while a panel stands over
 * them. Start, from PlayKit, builds the scene; Place, Drag and the click helpers act as the
 * player, and RunFor lets game time pass before the state is read. A test that needs a setting in
 * force from the level's first frame starts with load: false, writes to the store and then loads
 * the scene itself. The analytics test also swaps the shared AdPlatform and puts it back in a
 * finally block.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.AdPackage;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>
/// What a child can reach while a panel stands over play, the well-done panel's retry, the
/// switch that takes the clock away, and the level events the consent form promises.
/// </summary>
public class PanelsOverPlayTests
{
    private static FakeAds Fake(HeadlessHost host) => host.FindComponent<FakeAds>()!;

    /// <summary>
    /// Climbs from the button's own transform to the root, so a panel that is itself the button
    /// counts as well; running out of parents means the button lies elsewhere.
    /// </summary>
    private static bool Under(Button b, GameObject panel)
    {
        for (var t = b.transform; t != null; t = t.parent)
            if (t == panel.transform) return true;
        return false;
    }

    [Fact]
    public void On_a_finished_picture_taps_on_its_pieces_and_keys_reach_only_the_well_done_panel()
    {
        using var host = Start();
        var play = host.Play();
        host.Place("Sun");
        host.Place("Moon");
        host.RunFor(1.5f);
        int coins = host.Store.GetInt("Coins");
        Assert.Equal(1, Fake(host).Interstitials);

        for (int i = 0; i < 3; i++)
        {
            // The taps land where the placed pieces lie, and each round waits 1.2 seconds, so that
            // a second completion would have time to show as more coins or another interstitial.
            host.ClickWorld(Xy(host.Piece("Moon").transform.position));
            host.ClickWorld(Xy(host.Piece("Sun").transform.position));
            host.RunFor(1.2f);
        }
        Assert.Equal(coins, host.Store.GetInt("Coins"));
        Assert.Equal(1, Fake(host).Interstitials);
        // Sun and Moon made one sound each; a third would mean that a tap had placed a piece
        // again.
        Assert.Equal(2, play.ShapePlacedSound.PlayCount);

        // The focus ring and the switch visit the panel's own buttons and nothing beneath.
        var reachable = host.FindComponent<ButtonFocus>()!.ReachableButtons();
        Assert.NotEmpty(reachable);
        Assert.All(reachable, b => Assert.True(Under(b, play.levelCompletePanel), b.gameObject.Path + " is beneath the panel"));
        host.Key(KeyCode.Tab);
        Assert.True(Under(host.FindComponent<ButtonFocus>()!.Focused!, play.levelCompletePanel));
    }

    [Theory]
    [InlineData("PausePanel")]
    [InlineData("LevelFailedPanel")]
    [InlineData("NoPicturePanel")]
    public void Every_panel_over_play_keeps_the_pointer_and_the_focus_to_itself(string panelName)
    {
        using var host = Start();
        var panel = host.Get("GameplayUI/" + panelName);
        var sun = host.Piece("Sun");
        var home = sun.transform.position;
        panel.SetActive(true);
        host.RunFor(0.7f);

        host.Drag(Xy(sun.transform.position), Xy(host.Area("Moon").transform.position));
        // The piece's position was read before the panel opened, so exact equality shows that the
        // whole drag left it alone.
        Assert.Equal(home, sun.transform.position);
        Assert.Same(panel, host.World.ModalPanel);
        Assert.All(host.FindComponent<ButtonFocus>()!.ReachableButtons(), b => Assert.True(Under(b, panel), b.gameObject.Path + " is beneath " + panelName));
    }

    [Fact]
    public void Retry_on_the_well_done_panel_builds_the_level_again_and_no_times_up_follows()
    {
        using var host = Start();
        var play = host.Play();
        host.Place("Sun");
        host.Place("Moon");
        host.RunFor(1.5f);

        host.ClickInterface(host.Get("GameplayUI/LevelCompletePanel/Side/Card/RetryButton"));
        // The old GamePlay can still be found until the scene is rebuilt, so the wait is for a
        // different instance. The limit turns a reload that never comes into a failure.
        Assert.True(host.RunUntil(() => host.FindComponent<GamePlay>() is { } p && p != play, 600), "the level was not built again");
        host.RunFor(1f);
        var again = host.Play();
        Assert.False(again.levelCompletePanel.activeSelf);
        Assert.False(host.Piece("Sun").canFit || host.Piece("Moon").canFit);
        Assert.True(GameTimer.Instance!.IsRunning);
        // Despite its name, elapsedTime counts down: with a 60 second level and about one second
        // played, it must still be near 60.
        Assert.InRange(GameTimer.Instance.elapsedTime, 55, 60);
    }

    [Fact]
    public void With_the_clock_switched_off_no_clock_shows_and_the_level_never_runs_out_until_it_is_switched_on()
    {
        using var host = Start(load: false);
        // Written before the scene loads, so that the level starts with its clock already off.
        host.Store.SetInt(AccessSettings.LevelClockKey, 0);
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        var play = host.Play();
        var hudClock = host.Get("GameplayUI/GamePlayPanel/Clock");

        // Longer than the level's 60 seconds, so a clock that ran on unseen would have opened the
        // failed panel by now.
        host.RunFor(90f);
        Assert.False(play.levelFailedPanel.activeSelf);
        Assert.False(hudClock.activeSelf);
        Assert.False(host.Get("GameplayUI/PausePanel/Card/Clock").activeSelf);

        // A grown-up switches it on again (the corner writes the same key): the clock shows and runs.
        host.Store.SetInt(AccessSettings.LevelClockKey, 1);
        host.RunFor(0.5f);
        Assert.True(hudClock.activeSelf);
        // One second more than a whole level, so time runs out even if the clock starts from its
        // full 60 seconds when switched on.
        host.RunFor(61f);
        Assert.True(play.levelFailedPanel.activeSelf);
    }

    [Fact]
    public void A_level_started_finished_and_run_out_of_time_each_reach_the_analytics_once_by_category_and_number()
    {
        var analytics = new RecordingAnalytics();
        try
        {
            using var host = Start(load: false);
            AdPlatform.Install(analytics: analytics);
            host.Store.SetInt(PrefKeys.Category, 2);
            // Stored level numbers count from zero: 1 here is reported as Level_2 in the events
            // below.
            host.Store.SetInt("FoodLevelNo", 1);
            host.LoadScene(GameSetup.GameplayScene);
            host.RunFrames(3);
            Assert.Equal(["LevelStarted_Food_Level_2"], analytics.Events.Where(e => e.StartsWith("Level", StringComparison.Ordinal)));

            host.Place("Sun");
            host.Place("Moon");
            // Not latched: the panel hidden, the piece let go on its place again completes again, but is one level finished.
            host.Play().RetryButtonClick();
            host.ClickWorld(Xy(host.Piece("Moon").transform.position));
            Assert.Equal(["LevelStarted_Food_Level_2", "LevelComplete_Food_Level_2"], analytics.Events.Where(e => e.StartsWith("Level", StringComparison.Ordinal)));

            analytics.Clear();
            host.Play().retry_btnClicked();
            // Waits for the rebuilt level, with no piece placed and its timer running, so that the
            // 65 seconds that follow outlast its 60.
            host.RunUntil(() => LevelHandler.Instance is { IsAlive: true, correctTilesCount: 0 } && GameTimer.Instance is { IsAlive: true, IsRunning: true }, 600);
            host.RunFor(65f);
            Assert.Equal(["LevelStarted_Food_Level_2", "LevelFail_Food_Level_2"], analytics.Events.Where(e => e.StartsWith("Level", StringComparison.Ordinal)));

            // Again after time's up: the spent clock runs on while the next try loads, and is no second failure.
            analytics.Clear();
            var failed = host.Play();
            failed.retry_btnClicked();
            host.RunUntil(() => host.FindComponent<GamePlay>() is { } p && p != failed && GameTimer.Instance is { IsAlive: true, IsRunning: true }, 600);
            host.RunFrames(3);
            Assert.Equal(["LevelStarted_Food_Level_2"], analytics.Events.Where(e => e.StartsWith("Level", StringComparison.Ordinal)));
        }
        finally
        {
            // Game state and the ad platform outlive the host, which is already disposed here.
            // Restoring them in finally keeps a failed assertion from leaving the recorder in
            // place for the next test.
            GameState.Reset();
            AdPlatform.Install();
        }
    }
}
