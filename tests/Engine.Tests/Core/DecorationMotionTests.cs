using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

/// <summary>
/// How much decorations move is decided by the world once a frame, from the pacer's calm, and
/// every decoration of that frame sees the same answer.
/// </summary>
public class DecorationMotionTests
{
    /// <summary>Notes what it was told this frame; optionally keeps the world awake afterwards, as a loader does.</summary>
    private sealed class Watcher : Component
    {
        public bool KeepsAwake;
        public float Motion = float.NaN;
        public bool Settling;

        protected internal override void OnUpdate()
        {
            Motion = Time.motion;
            Settling = Time.settling;
            if (KeepsAwake) World.Pacer.KeepAwake();
        }
    }

    private static (HeadlessHost Host, Watcher First, Watcher Second) Watched()
    {
        var host = Hosts.WithCamera();
        var first = new GameObject("First").AddComponent<Watcher>();
        var second = new GameObject("Second").AddComponent<Watcher>();
        return (host, first, second);
    }

    private static void Paced(HeadlessHost host, double seconds, Action? eachFrame = null)
    {
        double end = host.Backend.RealTime + seconds - 1e-9;
        while (host.Backend.RealTime < end)
        {
            eachFrame?.Invoke();
            host.World.RunFrame();
            host.World.WaitForNextFrame();
        }
    }

    [Fact]
    public void Motion_is_full_until_the_world_is_calm_settles_to_none_and_comes_back_quickly_with_input()
    {
        var (host, first, second) = Watched();
        using var _h = host;
        Paced(host, 3.9);
        Assert.Equal((1f, false), (first.Motion, first.Settling));

        // Calm: settling at once, the motion fading and gone within the settle time.
        Paced(host, 0.2);
        Assert.True(host.World.Pacer.Calm);
        Assert.True(first.Settling);
        Assert.InRange(first.Motion, 0.01f, 0.99f);
        Paced(host, MotionGain.SettleSeconds);
        Assert.Equal((0f, true), (first.Motion, first.Settling));

        // The first move ends the settling that very frame; the motion is whole again within the wake time.
        host.PointerToScreen(new Vector2(400, 300));
        host.World.RunFrame();
        Assert.False(first.Settling);
        Assert.InRange(first.Motion, 0.001f, 0.5f);
        host.World.WaitForNextFrame();
        Paced(host, MotionGain.WakeSeconds + 0.05);
        Assert.Equal((1f, false), (first.Motion, first.Settling));
        Assert.Equal((first.Motion, first.Settling), (second.Motion, second.Settling));
    }

    [Fact]
    public void One_answer_holds_for_the_whole_frame_a_still_form_opened_before_the_updates_counts_at_once_and_a_new_scene_starts_in_full_motion()
    {
        var (host, first, second) = Watched();
        using var _h = host;
        Paced(host, 6);
        Assert.Equal(0f, second.Motion);

        // A keep-awake asked during the updates wakes everyone from the next frame, not half the frame.
        first.KeepsAwake = true;
        host.World.RunFrame();
        Assert.Equal((first.Motion, first.Settling), (second.Motion, second.Settling));
        Assert.True(second.Settling);
        host.World.WaitForNextFrame();
        host.World.RunFrame();
        Assert.False(second.Settling);
        first.KeepsAwake = false;

        // A form held still from the hand-off before the updates (as a press opens one) counts in that frame.
        host.PointerToScreen(new Vector2(400, 300));
        Paced(host, 0.5);
        Assert.False(second.Settling);
        host.World.MainThread.Post(host.World.Pacer.BeginStill);
        host.World.WaitForNextFrame();
        host.World.RunFrame();
        Assert.True(first.Settling);
        Assert.True(second.Settling);

        // Still calm, a new scene arrives moving and settles from there.
        Paced(host, 2);
        Assert.Equal(0f, second.Motion);
        host.World.Scenes.Register(1, "Next", _ => new GameObject("Fresh").AddComponent<Watcher>());
        host.World.Scenes.LoadNow(1);
        var fresh = host.World.Find("Fresh")!.GetComponent<Watcher>()!;
        host.World.WaitForNextFrame();
        host.World.RunFrame();
        Assert.True(fresh.Settling);
        Assert.InRange(fresh.Motion, 0.9f, 1f);
    }
}
