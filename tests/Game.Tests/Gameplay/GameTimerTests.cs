/*
 * Checks the level clock on its own and inside a played level, and then how components claim their
 * static Instance. Bare gives a clock with two labels and no scene, which suits the text rules,
 * while Start from PlayKit gives a whole level whose panels react when time runs out. Tests set
 * elapsedTime, which holds the seconds left, and step the host by known amounts to reach a chosen
 * moment. The instance tests work from a table of type names, which Make turns into components and
 * Current into the matching Instance.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>The level clock: its text, its running out, and its extra operations.</summary>
public class GameTimerTests
{
    /// <summary>
    /// The labels are handed over in the callback that sets up the clock as it is added. The caller
    /// takes over the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, GameTimer timer, Label[] labels) Bare()
    {
        var host = GameHost.Create();
        var labels = new[] { new GameObject(host.World, "A").AddComponent<Label>(), new GameObject(host.World, "B").AddComponent<Label>() };
        var timer = new GameObject(host.World, "Clock").AddComponent<GameTimer>(t => t.timerText = labels);
        return (host, timer, labels);
    }

    /// <summary>
    /// Minutes and seconds are each cut toward zero, not rounded down: -1.2 gives 0 and -1, and -61
    /// gives -1 and -1. So -0.1 reads as plain zero, 59.99 stays at 59, and minutes run past 99
    /// without turning into hours.
    /// </summary>
    [Theory]
    [InlineData(65.5f, "01:05")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(-0.1f, "00:00")]
    [InlineData(-1.2f, "00:-01")]
    [InlineData(-61f, "-01:-01")]
    public void The_clock_shows_whole_minutes_and_seconds_on_every_label(float seconds, string text)
    {
        var (host, timer, labels) = Bare();
        using var _ = host;
        timer.elapsedTime = seconds;
        timer.UpdateTimerText();
        Assert.All(labels, l => Assert.Equal(text, l.text));
    }

    [Fact]
    public void At_rest_a_level_is_drawn_again_only_when_the_clock_s_seconds_change()
    {
        using var host = Start(load: false);
        // Stored before the scene loads, so that the hand comes by its idle wait and not as a
        // first-ever visit.
        host.Store.SetInt(PrefKeys.HandShown, 1);
        host.LoadScene(GameSetup.GameplayScene);
        // Past the helping hand's visit, and calm.
        host.RunPaced(HelpingHand.IdleSeconds + HelpingHand.ShowSeconds + 6);
        Assert.True(host.World.Pacer.Calm);
        Assert.True(GameTimer.Instance!.IsRunning);
        var label = GameTimer.Instance.timerText[0];
        string shown = label.text;
        int changes = 0;
        // Forty steps of 0.1 seconds make four seconds, so the text changes about four times; one
        // either way allows for where the ticks fall. Each step must present exactly one frame if
        // the text changed and none if it did not.
        for (int step = 0; step < 40; step++)
        {
            int before = host.Backend.PresentCount;
            host.RunPaced(0.1);
            bool changed = label.text != shown;
            shown = label.text;
            if (changed) changes++;
            Assert.Equal(changed ? 1 : 0, host.Backend.PresentCount - before);
        }
        Assert.InRange(changes, 3, 5);
    }

    [Fact]
    public void An_empty_set_of_labels_is_fine()
    {
        using var host = GameHost.Create();
        // Only the time is set here, so the clock has no labels to write to, either in its frames
        // or when ExtraTime refreshes the text.
        var timer = new GameObject(host.World, "Clock").AddComponent<GameTimer>(t => t.elapsedTime = 5);
        host.RunFrames(3);
        timer.ExtraTime();
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_frame_that_takes_the_clock_below_zero_shows_zero_and_fails_the_level_in_that_frame()
    {
        using var host = Start();
        var play = host.Play();
        GameTimer.Instance!.elapsedTime = 0.2f;
        // One step of 0.3 takes 0.2 seconds to about -0.1, so the text, the panels and the stop
        // must all be settled within this single frame.
        host.Step(0.3f);
        Assert.Equal("00:00", GameTimer.Instance.timerText[0].text);
        Assert.True(play.levelFailedPanel.activeSelf);
        Assert.True(play.particleCamera.activeSelf);
        Assert.False(play.gamePlayPanel.activeSelf);
        Assert.False(GameTimer.Instance.IsRunning);
        float left = GameTimer.Instance.elapsedTime;
        host.RunFrames(5);
        // Compared exactly, because a stopped clock must not take even one more frame's time off.
        Assert.Equal(left, GameTimer.Instance.elapsedTime);
    }

    [Fact]
    public void Resetting_a_running_clock_fails_the_level_on_the_next_frame()
    {
        using var host = Start();
        GameTimer.Instance!.ResetTimer();
        Assert.Equal("00:00", GameTimer.Instance.timerText[0].text);
        // The reset changes the text at once, but running out is only noticed when the clock next
        // updates, hence the step before the panel is expected.
        Assert.False(host.Play().levelFailedPanel.activeSelf);
        host.Step();
        Assert.True(host.Play().levelFailedPanel.activeSelf);
    }

    [Fact]
    public void Extra_time_after_a_failure_shows_thirty_seconds_and_runs_but_leaves_the_failure_panel()
    {
        using var host = Start();
        GameTimer.Instance!.elapsedTime = 0.01f;
        host.Step();
        GameTimer.Instance.ExtraTime();
        // Thirty added to a remainder just below zero would be cut to 00:29, so 00:30 shows that
        // the remainder is not carried over. After 1.1 seconds 28.9 are left, which reads 00:28.
        Assert.Equal("00:30", GameTimer.Instance.timerText[0].text);
        host.RunFor(1.1f);
        Assert.Equal("00:28", GameTimer.Instance.timerText[0].text);
        Assert.True(host.Play().levelFailedPanel.activeSelf);
    }

    [Fact]
    public void The_clock_starts_at_the_level_time_and_asking_for_more_time_only_stores_the_tag()
    {
        // Every category gets the same single level of 95 seconds, so the result does not depend
        // on which category is loaded. After the first frames slightly less than 95 is left, which
        // reads 01:34.
        var catalog = new LevelCatalog(LevelCatalog.Categories
            .Select(_ => (IReadOnlyList<LevelData>)new[] { TwoPieces(time: 95) }).ToArray());
        using var host = Start(catalog, load: false);
        host.LoadScene(GameSetup.GameplayScene);
        host.Step();
        Assert.Equal("01:34", GameTimer.Instance!.timerText[0].text);
        GameTimer.Instance.IncreaseTime();
        Assert.Equal("Time", host.Store.GetString("RewardTag"));
        // The default of -1 tells a stored zero from a key that was never written.
        Assert.Equal(0, host.Store.GetInt("RewardCoins", -1));
        host.FindComponent<Ads>()!.GrantReward();
        Assert.Equal(50, host.Store.GetInt("Coins"));
    }

    /// <summary>
    /// True means that the first live component stays the Instance when a second appears; false
    /// means that the newest takes its place.
    /// </summary>
    public static TheoryData<string, bool> InstanceRules => new()
    {
        { nameof(GameTimer), true },
        { nameof(Coins), true },
        { nameof(CounterText), true },
        { nameof(GamePlay), false },
        { nameof(LevelHandler), false },
        { nameof(cccc), false },
        { nameof(correctPieceSlot), false },
    };

    /// <summary>
    /// A kind added to InstanceRules needs an arm both here and in Current, since a name without
    /// one falls to the last arm and is tested as correctPieceSlot.
    /// </summary>
    private static Component Make(World world, string type)
    {
        var go = new GameObject(world, type);
        return type switch
        {
            nameof(GameTimer) => go.AddComponent<GameTimer>(),
            nameof(Coins) => go.AddComponent<Coins>(),
            nameof(CounterText) => go.AddComponent<CounterText>(),
            nameof(GamePlay) => go.AddComponent<GamePlay>(),
            nameof(LevelHandler) => go.AddComponent<LevelHandler>(),
            nameof(cccc) => go.AddComponent<cccc>(),
            _ => go.AddComponent<correctPieceSlot>(),
        };
    }

    private static Component? Current(string type) => type switch
    {
        nameof(GameTimer) => GameTimer.Instance,
        nameof(Coins) => Coins.Instance,
        nameof(CounterText) => CounterText.Instance,
        nameof(GamePlay) => GamePlay.Instance,
        nameof(LevelHandler) => LevelHandler.Instance,
        nameof(cccc) => cccc.Instance,
        _ => correctPieceSlot.Instance,
    };

    [Theory]
    [MemberData(nameof(InstanceRules))]
    public void A_second_component_takes_over_the_instance_unless_its_kind_keeps_an_earlier_live_one(string type, bool keepsLive)
    {
        using var host = GameHost.Create();
        GameState.Reset();
        var first = Make(host.World, type);
        var second = Make(host.World, type);
        Assert.Same(keepsLive ? first : second, Current(type));

        GameObject.Destroy(first.gameObject);
        GameObject.Destroy(second.gameObject);
        // The step lets both destructions be carried out. After it the third must become the
        // Instance under either rule, since no live holder is left to keep the place.
        host.Step();
        var third = Make(host.World, type);
        Assert.Same(third, Current(type));
    }

    [Fact]
    public void A_new_scene_brings_a_new_clock_that_takes_over()
    {
        using var host = Start();
        var first = GameTimer.Instance;
        host.Play().retry_btnClicked();
        // The clock is a kind that keeps an earlier live instance, so the new one can take over
        // only once the old scene's clock is gone. The condition would also hold for a null
        // Instance, which the next check rules out.
        Assert.True(host.RunUntil(() => GameTimer.Instance != first, 300));
        Assert.True(GameTimer.Instance!.IsAlive);
    }
}
