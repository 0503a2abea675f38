namespace PicturePuzzle.Engine;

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

    public void AfterFrame(Scene active, IBackend backend, bool calm, EngineLog log)
    {
        if (double.IsPositiveInfinity(_settleSeconds)) return;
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
