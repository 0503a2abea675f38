/*
 * Plays the player's and the consent SDK's part against the start scene and checks when the splash
 * scene follows. Start builds a host on a scripted SDK and runs the first frame, which asks for
 * consent information; each test then answers the update, the form load and the dismissal in turn.
 * The scene moves on either when the flow finishes or when a timer of about ten seconds runs out,
 * so the tests watch the clock to tell the two apart.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>The consent manager of the start scene, on a consent SDK whose answers the test gives.</summary>
public class ConsentFlowTests
{
    private static int Active(HeadlessHost h) => h.World.Scenes.ActiveScene.buildIndex;

    /// <summary>
    /// Sets the scripted SDK before loading the scene, so the very first frame already talks to it.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, ScriptedConsent Sdk) Start(ConsentStatus status, bool formAvailable = true)
    {
        var host = GameHost.Create();
        var sdk = new ScriptedConsent { ConsentStatus = status, FormAvailable = formAvailable };
        ConsentPlatform.Sdk = sdk;
        host.LoadScene(GameSetup.StartScene);
        host.Step();
        return (host, sdk);
    }

    [Fact]
    public void The_first_frame_asks_for_consent_information_as_for_a_player_of_age_in_the_european_economic_area()
    {
        var (host, sdk) = Start(ConsentStatus.Required);
        using var _ = host;
        // Start has run just one frame, so this request was made in the first one.
        Assert.Equal(1, sdk.Updates);
        var request = sdk.LastRequest!;
        Assert.False(request.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.EEA, request.ConsentDebugSettings!.DebugGeography);
        Assert.Empty(request.ConsentDebugSettings.TestDeviceHashedIds);
        Assert.Equal(0, sdk.Loads); // nothing more until the SDK answers
    }

    [Theory]
    [InlineData(ConsentStatus.NotRequired)]
    [InlineData(ConsentStatus.Required)]
    public void Without_an_available_form_nothing_is_loaded_and_only_the_timer_moves_on(ConsentStatus status)
    {
        var (host, sdk) = Start(status, formAvailable: false);
        using var _ = host;
        sdk.AnswerUpdate();
        // Stops just short of the timer; 9.5 and 0.6 seconds make 10.1, so the change of scene
        // must fall within the second stretch.
        host.RunFor(9.5f);
        Assert.Equal(0, sdk.Loads);
        Assert.Equal(GameSetup.StartScene, Active(host));
        host.RunFor(0.6f);
        Assert.Equal(GameSetup.SplashScene, Active(host));
    }

    [Theory]
    [InlineData(ConsentStatus.NotRequired)]
    [InlineData(ConsentStatus.Obtained)]
    public void A_form_that_is_not_needed_is_loaded_once_never_shown_and_the_splash_follows_at_once(ConsentStatus status)
    {
        var (host, sdk) = Start(status);
        using var _ = host;
        sdk.AnswerUpdate();
        Assert.Equal(1, sdk.Loads);
        var form = sdk.AnswerLoad();
        host.Step();
        Assert.Equal(0, form.Shows);
        Assert.Equal(GameSetup.SplashScene, Active(host));
        // Less than a second has passed, so the flow moved the scene and not the timer.
        Assert.True(host.World.Time.time < 1);
        Assert.Equal(1, sdk.Loads);
    }

    [Fact]
    public void A_required_consent_shows_the_form_and_after_the_dismissal_one_more_form_is_loaded_before_the_splash()
    {
        var (host, sdk) = Start(ConsentStatus.Required);
        using var _ = host;
        sdk.AnswerUpdate();
        var first = sdk.AnswerLoad();
        // The form stays up for two seconds without being shown twice or letting the splash in.
        host.RunFor(2);
        Assert.Equal(1, first.Shows);
        Assert.Equal(GameSetup.StartScene, Active(host));

        // Must change before the dismissal: the status found once the next form is loaded decides
        // between showing it and moving on.
        sdk.ConsentStatus = ConsentStatus.Obtained; // the grown-up answered
        first.Dismiss();
        // The dismissal asks for a new form at once, without waiting for a frame.
        Assert.Equal(2, sdk.Loads);
        host.Step();
        Assert.Equal(GameSetup.StartScene, Active(host)); // not before the fresh form is in

        var second = sdk.AnswerLoad();
        host.Step();
        Assert.Equal(0, second.Shows);
        Assert.Equal(GameSetup.SplashScene, Active(host));
    }

    [Fact]
    public void While_consent_stays_required_every_dismissal_brings_the_form_back()
    {
        var (host, sdk) = Start(ConsentStatus.Required);
        using var _ = host;
        sdk.AnswerUpdate();
        for (int round = 1; round <= 3; round++)
        {
            var form = sdk.AnswerLoad();
            Assert.Equal(1, form.Shows);
            form.Dismiss();
            host.Step();
            // One load is always ahead of the round: two after the first dismissal, four after the
            // third. The information request is not repeated.
            Assert.Equal(round + 1, sdk.Loads);
            Assert.Equal(GameSetup.StartScene, Active(host));
        }
        Assert.Equal(1, sdk.Updates);
    }

    [Fact]
    public void An_unknown_status_after_loading_leaves_the_form_unshown_and_the_scene_to_the_timer()
    {
        var (host, sdk) = Start(ConsentStatus.Unknown);
        using var _ = host;
        sdk.AnswerUpdate();
        var form = sdk.AnswerLoad();
        // Five seconds is well inside the timer, so the unchanged scene shows that the flow itself
        // did not move on.
        host.RunFor(5);
        Assert.Equal(0, form.Shows);
        Assert.Equal(1, sdk.Loads);
        Assert.Equal(GameSetup.StartScene, Active(host));
    }

    /// <summary>
    /// Fails one of the three steps in each case. An error ends the flow where it happens, with no
    /// retry, and the timer remains as the way to the splash.
    /// </summary>
    [Theory]
    [InlineData("update")]
    [InlineData("load")]
    [InlineData("show")]
    public void Each_consent_error_is_one_error_line_with_its_text_and_ends_the_flow(string failingStep)
    {
        var (host, sdk) = Start(ConsentStatus.Required);
        using var _ = host;
        var error = new ConsentError(7, "the " + failingStep + " went wrong");
        if (failingStep == "update") sdk.AnswerUpdate(error);
        else
        {
            sdk.AnswerUpdate();
            if (failingStep == "load") sdk.FailLoad(error);
            else sdk.AnswerLoad().Dismiss(error);
        }
        // Zero when the update failed and one otherwise; the count must not grow afterwards.
        int loads = sdk.Loads;
        host.RunFor(9.5f);
        Assert.Equal(["the " + failingStep + " went wrong"], host.Log.Errors);
        Assert.Equal(loads, sdk.Loads);
        Assert.Null(sdk.PendingLoad);
        Assert.Equal(GameSetup.StartScene, Active(host));
        host.RunFor(0.6f);
        Assert.Equal(GameSetup.SplashScene, Active(host));
    }

    [Fact]
    public void An_answer_that_arrives_after_the_timer_has_moved_on_neither_shows_a_form_nor_restarts_the_splash()
    {
        var (host, sdk) = Start(ConsentStatus.Required);
        using var _ = host;
        sdk.AnswerUpdate();
        // The form load is still unanswered while the timer runs out, so its answer reaches a flow
        // whose scene has gone.
        host.RunFor(10.1f);
        Assert.Equal(GameSetup.SplashScene, Active(host));
        var splash = host.FindComponent<Splash>();

        var late = sdk.AnswerLoad();
        sdk.ConsentStatus = ConsentStatus.Obtained;
        // Gives null when no further load was requested, which is the expected outcome here.
        var later = sdk.AnswerLoadIfAsked();
        host.RunFrames(3);
        Assert.Equal(0, late.Shows);
        Assert.Null(later);
        // The same component instance means the splash scene was not loaded a second time.
        Assert.Same(splash, host.FindComponent<Splash>());
        Assert.True(splash!.IsAlive);
    }
}
