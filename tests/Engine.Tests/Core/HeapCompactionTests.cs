/*
 * Checks through the log when the world compacts its heap: once after a scene has been loaded for
 * the configured second, and again when it turns calm after new allocations. Time is advanced with
 * RunFor, and lines starting with "memory:" are counted.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

public class HeapCompactionTests
{
    [Fact]
    public void With_compaction_on_the_heap_is_compacted_once_per_scene_after_it_has_settled()
    {
        using var host = new HeadlessHost(options: new WorldOptions { CompactHeapAfterSceneSeconds = 1 });
        host.World.Scenes.Register(0, "A", _ => new GameObject("A"));
        host.World.Scenes.Register(1, "B", _ => new GameObject("B"));
        host.LoadScene(0);
        host.RunFor(0.9f);
        // 0.9 s is short of the configured 1 s, so nothing may be logged yet.
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("memory:"));
        host.RunFor(2);
        Assert.Single(host.LogLines, l => l.StartsWith("memory: scene 0 settled"));
        host.World.Scenes.LoadScene(1);
        host.RunFor(1.5f);
        Assert.Single(host.LogLines, l => l.StartsWith("memory: scene 1 settled"));
        Assert.Equal(2, host.Backend.ReleaseRequests); // each time the last scene's pictures go first
    }

    [Fact]
    public void Turning_calm_after_something_new_was_made_compacts_again_once()
    {
        using var host = new HeadlessHost(options: new WorldOptions { CompactHeapAfterSceneSeconds = 1 });
        host.World.Scenes.Register(0, "A", _ => new GameObject("A"));
        host.LoadScene(0);
        host.RunFor(1.5f);
        Assert.Single(host.LogLines, l => l.StartsWith("memory: scene 0 settled"));
        int Calm() => host.LogLines.Count(l => l.StartsWith("memory: scene 0 calm"));
        // Long enough without input to turn calm; whatever was logged by then becomes the
        // baseline.
        host.RunFor(5);
        int before = Calm();

        // The player opens something: input, and a burst of new objects.
        host.PointerToScreen(new System.Numerics.Vector2(300, 300));
        host.RunFor(0.5f);
        // Allocates 8 arrays of 1 MiB each; KeepAlive stops the otherwise unused allocations from
        // being optimised away.
        for (int i = 0; i < 8; i++) GC.KeepAlive(new byte[1 << 20]);
        // Input came only half a second ago, so the world is not calm yet.
        Assert.Equal(before, Calm());
        host.RunFor(5);
        Assert.Equal(before + 1, Calm());
        // Staying calm with nothing new made must not compact again.
        host.RunFor(5);
        Assert.Equal(before + 1, Calm());
    }
}
