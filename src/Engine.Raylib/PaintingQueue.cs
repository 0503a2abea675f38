namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Pictures being painted away from the frame loop, by key. The finished ones are handed back in
/// the order they finished being asked for, as many as a time budget allows, to be put on the GPU
/// on the main thread; whatever is still painting when the window closes is waited for and freed.
/// </summary>
internal sealed class PaintingQueue<TKey> : IDisposable where TKey : notnull
{
    private readonly Dictionary<TKey, Task<VectorRasterizer.Painting>> _painting = new();
    private readonly List<TKey> _finished = new();

    public bool Contains(TKey key) => _painting.ContainsKey(key);

    public void Add(TKey key, Task<VectorRasterizer.Painting> painting) => _painting[key] = painting;

    /// <summary>
    /// Hands finished paintings to <paramref name="take"/> (the first always, the rest while the
    /// budget from <paramref name="start"/> lasts); true when any was.
    /// </summary>
    public bool TakeFinished(Func<double> clock, double start, double budgetSeconds, Action<TKey, Task<VectorRasterizer.Painting>> take)
    {
        if (_painting.Count == 0) return false;
        foreach (var (key, task) in _painting)
            if (task.IsCompleted) _finished.Add(key);
        bool any = false;
        foreach (var key in _finished)
        {
            if (any && clock() - start > budgetSeconds) break;
            _painting.Remove(key, out var task);
            any = true;
            take(key, task!);
        }
        _finished.Clear();
        return any;
    }

    public void Dispose()
    {
        foreach (var task in _painting.Values)
        {
            try
            {
                task.Wait();
                task.Result.Dispose();
            }
            catch (AggregateException)
            {
                // The window is closing; nothing is drawn any more.
            }
        }
        _painting.Clear();
    }
}
