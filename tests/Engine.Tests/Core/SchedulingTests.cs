/*
 * Checks how delayed calls, routines and posted actions behave over frames that each test runs
 * itself through RunFor, RunFrames or Step. Most tests attach a component that writes to a
 * journal, move the host on, then compare the journal with what should have happened by then. The
 * time scale is switched between 0 and 1 to tell waits on scaled time from waits on real time. The
 * host has to exist before a component is made, and each test disposes its own.
 */
using System.Collections;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

public class SchedulingTests
{
    private sealed class Waiter : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// One wait object is yielded twice by the same routine, so the second yield only takes its
        /// full 1.5 seconds if the wait restarts its count.
        /// </summary>
        public readonly WaitRealSeconds Pause = new(1.5f);

        public void Ping() => Journal.Add(FormattableString.Invariant($"ping@{World.Time.time:0.00}"));

        public IEnumerator Scaled(float s)
        {
            Journal.Add("begin");
            yield return new WaitSeconds(s);
            // Stamped with real time although the wait is scaled, so the entry also shows how long
            // the clock stood still.
            Journal.Add(FormattableString.Invariant($"scaled@{World.Time.realtimeSinceStartup:0.00}"));
        }

        public IEnumerator Real()
        {
            yield return Pause;
            Journal.Add(FormattableString.Invariant($"real@{World.Time.realtimeSinceStartup:0.00}"));
            yield return Pause;
            Journal.Add(FormattableString.Invariant($"real@{World.Time.realtimeSinceStartup:0.00}"));
        }
    }

    private static Waiter Make(HeadlessHost host) => new GameObject("W").AddComponent<Waiter>();

    [Fact]
    public void Delayed_calls_count_scaled_time_and_die_with_their_component()
    {
        using var host = Hosts.WithCamera();
        host.FrameTime = 0.1f;
        var w = Make(host);
        w.Invoke(nameof(Waiter.Ping), 1f);
        // At 0.1 s a frame this ends short of the 1 s delay; the next 0.1 s carries the total to
        // 1.05 s and past it.
        host.RunFor(0.95f);
        Assert.Empty(w.Journal);
        host.RunFor(0.1f);
        Assert.Single(w.Journal);

        w.Invoke(nameof(Waiter.Ping), 0.5f);
        host.World.Time.timeScale = 0;
        // Five seconds of frames at scale 0 use up none of the 0.5 s delay, so the call is still
        // pending when the scale returns to 1.
        host.RunFor(5f);
        Assert.Single(w.Journal);
        host.World.Time.timeScale = 1;
        host.RunFor(0.6f);
        Assert.Equal(2, w.Journal.Count);

        w.Invoke(nameof(Waiter.Ping), 0.5f);
        // Destroyed while a call is pending: the count must stay at 2 after the delay has run out.
        GameObject.Destroy(w.gameObject);
        host.RunFor(1f);
        Assert.Equal(2, w.Journal.Count);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_scaled_waits_stand_still_at_time_scale_zero()
    {
        using var host = Hosts.WithCamera();
        host.FrameTime = 0.1f;
        var w = Make(host);
        w.StartRoutine(nameof(Waiter.Scaled), 1f);
        // No frame has run since StartRoutine, so this entry can only come from the start call
        // itself.
        Assert.Equal(new[] { "begin" }, w.Journal);
        host.World.Time.timeScale = 0;
        host.RunFor(3f);
        Assert.Single(w.Journal);
        host.World.Time.timeScale = 1;
        host.RunFor(1.05f);
        // 3 s pass at scale 0, then the 1 s wait runs: 3 + 1 = 4.00 on the real clock.
        Assert.Equal("scaled@4.00", w.Journal[1]);
    }

    [Fact]
    public void Real_time_waits_go_on_at_time_scale_zero_and_a_reused_wait_counts_afresh()
    {
        using var host = Hosts.WithCamera();
        host.FrameTime = 0.1f;
        var w = Make(host);
        host.World.Time.timeScale = 0;
        w.StartRoutine(nameof(Waiter.Real));
        host.RunFor(3.05f);
        // The first wait ends at 1.5 and the second at 1.5 + 1.5 = 3.0. A wait that kept its old
        // end time would have finished the second one almost at once.
        Assert.Equal(new[] { "real@1.50", "real@3.00" }, w.Journal);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_hidden_and_does_not_start_on_a_hidden_object()
    {
        using var host = Hosts.WithCamera();
        var w = Make(host);
        var journal = new List<string>();
        var r = new GameObject("R").AddComponent<Recorder>(x => x.Journal = journal);
        var handle = r.StartRoutine(nameof(Recorder.Ticker));
        host.RunFrames(2);
        // One entry from the start and one for each of the two frames.
        Assert.Equal(3, journal.Count(j => j == "r.routine"));
        r.gameObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(3, journal.Count(j => j == "r.routine"));
        Assert.False(handle.IsRunning);
        r.StartRoutine(nameof(Recorder.Ticker));
        Assert.Equal(3, journal.Count(j => j == "r.routine"));
    }

    [Fact]
    public void Actions_handed_over_from_other_threads_run_on_the_next_frame_in_order()
    {
        using var host = Hosts.WithCamera();
        var seen = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var t = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A for loop has one variable for all its rounds, and the actions run after it
                // ends; without this copy each would add 100.
                int n = i;
                host.World.MainThread.Post(() => { seen.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        });
        t.Start();
        // All 100 actions are queued before the check below, so an empty list shows that posting
        // alone runs nothing.
        t.Join();
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(Enumerable.Range(0, 100), seen);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
    }
}
