namespace PicturePuzzle.Hosting;

/// <summary>
/// Gives the frame loop a grace period to end by itself once the desktop asked the game to quit.
/// A loop caught inside one long frame (a huge drawing, a stuck native call) never looks at the
/// request again, so after the grace period it is ended from outside by <c>onStuck</c>.
/// </summary>
internal sealed class QuitWatchdog : IDisposable
{
    private readonly TimeSpan _grace;
    private readonly Action _onStuck;
    private readonly object _gate = new();
    private Timer? _timer;
    private bool _ended;

    public QuitWatchdog(TimeSpan grace, Action onStuck)
    {
        _grace = grace;
        _onStuck = onStuck ?? throw new ArgumentNullException(nameof(onStuck));
    }

    /// <summary>Starts the grace period; later requests do not restart it. Safe from any thread.</summary>
    public void QuitRequested()
    {
        lock (_gate)
        {
            if (_ended || _timer != null) return;
            _timer = new Timer(_ => Expired(), null, _grace, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The loop is over; nothing will be ended from outside.</summary>
    public void LoopEnded()
    {
        lock (_gate)
        {
            _ended = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private void Expired()
    {
        lock (_gate)
        {
            if (_ended) return;
            _ended = true;
        }
        _onStuck();
    }

    public void Dispose() => LoopEnded();
}
