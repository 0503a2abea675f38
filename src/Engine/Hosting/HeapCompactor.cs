using System.Runtime.InteropServices;

namespace PicturePuzzle.Engine;

/// <summary>
/// Gives memory back once a scene has settled. Entering a scene comes with a burst of short-lived
/// allocations (building objects, painting pictures for the first time) after which the heap
/// stays far larger than what is alive; a compacting collection a little later, when the entrance
/// is over, returns that to the system, and so does trimming the native allocator, which keeps
/// freed picture buffers otherwise; the window's pictures of the scene before go too. It runs
/// once per scene, between two frames.
/// </summary>
internal sealed class HeapCompactor
{
    private readonly double _settleSeconds;
    private Scene? _scene;
    private double _due = double.PositiveInfinity;

    /// <param name="settleSeconds">How long after a scene starts it is taken as settled; null never compacts.</param>
    public HeapCompactor(double? settleSeconds) => _settleSeconds = settleSeconds ?? double.PositiveInfinity;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    public void AfterFrame(Scene active, IBackend backend, EngineLog log)
    {
        if (double.IsPositiveInfinity(_settleSeconds)) return;
        double now = backend.RealTime;
        if (!ReferenceEquals(active, _scene))
        {
            _scene = active;
            _due = now + _settleSeconds;
            return;
        }
        if (now < _due) return;
        _due = double.PositiveInfinity;
        // Pictures of the scene before are no longer on screen: they go first.
        backend.ReleaseUnusedAssets();
        Compact(active, backend, log);
    }

    private static void Compact(Scene scene, IBackend clock, EngineLog log)
    {
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        double started = clock.RealTime;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        double ms = (clock.RealTime - started) * 1000;
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        log.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"memory: scene {scene.buildIndex} settled, managed heap {before >> 20} MB -> {after >> 20} MB in {ms:0} ms"));
    }
}
