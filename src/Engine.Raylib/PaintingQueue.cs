namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Pictures being painted away from the frame loop, by key. Each frame to be drawn starts a round
/// (<see cref="BeginRound"/>) and asks for the pictures it still lacks (<see cref="Want"/>,
/// <see cref="Add"/>); then the finished ones it asked for are handed back in the order they were
/// asked for, as many as a time budget allows, to be put on the GPU on the main thread. A
/// finished painting that frame did not ask for is let go instead: a picture that grows or shrinks
/// on screen asks for a new size as it passes each one, and the sizes it has passed by the time
/// they are ready would never be drawn; unless the caller keeps it, as the only size of its
/// picture there would be to stand in. Whatever is still painting when the window closes is
/// waited for and freed.
/// </summary>
internal sealed class PaintingQueue<TKey, TPainting> : IDisposable
    where TKey : notnull
    where TPainting : class, IDisposable
{
    private sealed class Pending
    {
        public required Task<TPainting> Task;
        public long WantedIn;
    }

    private readonly Dictionary<TKey, Pending> _painting = new();
    private readonly List<TKey> _finished = new();
    private readonly List<TKey> _passed = new();
    private long _round;
    private readonly Func<TKey, TKey>? _pictureOf;

    /// <param name="pictureOf">The key with its size taken out, where one picture is painted at
    /// several sizes.</param>
    public PaintingQueue(Func<TKey, TKey>? pictureOf = null) => _pictureOf = pictureOf;

    public bool Contains(TKey key) => _painting.ContainsKey(key);

    public int Count => _painting.Count;

    /// <summary>A frame starts asking for the pictures it needs.</summary>
    public void BeginRound() => _round++;

    /// <summary>This frame needs the picture: true when it is already being painted.</summary>
    public bool Want(TKey key)
    {
        if (!_painting.TryGetValue(key, out var p)) return false;
        p.WantedIn = _round;
        return true;
    }

    /// <summary>Whether the picture of the key is being painted at any size (at its own, with none given).</summary>
    public bool PaintingAnySize(TKey key)
    {
        if (_pictureOf is null) return _painting.ContainsKey(key);
        var picture = _pictureOf(key);
        var same = EqualityComparer<TKey>.Default;
        foreach (var k in _painting.Keys)
            if (same.Equals(_pictureOf(k), picture)) return true;
        return false;
    }

    /// <summary>Starts waiting for a painting this frame asked for.</summary>
    public void Add(TKey key, Task<TPainting> painting) => _painting[key] = new Pending { Task = painting, WantedIn = _round };

    /// <summary>
    /// Hands the finished paintings this round asked for to <paramref name="take"/> (the first
    /// always, the rest while the budget from <paramref name="start"/> lasts) and lets go of the
    /// finished ones it did not ask for.
    /// </summary>
    public void TakeFinished(Func<double> clock, double start, double budgetSeconds, Action<TKey, Task<TPainting>> take,
        Func<TKey, bool>? keepPassed = null)
    {
        if (_painting.Count == 0) return;
        // A size passed by a picture that has no other on the GPU yet is kept: it stands in while
        // the size now wanted is painted (a panel popping in from nothing asks for a new size in
        // every frame, and would otherwise have none to show until it stopped growing).
        foreach (var (key, p) in _painting)
            if (p.Task.IsCompleted) (p.WantedIn == _round || (keepPassed != null && p.Task.IsCompletedSuccessfully && keepPassed(key)) ? _finished : _passed).Add(key);
        foreach (var key in _passed)
        {
            _painting.Remove(key, out var p);
            if (p!.Task.IsCompletedSuccessfully) p.Task.Result.Dispose();
        }
        _passed.Clear();
        bool any = false;
        foreach (var key in _finished)
        {
            if (any && clock() - start > budgetSeconds) break;
            _painting.Remove(key, out var p);
            any = true;
            take(key, p!.Task);
        }
        _finished.Clear();
    }

    public void Dispose()
    {
        foreach (var p in _painting.Values)
        {
            try
            {
                p.Task.Wait();
                p.Task.Result.Dispose();
            }
            catch (AggregateException)
            {
                // The window is closing; nothing is drawn any more.
            }
        }
        _painting.Clear();
    }
}
