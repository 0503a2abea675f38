namespace PicturePuzzle.Hosting;

using PicturePuzzle.Engine;

/// <summary>
/// Gives memory back once a scene has settled. Entering a scene comes with a burst of short-lived
/// allocations (building objects, painting pictures for the first time) after which the heap
/// stays far larger than what is alive; a compacting collection a little later, when the entrance
/// is over, returns that to the system, and so does trimming the native allocator, which keeps
/// freed picture buffers otherwise; the window's pictures of the scene before go too. It runs
/// once per scene, between two frames, and again whenever the screen turns calm after the player
/// has opened something new within the scene (a panel, a page of pictures).
/// </summary>
internal sealed class HeapCompactor
{
    /// <summary>Allocated since the last compaction for turning calm to compact again.</summary>
    internal const long CalmAllocationBytes = 2L << 20;

    private readonly double _settleSeconds;
    private Scene? _scene;
    private double _due = double.PositiveInfinity;
    private bool _wasCalm;
    private long _allocatedAtLast;

    /// <param name="settleSeconds">How long after a scene starts it is taken as settled; null never compacts.</param>
    public HeapCompactor(double? settleSeconds) => _settleSeconds = settleSeconds ?? double.PositiveInfinity;

    private readonly YoungGeneration _young = new(YoungGeneration.DefaultBytes);

    public void AfterFrame(Scene active, IBackend backend, bool calm, EngineLog log)
    {
        if (double.IsPositiveInfinity(_settleSeconds)) return;
        if (_young.ShouldCollect(GC.GetTotalAllocatedBytes(), GC.CollectionCount(0)))
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
            _young.Collected(GC.GetTotalAllocatedBytes(), GC.CollectionCount(0));
        }
        double now = backend.RealTime;
        bool turnedCalm = calm && !_wasCalm;
        _wasCalm = calm;
        if (!ReferenceEquals(active, _scene))
        {
            _scene = active;
            _due = now + _settleSeconds;
            return;
        }
        if (now >= _due)
        {
            _due = double.PositiveInfinity;
            // Pictures of the scene before are no longer on screen: they go first.
            backend.ReleaseUnusedAssets();
            Compact(active, backend, log, "settled");
            return;
        }
        if (turnedCalm && double.IsPositiveInfinity(_due) && GC.GetTotalAllocatedBytes() - _allocatedAtLast >= CalmAllocationBytes)
        {
            backend.ReleaseUnusedAssets();
            Compact(active, backend, log, "calm");
        }
    }

    private void Compact(Scene scene, IBackend clock, EngineLog log, string moment)
    {
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        double started = clock.RealTime;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        _allocatedAtLast = GC.GetTotalAllocatedBytes();
        double ms = (clock.RealTime - started) * 1000;
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        string pictures = clock.CacheStats;
        log.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"memory: scene {scene.buildIndex} {moment}, managed heap {before >> 20} MB -> {after >> 20} MB in {ms:0} ms")
            + (pictures.Length > 0 ? "; pictures: " + pictures : ""));
    }
}

/// <summary>
/// Keeps the young generation small between frames. The runtime lets it grow to an allowance
/// sized to the CPU's cache (16 MB and more) before collecting, and the process keeps what it
/// grew to; opening a panel or entering a scene would add that much at once. A frame that ends
/// with 512 KB or more allocated since the last collection ends with a young collection instead,
/// which costs well under a millisecond while little survives; the heap then stays within about
/// a megabyte of what is alive while a page of pictures comes in (at 2 MB the process was a
/// megabyte larger at its peak). Steady frames allocate nothing, so they never pay it.
/// </summary>
internal sealed class YoungGeneration
{
    public const long DefaultBytes = 512L << 10;

    private readonly long _bytes;
    private long _mark = -1;
    private int _collections = -1;

    public YoungGeneration(long bytes) => _bytes = bytes;

    /// <summary>Whether to collect now, given the bytes allocated so far and the young collections so far.</summary>
    public bool ShouldCollect(long allocated, int collections)
    {
        // The runtime collected by itself since: count from here.
        if (collections != _collections || _mark < 0)
        {
            Collected(allocated, collections);
            return false;
        }
        return allocated - _mark >= _bytes;
    }

    public void Collected(long allocated, int collections)
    {
        _mark = allocated;
        _collections = collections;
    }
}
