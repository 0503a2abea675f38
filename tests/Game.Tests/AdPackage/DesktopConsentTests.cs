/*
 * Drives the desktop consent SDK through the real start scene and checks what the player sees,
 * which scene follows and what is left on disk. Start puts an SDK on the test's own folder before
 * it loads the scene, so a second Start in the same test meets the answer stored by the first.
 * Form finds the visible consent form, and Profile builds the settings that steer or break the
 * SDK. The tests cover both answers, the grown-ups' gate and the start timer, scripted failures,
 * and answer files or profiles that cannot be used.
 */
using System.Text.Json;
using PicturePuzzle.Engine;
using PicturePuzzle.Sdk.Desktop.Consent;
using PicturePuzzle.TestSupport;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>The desktop consent SDK under the real consent manager and start scene.</summary>
public sealed class DesktopConsentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets a folder of its own and
    /// no stored answer leaks between them.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pp-consent-" + Guid.NewGuid().ToString("N"));

    public DesktopConsentTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that clearing up does not fail a test
        // that has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static int Active(HeadlessHost h) => h.World.Scenes.ActiveScene.buildIndex;

    private HeadlessHost Start(ConsentProfile? profile = null)
    {
        var host = GameHost.Create(dataFolder: _folder);
        // The SDK must be in place before the start scene loads, because the consent flow begins
        // with that scene. A null profile leaves the SDK to its defaults.
        ConsentPlatform.Sdk = new DesktopConsentSdk(host.World, _folder, profile);
        host.LoadScene(GameSetup.StartScene);
        host.RunFrames(5);
        return host;
    }

    /// <summary>
    /// Looks for the tag and for being active, so a form that exists but is hidden counts as none.
    /// </summary>
    private static GameObject? Form(HeadlessHost host) =>
        host.World.AllObjects().FirstOrDefault(o => o.CompareTag(ConsentFormView.Tag) && o.activeInHierarchy);

    [Theory]
    [InlineData("Consent", "consent")]
    [InlineData("DoNotConsent", "do-not-consent")]
    public void A_first_start_shows_the_form_either_answer_moves_on_and_a_later_start_does_not_ask(string button, string stored)
    {
        // This host is disposed at the end of the block, before the stored file is read and a
        // second start is made on the same folder.
        using (var host = Start())
        {
            var form = Form(host);
            Assert.NotNull(form);
            Assert.Equal(ConsentStatus.Required, ConsentPlatform.Sdk!.ConsentStatus);
            Assert.NotNull(host.Find("ConsentForm/Card/Consent")?.GetComponent<Button>());
            Assert.NotNull(host.Find("ConsentForm/Card/DoNotConsent")?.GetComponent<Button>());
            // The screen beneath the form waits, still, from the start; answering lets it move.
            Assert.True(host.World.Pacer.Calm);
            // The start screen's privacy notice lies wholly behind the card: no edge of it peeks out.
            var notice = host.Get("Canvas/ConsentNotice").GetComponent<RectTransform>()!.DesignRect;
            var card = host.Get("ConsentForm/Card").GetComponent<RectTransform>()!.DesignRect;
            Assert.True(card.X <= notice.X && notice.XMax <= card.XMax && card.Y <= notice.Y && notice.YMax <= card.YMax, $"{notice} is not within {card}");

            // A tap asks a grown-up first: nothing is answered while the gate is up, nor when it is shut.
            host.ClickInterface(host.Get("ConsentForm/Card/" + button));
            host.RunFrames(3);
            Assert.True(GrownUpsGate.Instance is { IsOpen: true });
            Assert.Equal(ConsentStatus.Required, ConsentPlatform.Sdk.ConsentStatus);
            // Gives a wrong number on purpose. Answer % 9 + 1 lies between 1 and 9 and differs
            // from the answer: 4 gives 5, and 9 gives 1.
            Access.GrownUpsTests.HoldAnswer(host, number: GrownUpsGate.Instance.Answer % 9 + 1);
            Assert.False(GrownUpsGate.Instance.IsOpen);
            Assert.NotNull(Form(host));
            Assert.Equal(ConsentStatus.Required, ConsentPlatform.Sdk.ConsentStatus);
            // A gate that was not passed must leave no file, or the next start would take the
            // question as answered.
            Assert.False(File.Exists(Path.Combine(_folder, ConsentRecord.FileName)));

            host.ClickInterface(host.Get("ConsentForm/Card/" + button));
            host.RunFrames(3);
            Access.GrownUpsTests.HoldAnswer(host);
            Assert.True(host.RunUntil(() => Active(host) == GameSetup.SplashScene, 10));
            // The start screen moves on by itself after ten seconds. A time below nine shows that
            // the answer, and not the timer, changed the scene.
            Assert.True(host.World.Time.time < 9);
            Assert.Null(Form(host));
            Assert.False(host.World.Pacer.Calm);
            Assert.Equal(ConsentStatus.Obtained, ConsentPlatform.Sdk.ConsentStatus);
        }
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, ConsentRecord.FileName))))
            Assert.Equal(stored, doc.RootElement.GetProperty("answer").GetString());
        var settings = Path.Combine(_folder, "settings.json");
        // The first letter is left off so that this case-sensitive search catches both "Consent"
        // and "consent". The answer belongs in its own file and not among the game's settings,
        // which may not exist yet.
        if (File.Exists(settings)) Assert.DoesNotContain("onsent", File.ReadAllText(settings), StringComparison.Ordinal);

        using var again = Start();
        Assert.Null(Form(again));
        // Start runs only five frames, so the stored answer must take the game on at once, without
        // waiting for the timer.
        Assert.Equal(GameSetup.SplashScene, Active(again));
        Assert.Empty(again.Log.Errors);
    }

    [Fact]
    public void The_form_covers_the_whole_screen_and_goes_unanswered_with_its_scene_once_the_timer_is_up_and_no_grown_up_is_at_the_gate()
    {
        using var host = Start();
        var form = Form(host)!;
        var shade = host.Get("ConsentForm/Shade").GetComponent<UIImage>()!;
        // The shade must catch presses and cover at least 1920 by 1080, so nothing beneath the
        // form can be tapped.
        Assert.True(shade.raycastTarget);
        Assert.True(shade.rectTransform.DesignRect.Width >= 1920 && shade.rectTransform.DesignRect.Height >= 1080);
        host.ClickInterface(host.Get("ConsentForm/Card/Consent"));
        host.RunFrames(3);
        var gate = GrownUpsGate.Instance!;
        Assert.True(gate.IsOpen);

        // The time is up while the gate is open: the start screen waits for it...
        host.RunFor(10.1f);
        Assert.Equal(GameSetup.StartScene, Active(host));
        Assert.True(form.IsAlive);
        // ...until it is shut unpassed (here by its own time limit, as when a child walks away).
        Assert.True(host.RunUntil(() => Active(host) == GameSetup.SplashScene, maxFrames: 60 * (int)gate.timeoutSeconds));
        Assert.False(form.IsAlive);
        // The pattern is also false when Instance is null, so a gate that is gone passes as well
        // as one that is closed.
        Assert.False(GrownUpsGate.Instance is { IsAlive: true, IsOpen: true });
        // Leaving without an answer is not a refusal: the status stays Required and no file is
        // written, so the question remains open.
        Assert.Equal(ConsentStatus.Required, ConsentPlatform.Sdk!.ConsentStatus);
        Assert.False(File.Exists(Path.Combine(_folder, ConsentRecord.FileName)));
    }

    [Fact]
    public void A_grown_up_still_holding_the_number_when_the_start_timer_ends_gives_the_answer()
    {
        using var host = Start();
        // The form read, the answer tapped near the end of the start screen's ten seconds.
        host.RunFor(8f);
        host.ClickInterface(host.Get("ConsentForm/Card/DoNotConsent"));
        host.RunFrames(3);
        Access.GrownUpsTests.HoldAnswer(host);
        Assert.True(host.RunUntil(() => Active(host) == GameSetup.SplashScene, maxFrames: 120));
        // Obtained together with the stored answer shows that the held number counted, and that
        // the scene did not simply change on the timer.
        Assert.Equal(ConsentStatus.Obtained, ConsentPlatform.Sdk!.ConsentStatus);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, ConsentRecord.FileName)));
        Assert.Equal("do-not-consent", doc.RootElement.GetProperty("answer").GetString());
    }

    [Theory]
    [InlineData("""{ "status": "not-required" }""", GameSetup.SplashScene)]
    [InlineData("""{ "status": "not-required", "formAvailable": false }""", GameSetup.StartScene)]
    [InlineData("""{ "status": "unknown" }""", GameSetup.StartScene)]
    public void The_profile_can_say_consent_is_not_needed_or_not_known_and_then_no_form_appears(string json, int sceneAfterASecond)
    {
        using var host = Start(Profile(json));
        host.RunFor(1);
        Assert.Null(Form(host));
        // Without consent being required, the game has moved on within a second only if a form is
        // also available; the other two profiles are still on the start screen then.
        Assert.Equal(sceneAfterASecond, Active(host));

        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("load")]
    [InlineData("show")]
    public void The_profile_can_make_each_step_fail_with_one_error_line_and_no_form(string step)
    {
        // The step fills the double braces, so "load" gives { "fail": "load" }.
        using var host = Start(Profile($$"""{ "fail": "{{step}}" }"""));
        host.RunFor(1);
        Assert.Null(Form(host));
        // Single demands exactly one line, so an error reported twice fails as surely as one that
        // is swallowed.
        var line = Assert.Single(host.Log.Errors);
        Assert.Contains(step, line, StringComparison.OrdinalIgnoreCase);
        // A failed step does not move the game on at once: after one second the start screen is
        // still showing.
        Assert.Equal(GameSetup.StartScene, Active(host));
    }

    [Theory]
    [InlineData("{ \"answer\": ")]
    // A lone surrogate: valid JSON, but no text.
    [InlineData("{ \"answer\": \"\\ud800\" }")]
    public void A_broken_answer_file_is_named_kept_aside_and_the_grown_up_is_asked_again(string content)
    {
        var file = Path.Combine(_folder, ConsentRecord.FileName);
        // The bad file is written before the start, so the SDK meets it as if left by an earlier
        // run.
        File.WriteAllText(file, content);
        using var host = Start();
        Assert.Contains(host.Log.Errors, e => e.Contains(file, StringComparison.Ordinal));
        Assert.NotNull(Form(host));
        // The unreadable file is kept under a new name with its text unchanged, so nothing is lost
        // when a new answer is written.
        Assert.Equal(content, File.ReadAllText(file + ".broken"));
    }


    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("link out")]
    public async Task An_answer_file_that_is_not_a_regular_file_in_the_folder_is_set_aside_and_the_grown_up_is_asked_again(string what)
    {
        // The links and the pipe are made the Linux way; on other systems the test returns here
        // and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var file = Path.Combine(_folder, ConsentRecord.FileName);
        var outside = Path.Combine(Path.GetTempPath(), "pp-consent-outside-" + Guid.NewGuid().ToString("N"));
        // The outside file holds a valid answer, so a reader that followed the link would return
        // consent and fail the null check below.
        File.WriteAllText(outside, """{ "answer": "consent" }""");
        try
        {
            switch (what)
            {
                case "fifo": Fifo.Make(file); break;
                case "/dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
                default: File.CreateSymbolicLink(file, outside); break;
            }

            var errors = new List<string>();
            // Read on another thread because a plain read might never return: a pipe without a
            // writer blocks and /dev/zero has no end. WhenAny gives back whichever task ends
            // first, so a hang fails after 20 seconds.
            var reading = Task.Run(() => new ConsentRecord(_folder, errors.Add).Answer);
            Assert.True(await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(20))) == reading, "reading the answer hung");
            Assert.Null(await reading);
            Assert.Contains(file, Assert.Single(errors));
            // Things that are not regular files are set aside under ".broken-" and a varying
            // ending, unlike the plain ".broken" used for bad text.
            Assert.Single(Directory.GetFileSystemEntries(_folder, ConsentRecord.FileName + ".broken-*"));

            // The next start finds no answer and asks; the file outside was never read nor touched.
            using var host = Start();
            Assert.NotNull(Form(host));
            Assert.Equal("""{ "answer": "consent" }""", File.ReadAllText(outside));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Theory]
    [InlineData("""{ "status": "maybe" }""", "status")]
    [InlineData("""{ "formAvailable": "yes" }""", "formAvailable")]
    [InlineData("""{ "fail": 3 }""", "fail")]
    [InlineData("""{ "colour": "red" }""", "colour")]
    [InlineData("""{ "status": "\ud800" }""", "status")]
    [InlineData("""{ "\ud800": "auto" }""", "consent field")]
    [InlineData("""[]""", "consent")]
    public void A_malformed_consent_profile_is_refused_naming_the_field(string json, string field)
    {
        // Throws accepts FormatException itself and no derived type. For a field name that is no
        // valid text, the message is expected to say "consent field" instead.
        var e = Assert.Throws<FormatException>(() => Profile(json));
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
    }

    private static ConsentProfile Profile(string json)
    {
        // The document is disposed on return, so FromJson must have taken all it needs from the
        // element by then.
        using var doc = JsonDocument.Parse(json);
        return ConsentProfile.FromJson(doc.RootElement);
    }
}
