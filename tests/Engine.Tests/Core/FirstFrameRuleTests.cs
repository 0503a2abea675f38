/*
 * Steps a headless host and checks that a component's first frame comes before its pointer and
 * trigger moments, and before its scene is drawn. The helper components create objects at awkward
 * times: in OnStart, while a press is handed out, and inside a physics step. They pass their own
 * journal list to the Recorders they add, so positions in that one list give the order across
 * objects. The scene test reads the text commands of presented frames instead, and the last test
 * compares the world's clocks over long frames.
 */
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

/// <summary>
/// No component hears a pointer or trigger moment before its own first frame, including those
/// created by another component's first frame; and nobody sees a scene before its first frame.
/// </summary>
public class FirstFrameRuleTests
{
    /// <summary>Builds a pressable, trigger-carrying object in its own first frame, as a level controller does.</summary>
    private sealed class Builder : Component
    {
        /// <summary>
        /// Starts as a list of its own; a test must put its journal here in the AddComponent
        /// callback, before OnStart copies the reference into the recorders.
        /// </summary>
        public List<string> Journal = new();
        public bool WithZone;
        protected internal override void OnStart()
        {
            Journal.Add("builder.start");
            var piece = new GameObject("Piece");
            // The piece is never moved, so a pointer at world zero lands on its box.
            piece.AddComponent<BoxCollider2D>(b => b.size = new Vector2(100, 100));
            piece.AddComponent<Recorder>(r => { r.Journal = Journal; r.Id = "piece"; });
            if (!WithZone) return;
            var zone = new GameObject("Zone");
            // Same size as the piece and not moved either, so the two overlap from the moment both
            // exist and no motion is needed to cause the enter.
            zone.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(100, 100); b.isTrigger = true; });
            zone.AddComponent<Recorder>(r => { r.Journal = Journal; r.Id = "zone"; });
        }
    }

    [Fact]
    public void A_press_in_the_frame_that_builds_a_piece_reaches_it_after_its_first_frame()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        new GameObject("Controller").AddComponent<Builder>(b => b.Journal = journal);
        host.PointerToWorld(Vector2.Zero);
        // The button goes down before the step that runs Builder.OnStart, so the press is already
        // waiting when the piece does not exist yet.
        host.PointerDown();
        host.Step();
        host.PointerUp();
        host.Step();

        // Physics and update entries only say how many steps and frames ran; without them the
        // remaining moments can be compared as one exact list.
        var moments = journal.Where(j => !j.EndsWith("physics", StringComparison.Ordinal) && !j.EndsWith("update", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "builder.start", "piece.create", "piece.enable", "piece.start", "piece.press", "piece.release" }, moments);
    }

    [Fact]
    public void An_overlap_that_exists_when_objects_are_built_is_entered_after_both_first_frames()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        new GameObject("Controller").AddComponent<Builder>(b => { b.Journal = journal; b.WithZone = true; });
        // 0.02 s is one whole fixed step, so physics runs in the same frame that builds both
        // objects.
        host.Step(0.02f);

        int pieceStart = journal.IndexOf("piece.start"), zoneStart = journal.IndexOf("zone.start");
        int pieceEnter = journal.IndexOf("piece.enter:Zone"), zoneEnter = journal.IndexOf("zone.enter:Piece");
        // IndexOf gives -1 for a missing entry, and any enter would count as later than that, so
        // the starts must be proven present first. A missing enter fails by itself, since -1 is
        // not above a start of 0 or more.
        Assert.True(pieceStart >= 0 && zoneStart >= 0, string.Join(", ", journal));
        Assert.True(pieceEnter > pieceStart && pieceEnter > zoneStart, string.Join(", ", journal));
        Assert.True(zoneEnter > zoneStart, string.Join(", ", journal));
        Assert.Single(journal, "piece.enter:Zone");
    }

    /// <summary>Adds a second listener to its object while the press is being handed out.</summary>
    private sealed class LateJoiner : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// Each press adds one more Recorder, so the journal stays readable only because the test
        /// presses once.
        /// </summary>
        protected internal override void OnPointerPress() =>
            gameObject.AddComponent<Recorder>(r => { r.Journal = Journal; r.Id = "late"; });
    }

    /// <summary>Puts a trigger on top of its object during a physics step.</summary>
    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        private bool done;
        protected internal override void OnPhysicsStep()
        {
            // The step hook runs again on later steps; the flag keeps it to one trigger, so a
            // later enter can only come from the first.
            if (done) return;
            done = true;
            var t = new GameObject("Late");
            t.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(50, 50); b.isTrigger = true; });
            t.AddComponent<Recorder>(r => { r.Journal = Journal; r.Id = "late"; });
        }
    }

    [Fact]
    public void Components_made_after_the_first_frame_pass_wait_for_their_own_before_pointer_or_trigger_moments()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        var target = new GameObject("Target");
        target.AddComponent<BoxCollider2D>(b => b.size = new Vector2(100, 100));
        target.AddComponent<LateJoiner>(j => j.Journal = journal);
        // Lets LateJoiner have its own first frame now, so that the press in the next step reaches
        // it.
        host.Step();
        host.PointerToWorld(Vector2.Zero);
        host.PointerDown();
        host.Step();
        // The Recorder joined in the middle of this press, after the frame's first-frame pass, so
        // it must not hear it.
        Assert.DoesNotContain("late.press", journal);
        host.PointerUp();
        host.Step();
        // It started before this frame's pointer moment, so the release reaches it.
        Assert.True(journal.IndexOf("late.start") < journal.IndexOf("late.release"), string.Join(", ", journal));

        journal.Clear();
        target.AddComponent<Spawner>(s => s.Journal = journal);
        // Spawner starts in this step and then makes the trigger in its physics step. The new
        // Recorder has missed the first-frame pass, so its enter has to wait for the second step.
        host.Step(0.02f);
        Assert.DoesNotContain("late.enter:Target", journal);
        host.Step(0.02f);
        Assert.True(journal.IndexOf("late.start") >= 0 && journal.IndexOf("late.start") < journal.IndexOf("late.enter:Target"), string.Join(", ", journal));
    }

    /// <summary>Writes its label only on its first frame, as a switch showing a stored setting does.</summary>
    private sealed class Captioner : Component
    {
        /// <summary>
        /// Must be set before the first frame, because OnStart uses it without a null check.
        /// </summary>
        public Label? label;
        protected internal override void OnStart() => label!.text = "set up";
    }

    [Fact]
    public void A_new_scene_is_first_drawn_after_its_first_frame()
    {
        using var host = Hosts.WithCamera();
        host.World.Scenes.Register(1, "Next", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var text = new GameObject("Caption", canvas.transform);
            text.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(400, 100));
            // Any picture taken between building the scene and its first frame would carry this
            // text, which is how the test would notice it.
            var label = text.AddComponent<Label>(l => l.text = "before");
            canvas.AddComponent<Captioner>(c => c.label = label);
        });
        var texts = new List<string>();
        host.Step();
        host.World.Scenes.LoadScene(1);
        // Collects the texts of three steps, so an early picture is caught in whichever of them it
        // appears. Reading the same picture twice does no harm, as only presence is checked.
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            foreach (var cmd in host.Backend.LastPresented!.Items)
                if (cmd.Text != null) texts.Add(cmd.Text);
        }
        // Without this the next check would also pass if no text had been drawn.
        Assert.Contains("set up", texts);
        Assert.DoesNotContain("before", texts);
    }

    [Fact]
    public void Real_time_and_the_date_follow_long_frames_exactly_while_the_game_step_is_capped()
    {
        using var host = Hosts.WithCamera();
        var start = host.World.Time.UtcNow;
        double time0 = host.World.Time.time, real0 = host.World.Time.realtimeSinceStartup;
        // The lengths add up to 0.25 + 2 + 0.25 + 5 = 7.5 s of real time; the last one, 5 s, is
        // what unscaledDeltaTime must show afterwards.
        foreach (var f in new[] { 0.25f, 2f, 0.25f, 5f }) host.Step(f);

        var t = host.World.Time;
        Assert.Equal(7.5, t.realtimeSinceStartup - real0, 5);
        Assert.Equal(7.5, (t.UtcNow - start).TotalSeconds, 3);
        Assert.Equal(5f, t.unscaledDeltaTime);
        Assert.Equal(t.maximumDeltaTime, t.deltaTime);
        // The two 0.25 s frames count in full and the 2 s and 5 s frames count as the cap. With a
        // cap of a third of a second that is 0.5 + 0.667, about 1.167 s.
        Assert.Equal(0.25 + 0.25 + 2 * t.maximumDeltaTime, t.time - time0, 5);
    }
}
