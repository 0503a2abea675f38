using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

/// <summary>
/// Which frames are drawn and how often frames run, as the real window would see them: the host
/// runs each frame when the pacer says and counts what reaches the backend.
/// </summary>
public class FramePacingTests
{
    private static readonly VectorArt Dot = new([new VectorLayer(SvgPath.Circle(0, 0, 40), new Color32(200, 40, 40))]);

    private static (HeadlessHost Host, GameObject Thing) Scene(Action<GameObject>? decorate = null)
    {
        var host = Hosts.WithCamera();
        var thing = new GameObject("Thing");
        thing.AddComponent<ShapeRenderer>(r => r.art = Dot);
        decorate?.Invoke(thing);
        return (host, thing);
    }

    /// <summary>Runs paced for a while and says how many frames ran and how many reached the screen.</summary>
    private static (int Ran, int Drawn) Over(HeadlessHost host, double seconds, Action? eachFrame = null)
    {
        int ran = host.World.Time.frameCount, drawn = host.Backend.PresentCount;
        double end = host.Backend.RealTime + seconds - 1e-9;
        while (host.Backend.RealTime < end)
        {
            eachFrame?.Invoke();
            host.World.RunFrame();
            host.World.WaitForNextFrame();
        }
        return (host.World.Time.frameCount - ran, host.Backend.PresentCount - drawn);
    }

    [Fact]
    public void A_still_screen_is_drawn_once_then_only_when_the_window_needs_it_and_never_while_hidden()
    {
        var (host, _) = Scene();
        using var _h = host;
        var first = Over(host, 2);
        Assert.Equal(1, first.Drawn);
        Assert.InRange(first.Ran, 59, 61); // nothing moves: the quiet rate, 30 a second

        host.Backend.RepaintNeed = RepaintNeed.Repaint; // resized, uncovered
        Assert.Equal(1, Over(host, 1).Drawn);

        host.Backend.RepaintNeed = RepaintNeed.Hidden; // minimised
        host.World.Find("Thing")!.transform.position = new Vector3(100, 0, 0);
        Assert.Equal(0, Over(host, 1).Drawn);
        host.Backend.RepaintNeed = RepaintNeed.None;
        Assert.Equal(1, Over(host, 1).Drawn);
        Assert.Equal(new Vector2(100, 0), new Vector2(host.Backend.LastPresented![0].Transform.M31, host.Backend.LastPresented[0].Transform.M32));
    }

    [Fact]
    public void Motion_without_input_runs_at_30_frames_a_second_and_under_a_moving_pointer_at_60()
    {
        var (host, _) = Scene(t => t.AddComponent<Animator>(a => { a.animation = LoopAnimation.Bob; a.amplitude = 20; a.period = 1; }));
        using var _h = host;
        var quiet = Over(host, 1);
        Assert.InRange(quiet.Ran, 29, 31);
        Assert.InRange(quiet.Drawn, quiet.Ran - 1, quiet.Ran); // the very first frame has not moved yet

        float x = 10;
        var busy = Over(host, 1, () => host.PointerToScreen(new Vector2(x += 3, 300)));
        Assert.InRange(busy.Ran, 59, 61);
        Assert.Equal(busy.Ran, busy.Drawn);

        // A held button counts as input even when the pointer rests; half a second after the last
        // input the quiet rate returns.
        host.PointerDown();
        Assert.InRange(Over(host, 1).Ran, 59, 61);
        host.PointerUp();
        Assert.InRange(Over(host, 1).Ran, 44, 47);
    }

    [Fact]
    public void An_untouched_world_turns_calm_its_decorations_rest_in_their_pose_and_drawing_stops_until_the_next_input()
    {
        var (host, thing) = Scene(t => t.AddComponent<Animator>(a => { a.animation = LoopAnimation.Pulse; a.amplitude = 0.2f; a.period = 1.3f; }));
        using var _h = host;
        Over(host, 3.9);
        Assert.False(host.World.Pacer.Calm);
        Over(host, 0.2);
        Assert.True(host.World.Pacer.Calm);
        Over(host, MotionGain.SettleSeconds + 0.1);
        Assert.Equal(Vector3.One, thing.transform.localScale);
        Assert.Equal((60, 0), Over(host, 2));

        // The first move wakes it: that very frame is not calm, and the motion is back within moments.
        host.PointerToScreen(new Vector2(400, 300));
        host.World.RunFrame();
        Assert.False(host.World.Pacer.Calm);
        host.World.WaitForNextFrame();
        var wake = Over(host, 0.5);
        Assert.True(wake.Drawn >= 25, $"only {wake.Drawn} frames drawn after waking");
        Assert.NotEqual(Vector3.One, thing.transform.localScale);
    }

    [Fact]
    public void A_calm_screen_with_a_clock_draws_one_frame_a_second_and_a_loader_keeps_it_awake()
    {
        var (host, thing) = Scene(t => t.AddComponent<Animator>(a => { a.animation = LoopAnimation.Wiggle; a.amplitude = 10; a.period = 2; }));
        using var _h = host;
        var clock = thing.AddComponent<Ticker>();
        Over(host, 6);
        Assert.True(host.World.Pacer.Calm);
        var calm = Over(host, 4);
        Assert.InRange(calm.Drawn, 4, 5);

        var awake = thing.AddComponent<Awake>();
        Over(host, 0.5);
        Assert.False(host.World.Pacer.Calm);
        Assert.True(Over(host, 1).Drawn >= 29);
        awake.enabled = false;
        Over(host, 1.5);
        Assert.True(host.World.Pacer.Calm);
    }

    [Fact]
    public void With_a_resting_rate_a_calm_undrawn_screen_runs_slower_yet_its_clock_still_shows_and_input_brings_the_full_rate_back()
    {
        using var host = new HeadlessHost(options: new WorldOptions { RandomSeed = 1, Pacing = new PacingOptions { RestingFps = 10 } });
        host.World.Scenes.Register(0, "Test", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var thing = new GameObject("Thing");
            thing.AddComponent<ShapeRenderer>(r => r.art = Dot);
            thing.AddComponent<Animator>(a => { a.animation = LoopAnimation.Bob; a.amplitude = 20; a.period = 1; });
        });
        host.World.Scenes.LoadNow(0);
        var thing = host.World.Find("Thing")!;

        // Moving and not yet calm: the quiet rate.
        Assert.InRange(Over(host, 2).Ran, 59, 61);
        Over(host, 2.2 + MotionGain.SettleSeconds + 1);
        Assert.True(host.World.Pacer.Calm);
        var resting = Over(host, 2);
        Assert.Equal(0, resting.Drawn);
        Assert.InRange(resting.Ran, 19, 21);

        // A clock ticking on the calm screen is drawn every second, as without the resting rate.
        thing.AddComponent<Ticker>();
        Over(host, 1); // its count catches up with the clock first
        var ticking = Over(host, 4);
        Assert.InRange(ticking.Drawn, 4, 5);
        Assert.InRange(ticking.Ran, 50, 100);

        host.PointerToScreen(new Vector2(400, 300));
        var woken = Over(host, 1, () => host.PointerToScreen(new Vector2(400 + host.World.Time.frameCount % 7, 300)));
        Assert.InRange(woken.Ran, 57, 61);
    }

    [Fact]
    public void After_a_stall_the_next_frame_starts_at_once_instead_of_racing_to_catch_up()
    {
        var (host, _) = Scene(t => t.AddComponent<Animator>());
        using var _h = host;
        Over(host, 0.5);
        host.Backend.RealTime += 2; // a long load
        host.World.RunFrame();
        double after = host.Backend.RealTime;
        host.World.WaitForNextFrame();
        Assert.InRange(host.Backend.RealTime - after, 0.03, 0.034);
        Assert.InRange(Over(host, 1).Ran, 29, 31);
    }

    [Fact]
    public void A_picture_owed_to_the_screen_brings_the_next_frame_at_the_active_rate()
    {
        var (host, _) = Scene();
        using var _h = host;
        Over(host, 1);
        double Wait()
        {
            host.World.RunFrame();
            double after = host.Backend.RealTime;
            host.World.WaitForNextFrame();
            return host.Backend.RealTime - after;
        }
        Assert.InRange(Wait(), 0.03, 0.034); // still, no input: the quiet rate

        // A new scene: its first picture comes in the frame after the one that built it.
        host.World.Scenes.Register(1, "Next", _ => new GameObject("Fresh").AddComponent<ShapeRenderer>(r => r.art = Dot));
        host.World.Scenes.LoadScene(1);
        Assert.InRange(Wait(), 0.016, 0.0175);
        Assert.InRange(Wait(), 0.03, 0.034);

        // The backend held a picture back while it paints it: the next frame comes soon too.
        host.Backend.RepaintNeed = RepaintNeed.Repaint;
        Assert.InRange(Wait(), 0.016, 0.0175);
        host.Backend.RepaintNeed = RepaintNeed.None;
        Assert.InRange(Over(host, 1).Ran, 29, 31);
    }

    /// <summary>Changes a label once a second, as the level clock does.</summary>
    private sealed class Ticker : Component
    {
        private double _next = 1;
        protected internal override void OnUpdate()
        {
            if (Time.realtimeSinceStartup < _next) return;
            _next += 1;
            transform.localPosition += new Vector3(1, 0, 0);
        }
    }

    private sealed class Awake : Component
    {
        protected internal override void OnUpdate() => World.Pacer.KeepAwake();
    }
}
