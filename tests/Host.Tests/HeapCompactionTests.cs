/*
 * Checks when the program's loop compacts the heap and when a collection of the young generation
 * is due. The heap tests run a real HostLoop through Loop and count the "memory:" lines in the
 * log, which name the scene and whether it settled or turned calm. Each RunFor goes on from where
 * the last one stopped, so the runs in a test form one timeline. The YoungGeneration tests pass in
 * invented byte and collection counts, so they do not depend on the real collector.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Hosting;

namespace PicturePuzzle.Host.Tests;

public class HeapCompactionTests
{
    // The program's own loop, run headless: frames when the pacer says, the compactor between them.
    private sealed class Loop(HeadlessHost host, double settleSeconds) : IDisposable
    {
        /// <summary>
        /// One loop for all runs, so what it remembers about the scene carries over from one RunFor
        /// to the next.
        /// </summary>
        private readonly HostLoop _loop = new(host.World, host.Backend, settleSeconds);
        public HeadlessHost Host => host;

        public void RunFor(float seconds)
        {
            // The tiny margin keeps rounding in the summed frame times from costing an extra
            // frame.
            double end = host.Backend.RealTime + seconds - 1e-6;
            Assert.Equal(0, _loop.Run(stop: () => host.Backend.RealTime >= end));
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void With_compaction_on_the_heap_is_compacted_once_per_scene_after_it_has_settled()
    {
        using var loop = new Loop(new HeadlessHost(), settleSeconds: 1);
        var host = loop.Host;
        host.World.Scenes.Register(0, "A", _ => new GameObject("A"));
        host.World.Scenes.Register(1, "B", _ => new GameObject("B"));
        host.LoadScene(0);
        loop.RunFor(0.9f);
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("memory:", StringComparison.Ordinal));
        // Reaches 2.9 s, well past the 1 s settling time, and still only one line may appear.
        loop.RunFor(2);
        Assert.Single(host.LogLines, l => l.StartsWith("memory: scene 0 settled", StringComparison.Ordinal));
        host.World.Scenes.LoadScene(1);
        loop.RunFor(1.5f);
        Assert.Single(host.LogLines, l => l.StartsWith("memory: scene 1 settled", StringComparison.Ordinal));
        Assert.Equal(2, host.Backend.ReleaseRequests); // each time the last scene's pictures go first
    }

    [Fact]
    public void Turning_calm_after_something_new_was_made_compacts_again_once()
    {
        using var loop = new Loop(new HeadlessHost(), settleSeconds: 1);
        var host = loop.Host;
        host.World.Scenes.Register(0, "A", _ => new GameObject("A"));
        host.LoadScene(0);
        loop.RunFor(1.5f);
        Assert.Single(host.LogLines, l => l.StartsWith("memory: scene 0 settled", StringComparison.Ordinal));
        int Calm() => host.LogLines.Count(l => l.StartsWith("memory: scene 0 calm", StringComparison.Ordinal));
        loop.RunFor(5);
        // Taken as a baseline, since start-up may already have led to a calm compaction.
        int before = Calm();

        // The player opens something: input, and a burst of new objects.
        host.PointerToScreen(new System.Numerics.Vector2(300, 300));
        loop.RunFor(0.5f);
        // Allocates 8 MiB in all; KeepAlive stops the compiler from dropping the unused arrays.
        for (int i = 0; i < 8; i++) GC.KeepAlive(new byte[1 << 20]);
        Assert.Equal(before, Calm());
        loop.RunFor(5);
        Assert.Equal(before + 1, Calm());
        loop.RunFor(5);
        // Nothing new was made in these five seconds, so staying calm must not compact again.
        Assert.Equal(before + 1, Calm());
    }
}

public class YoungGenerationTests
{
    private const long Allowance = YoungGeneration.DefaultBytes;

    [Theory]
    // allocated since the last collection (in the program's allowance), whether the runtime collected meanwhile, collect now?
    [InlineData(0.25, false, false)]
    [InlineData(0.99, false, false)]
    [InlineData(1, false, true)]
    [InlineData(8, false, true)]
    [InlineData(8, true, false)]
    public void A_frame_collects_the_young_generation_once_the_program_s_allowance_is_allocated_without_a_collection(double allowances, bool runtimeCollected, bool collect)
    {
        var young = new YoungGeneration(Allowance);
        Assert.False(young.ShouldCollect(100, 7)); // the first frame only takes its bearings
        // Counted from the 100 bytes of the first call: 0.99 of the allowance is too little and
        // exactly 1 is enough. A collection count that went from 7 to 8 means the runtime has
        // collected by itself, so even 8 allowances ask for nothing.
        Assert.Equal(collect, young.ShouldCollect(100 + (long)(allowances * Allowance), runtimeCollected ? 8 : 7));
    }

    [Fact]
    public void After_a_collection_the_count_starts_again()
    {
        var young = new YoungGeneration(Allowance);
        young.ShouldCollect(0, 0);
        Assert.True(young.ShouldCollect(Allowance + 1, 0));
        young.Collected(Allowance + 1, 1);
        // Counted from Allowance + 1, this is Allowance - 1 bytes, one short; the next call adds
        // that byte.
        Assert.False(young.ShouldCollect(2 * Allowance, 1));
        Assert.True(young.ShouldCollect(2 * Allowance + 1, 1));
    }
}
