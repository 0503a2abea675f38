using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

/// <summary>
/// What physics steps move is drawn between its step positions, so 50 steps a second still give
/// 60 different frames; where it is drawn once it stops, snaps or jumps is where it is.
/// </summary>
public class StepInterpolationTests
{
    private static readonly VectorArt Dot = new([new VectorLayer(SvgPath.Circle(0, 0, 40), new Color32(200, 40, 40))]);

    /// <summary>Follows the pointer in each physics step, as a held piece does.</summary>
    private sealed class Follower : Component
    {
        public bool follow = true;
        public Vector3? JumpTo;

        protected internal override void OnPhysicsStep()
        {
            if (JumpTo is { } j) { transform.position = j; JumpTo = null; follow = false; return; }
            if (follow && World.Input.WorldPoint is { } p) transform.position = new Vector3(p.X, p.Y, 0);
        }
    }

    private static (HeadlessHost Host, GameObject Thing) Scene()
    {
        var host = Hosts.WithCamera();
        var thing = new GameObject("Thing");
        thing.AddComponent<ShapeRenderer>(r => r.art = Dot);
        thing.AddComponent<Follower>();
        // A child draws with its parent.
        var child = new GameObject("Child", thing.transform);
        child.transform.localPosition = new Vector3(100, 0, 0);
        child.AddComponent<ShapeRenderer>(r => r.art = Dot);
        host.PointerToWorld(Vector2.Zero);
        host.RunFrames(3);
        return (host, thing);
    }

    private static float DrawnX(HeadlessHost host, int command = 0) => host.Backend.LastPresented![command].Transform.M31;

    [Fact]
    public void A_thing_stepped_after_a_moving_pointer_is_drawn_further_on_in_every_frame_and_where_it_is_once_the_pointer_rests()
    {
        var (host, thing) = Scene();
        using var _h = host;

        int ran = host.World.Time.frameCount, drawn = host.Backend.PresentCount;
        var xs = new List<float>();
        float x = 0;
        double end = host.Backend.RealTime + 1;
        while (host.Backend.RealTime < end)
        {
            host.PointerToWorld(new Vector2(x += 5, 0));
            host.World.RunFrame();
            host.World.WaitForNextFrame();
            xs.Add(DrawnX(host));
            // The child keeps its place beside the parent, smoothed or not.
            Assert.Equal(DrawnX(host) + 100, DrawnX(host, 1), 3);
        }
        ran = host.World.Time.frameCount - ran;
        drawn = host.Backend.PresentCount - drawn;
        Assert.InRange(ran, 59, 61);
        // 50 steps, yet no frame repeats the last (but the first, which no step has reached yet).
        Assert.InRange(drawn, ran - 1, ran);
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] > xs[i - 1], $"frame {i} drawn at {xs[i]}, after {xs[i - 1]}");
        // A step behind the physics at most.
        Assert.InRange(thing.transform.position.X - xs[^1], 0, 5 * 60 * 0.02f + 0.01f);

        host.RunPaced(0.1);
        Assert.Equal(thing.transform.position.X, DrawnX(host), 3);
        Assert.Equal(x, thing.transform.position.X, 3);
    }

    [Fact]
    public void A_jump_in_a_step_and_a_place_set_outside_the_steps_are_drawn_at_once()
    {
        var (host, thing) = Scene();
        using var _h = host;
        var follower = thing.GetComponent<Follower>()!;
        void MoveAlong(float from)
        {
            for (int i = 0; i < 6; i++)
            {
                host.PointerToWorld(new Vector2(from + 10 * i, 0));
                host.Step();
            }
        }

        // Faster than motion: drawn where it lands, not passed through on the way.
        MoveAlong(0);
        follower.JumpTo = new Vector3(-800, 0, 0);
        Assert.True(host.RunUntil(() => follower.JumpTo is null, 5));
        Assert.Equal(-800, thing.transform.position.X, 3);
        Assert.Equal(-800, DrawnX(host), 3);

        // Moving, then stopped with the clock (no step comes) and put somewhere: shown there.
        follower.follow = true;
        MoveAlong(-800);
        host.World.Time.timeScale = 0;
        host.Step();
        Assert.NotEqual(thing.transform.position.X, DrawnX(host), 3); // still between two steps
        thing.transform.position = new Vector3(300, 0, 0);
        host.Step();
        Assert.Equal(300, DrawnX(host), 3);
    }
}
