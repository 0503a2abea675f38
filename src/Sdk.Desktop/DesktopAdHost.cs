using PicturePuzzle.Engine;

namespace PicturePuzzle.Sdk.Desktop;

/// <summary>How the desktop networks hand the primary network's answers to the game.</summary>
public enum AnswerDelivery
{
    /// <summary>On thread-pool threads, one after another in order, as a phone's ad SDK answers (the program).</summary>
    WorkerThreads,
    /// <summary>On the main thread at the next frame, in order: a headless run sees each answer at a known frame.</summary>
    NextFrame,
}

/// <summary>
/// What the desktop ad networks share: the world they draw in, the profile, the engine-clock
/// timers behind their latencies, the delivery of the primary network's answers in order, the
/// seeded fill draws, and the one screen a full-screen ad can take.
/// </summary>
public sealed class DesktopAdHost
{
    private readonly object _gate = new();
    private readonly List<(double Due, long Seq, Action Run)> _timers = new();
    private (double Due, long Seq, Action Run)[] _due = new (double, long, Action)[16];
    private long _seq;
    private readonly Random _fill;
    private readonly SerialWorker? _worker;
    private readonly Action<Exception> _fault;

    public DesktopAdHost(World world, NetworkProfile profile, AnswerDelivery delivery = AnswerDelivery.WorkerThreads)
    {
        World = world;
        Profile = profile;
        Delivery = delivery;
        _fill = new Random(profile.Seed);
        _fault = e => world.Log.Error("desktop ad network: " + e.GetType().Name + ": " + e.Message);
        if (delivery == AnswerDelivery.WorkerThreads) _worker = new SerialWorker(_fault);
        var clock = new GameObject(world, "DesktopAdNetwork");
        clock.AddComponent<AdNetworkClock>(c => c.Host = this);
        world.DontDestroyOnLoad(clock);
    }

    public World World { get; }
    public NetworkProfile Profile { get; }
    public AnswerDelivery Delivery { get; }

    /// <summary>The studio's own adverts, in house mode; null in test mode.</summary>
    public House.HouseCatalogue? House { get; internal set; }

    /// <summary>The full-screen ad on screen, if any; only one at a time.</summary>
    internal FullScreenAdView? Showing { get; set; }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real engine time.</summary>
    public void After(double seconds, Action action)
    {
        lock (_gate) _timers.Add((World.Time.realtimeSinceStartup + seconds, ++_seq, action));
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame.</summary>
    public void OnMainThread(Action action) => World.MainThread.Post(action);

    /// <summary>
    /// Hands <paramref name="answer"/> over after every answer handed over before it: on a worker
    /// thread, or on the main thread at the next frame, as <see cref="Delivery"/> says.
    /// </summary>
    public void Deliver(Action answer)
    {
        if (_worker != null)
        {
            _worker.Post(answer);
            return;
        }
        World.MainThread.Post(() =>
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                _fault(e);
            }
        });
    }

    /// <summary>Draws whether a request with this fill ratio is filled, from the profile's seed.</summary>
    public bool Fills(double ratio)
    {
        if (ratio >= 1) return true;
        if (ratio <= 0) return false;
        lock (_gate) return _fill.NextDouble() < ratio;
    }

    internal void Tick()
    {
        int n = 0;
        lock (_gate)
        {
            if (_timers.Count == 0) return;
            double now = World.Time.realtimeSinceStartup;
            for (int i = _timers.Count - 1; i >= 0; i--)
            {
                if (_timers[i].Due > now) continue;
                if (n == _due.Length) Array.Resize(ref _due, n * 2);
                _due[n++] = _timers[i];
                _timers.RemoveAt(i);
            }
        }
        if (n == 0) return;
        Array.Sort(_due, 0, n, DueOrder.Instance);
        for (int i = 0; i < n; i++)
        {
            var run = _due[i].Run;
            _due[i] = default;
            try
            {
                run();
            }
            catch (Exception e)
            {
                World.Log.Error("desktop ad network: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private sealed class DueOrder : IComparer<(double Due, long Seq, Action Run)>
    {
        public static readonly DueOrder Instance = new();

        public int Compare((double Due, long Seq, Action Run) a, (double Due, long Seq, Action Run) b) =>
            a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);
    }
}

/// <summary>Drives the network's timers from the frame loop; it survives every scene switch.</summary>
internal sealed class AdNetworkClock : Component
{
    public DesktopAdHost? Host;

    protected override void OnUpdate() => Host?.Tick();
}

/// <summary>
/// Runs posted actions one after another on thread-pool threads, in the order posted, as a
/// mobile ad network delivers its callbacks off the main thread.
/// </summary>
internal sealed class SerialWorker
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();
    private readonly Action<Exception> _onFault;
    private int _running;

    public SerialWorker(Action<Exception> onFault) => _onFault = onFault;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        if (Interlocked.CompareExchange(ref _running, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(static w => w.Drain(), this, preferLocal: false);
    }

    private void Drain()
    {
        while (true)
        {
            while (_queue.TryDequeue(out var a))
            {
                try
                {
                    a();
                }
                catch (Exception e)
                {
                    _onFault(e);
                }
            }
            Volatile.Write(ref _running, 0);
            // Something posted between the last dequeue and the reset would otherwise wait for the next post.
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        }
    }
}
