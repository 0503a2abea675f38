using System.Collections.Concurrent;

namespace PicturePuzzle.Engine;

/// <summary>
/// The engine log: ordinary lines and error lines, written exactly as given (no time stamp or level
/// word is added to the text). Lines go to the sinks the host attached and are kept for tests.
/// </summary>
public sealed class EngineLog
{
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();
    private readonly object _gate = new();

    public event Action<string, bool>? LineWritten;

    public int MaxKept { get; set; } = 20000;

    public void Line(string text) => Write(text, false);
    public void Error(string text) => Write(text, true);

    private void Write(string text, bool error)
    {
        lock (_gate)
        {
            if (_lines.Count >= MaxKept) _lines.RemoveRange(0, MaxKept / 2);
            _lines.Add(text);
            if (error)
            {
                if (_errors.Count >= MaxKept) _errors.RemoveRange(0, MaxKept / 2);
                _errors.Add(text);
            }
        }
        LineWritten?.Invoke(text, error);
    }

    /// <summary>Every line kept so far, ordinary and error, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_gate) return _errors.ToArray(); }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
            _errors.Clear();
        }
    }
}

/// <summary>Random numbers from one seeded source, so a test can make a run repeatable.</summary>
public sealed class RandomSource
{
    private readonly Random _rng;

    public RandomSource(int? seed = null) => _rng = seed is int s ? new Random(s) : new Random();

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float value => (float)_rng.NextDouble();
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Facts about the running application and the few requests it can make of the platform.</summary>
public sealed class ApplicationInfo
{
    private readonly Func<string, bool> _openUrl;
    private readonly Func<NetworkReachability> _reach;

    public ApplicationInfo(string identifier, string version, Func<string, bool> openUrl, Func<NetworkReachability> reachability)
    {
        this.identifier = identifier;
        this.version = version;
        _openUrl = openUrl;
        _reach = reachability;
    }

    public string identifier { get; }
    public string version { get; }
    public NetworkReachability internetReachability => _reach();

    /// <summary>When false the screen may go to sleep while the game runs.</summary>
    public bool keepScreenOn { get; set; } = true;

    /// <summary>Asks the platform to open an address; false when it refused.</summary>
    public bool OpenURL(string url) => _openUrl(url);
}

/// <summary>
/// Actions posted from any thread, run on the main thread during the next frame update, in the
/// order they were posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain(World world)
    {
        // Only what was queued before the frame began; actions posted while draining wait a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                world.ReportException(e, null);
            }
        }
    }
}
