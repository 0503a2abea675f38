/*
 * Pins down the order of moments within a frame and around creating, activating and destroying
 * objects. Each test puts Recorders on objects, gives them one journal list, steps a headless host
 * and compares the entries. The journal is cleared between phases, so each comparison covers only
 * what happened since. Where the number of physics steps is beside the point, those entries are
 * filtered out before comparing.
 */
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_its_moments_in_the_documented_order()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        var go = new GameObject("Piece");
        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(100, 100));
        var r = go.AddComponent<Recorder>(x => x.Journal = journal);
        var zone = new GameObject("Zone");
        // Far outside the piece's 100-wide box, so there is no overlap until Mover jumps here.
        zone.transform.position = new Vector3(500, 0, 0);
        zone.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(100, 100); b.isTrigger = true; });

        // Adding a component outside a frame runs create and enable at once; start is left for the
        // next step.
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);
        journal.Clear();

        host.World.MainThread.Post(() => journal.Add("handoff"));
        // A delay of zero still does not run here: the call comes after the update of the coming
        // frame.
        r.Invoke(nameof(Recorder.Delayed), 0f);
        host.PointerToWorld(Vector2.Zero);
        host.PointerDown();
        host.World.Tweens.ScaleTo(go.transform, new Vector3(2), 1f);
        // The piece moves into the trigger during its physics step, so the enter follows it.
        go.AddComponent<Mover>(m => m.Journal = journal);
        // One fixed step exactly, so the physics entries appear once each.
        host.Step(0.02f);

        Assert.Equal(new[]
        {
            "handoff", "r.start", "r.press", "r.physics", "move", "r.enter:Zone", "r.update", "r.delayed",
        }, journal);
        Assert.True(go.transform.localScale.X > 1f, "tweens advance in the same frame");
    }

    private sealed class Mover : Component
    {
        public List<string> Journal = new();
        protected internal override void OnPhysicsStep()
        {
            Journal.Add("move");
            // Lands exactly on the zone. The enter is expected after this entry and before the
            // update, within the same frame.
            transform.position = new Vector3(500, 0, 0);
        }
    }

    [Fact]
    public void Components_made_during_a_frame_start_on_the_next_one_and_creation_waits_for_a_whole_scene()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        // Create and enable are held back until the delegate returns, which is why "built a" comes
        // first. B is inactive and gets neither.
        host.World.BuildDeferred(() =>
        {
            var a = new GameObject("A");
            a.AddComponent<Recorder>(x => { x.Journal = journal; x.Id = "a"; });
            journal.Add("built a");
            var b = new GameObject("B", a.transform, active: false);
            b.AddComponent<Recorder>(x => { x.Journal = journal; x.Id = "b"; });
        });
        Assert.Equal(new[] { "built a", "a.create", "a.enable" }, journal);

        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a.start", "a.update" }, journal.Where(j => !j.EndsWith("physics", StringComparison.Ordinal)));

        journal.Clear();
        // Activating B delivers the create and enable it had missed at once, without waiting for a
        // step.
        host.Get("A/B").SetActive(true);
        Assert.Equal(new[] { "b.create", "b.enable" }, journal);
        journal.Clear();
        host.Step();
        // b.start comes before a.update: starts are handed out before the frame's updates begin,
        // not object by object.
        Assert.Equal(new[] { "b.start", "a.update", "b.update" }, journal.Where(j => !j.EndsWith("physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_a_long_stall_is_capped()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        new GameObject("P").AddComponent<Recorder>(x => x.Journal = journal);
        host.Step(0.05f);
        // 0.05 s holds two whole steps of 0.02 s, with half a step left over.
        Assert.Equal(2, journal.Count(j => j == "r.physics"));

        journal.Clear();
        host.World.Time.timeScale = 0;
        host.Step(0.05f);
        Assert.DoesNotContain("r.physics", journal);

        journal.Clear();
        host.World.Time.timeScale = 1;
        host.Step(10f);
        // The lower bound shows that physics resumed after the pause, the upper one that 10 s did
        // not turn into hundreds of steps.
        Assert.InRange(journal.Count(j => j == "r.physics"), 1, host.World.Options.MaxPhysicsStepsPerFrame);
    }

    [Fact]
    public void Destroying_disables_then_destroys_at_the_end_of_the_frame()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        var go = new GameObject("P");
        var r = go.AddComponent<Recorder>(x => x.Journal = journal);
        host.Step();
        journal.Clear();
        GameObject.Destroy(go);
        // Destroy only marks the object; the component stays alive and still gets one more update
        // before disable and destroyed.
        Assert.True(r.IsAlive);
        host.Step();
        Assert.Equal(new[] { "r.update", "r.disable", "r.destroyed" }, journal.Where(j => j != "r.physics"));
        Assert.False(r.IsAlive);
        Assert.Null(host.World.Find("P"));
    }

    [Fact]
    public void A_fault_in_a_component_is_logged_and_the_frame_goes_on()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        new GameObject("Bad").AddComponent<Thrower>();
        new GameObject("Good").AddComponent<Recorder>(x => x.Journal = journal);
        host.Step();
        Assert.Contains("r.update", journal);
        // The log names the exception type, the component type and the object, so a fault can be
        // traced to its place in the scene.
        Assert.Contains(host.Log.Errors, l => l.Contains("InvalidOperationException in Thrower on Bad"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
