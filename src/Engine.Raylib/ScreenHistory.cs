namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>How a frame differs from the last picture painted, found once and handed along.</summary>
/// <param name="FirstDifference">The index of the first command that differs (the count of the shorter list when one begins the other).</param>
/// <param name="Same">The frame is exactly the last picture painted.</param>
internal readonly record struct FrameChange(int FirstDifference, bool Same)
{
    /// <summary>A frame with nothing in common with what was painted (nothing was yet).</summary>
    public static FrameChange New => new(0, false);

    public static FrameChange Between(DrawList painted, bool hasPainted, DrawList frame)
    {
        if (!hasPainted) return New;
        int first = frame.FirstDifference(painted);
        return new FrameChange(first, first == frame.Count && painted.Count == frame.Count);
    }
}

/// <summary>
/// What each buffer of the window holds, in one place: the last picture painted (the only copy of
/// a frame the window keeps), what the off-screen layer holds of it, what a kept back buffer holds,
/// what the window shows and since when. The planner reads it; the painter, the layer and the
/// presenter bring it up to date as they go (<see cref="Painted"/>, <see cref="LayerHolds"/>,
/// <see cref="Shown"/>), the way a toolkit keeps a history of each buffer for partial presents.
/// </summary>
internal sealed class ScreenHistory
{
    private readonly bool _keepsBackBuffer;

    /// <param name="keepsBackBuffer">The presenter copies frames to the window, so the back buffer keeps the last one.</param>
    public ScreenHistory(bool keepsBackBuffer) => _keepsBackBuffer = keepsBackBuffer;

    /// <summary>Whether frames are copied to the window, so the back buffer keeps the last one.</summary>
    public bool KeepsBackBuffer => _keepsBackBuffer;

    // ---------------------------------------------------------------- the last picture painted

    /// <summary>The last picture painted (whole, or its bottom half on a kept back buffer).</summary>
    public DrawList Frame { get; } = new();

    /// <summary>Whether any frame has been painted yet.</summary>
    public bool HasPainted { get; private set; }

    /// <summary>When (on the backend's clock) a picture was last painted.</summary>
    public double LastPaint { get; private set; } = double.NegativeInfinity;

    /// <summary>How many first commands the last two pictures painted had in common (-1 before two).</summary>
    public int Stable { get; private set; } = -1;

    /// <summary>Pictures that stood in for others were painted last (or painting failed): nothing painted then is to be kept.</summary>
    public bool StandIns { get; private set; }

    /// <summary>Since when the last picture has stood while a new one's pictures are painted; NaN when none is held.</summary>
    public double HeldSince { get; private set; } = double.NaN;

    /// <summary>How <paramref name="frame"/> differs from the last picture painted.</summary>
    public FrameChange ChangeTo(DrawList frame) => FrameChange.Between(Frame, HasPainted, frame);

    // ---------------------------------------------------------------- the layer

    /// <summary>How many first commands of <see cref="Frame"/> the layer holds; -1 when it holds nothing.</summary>
    public int LayerCount { get; private set; } = -1;

    public int LayerWidth { get; private set; }
    public int LayerHeight { get; private set; }

    /// <summary>Whether the layer holds at least the first commands of a frame so changed, at this window size.</summary>
    public bool LayerHoldsStartOf(in FrameChange change, int width, int height) =>
        LayerCount >= 0 && !StandIns && LayerWidth == width && LayerHeight == height && change.FirstDifference >= LayerCount;

    /// <summary>Whether the layer holds all of <see cref="Frame"/> at this window size.</summary>
    public bool LayerHoldsAll(int width, int height) =>
        LayerCount >= 0 && !StandIns && LayerWidth == width && LayerHeight == height && LayerCount == Frame.Count;

    /// <summary>The layer was painted: it holds the first <paramref name="count"/> commands of the frame being painted.</summary>
    public void LayerHolds(int count, int width, int height)
    {
        LayerCount = count;
        LayerWidth = width;
        LayerHeight = height;
    }

    /// <summary>The layer holds nothing that may be shown again (let go of, being repainted, or forgotten).</summary>
    public void LayerEmpty() => LayerCount = -1;

    // ---------------------------------------------------------------- the kept back buffer

    private bool _backHolds;
    private int _backW, _backH;

    /// <summary>Whether the kept back buffer holds <see cref="Frame"/> at this window size.</summary>
    public bool BackHolds(int width, int height) => _backHolds && !StandIns && !_lost && _backW == width && _backH == height;

    /// <summary>How many first commands of <see cref="Frame"/> the kept back buffer holds when it holds half a picture; 0 otherwise.</summary>
    public int PaintedBelow { get; private set; }

    /// <summary>Whether the last picture was painted whole, not as changed parts.</summary>
    public bool WholeLast { get; private set; } = true;

    // ---------------------------------------------------------------- the window

    private int _shownW, _shownH;
    private bool _lost;

    /// <summary>When the whole back buffer last went to the window.</summary>
    public double WholeShownAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Whether the X server tells when it uncovers the window (see <see cref="WindowUncovered"/>).</summary>
    public bool WatchesExposure { get; set; }

    /// <summary>Part of the window was uncovered and not restored since the whole back buffer last went to it.</summary>
    public bool Uncovered { get; private set; }

    /// <summary>Part of the window was uncovered and not restored: the next frame is drawn, and shown whole.</summary>
    public void WindowUncovered()
    {
        Uncovered = true;
        Stale = true;
    }

    /// <summary>Whether the window's buffers are of this framebuffer size (they are sized as they are swapped).</summary>
    public bool ShownAt(int renderWidth, int renderHeight) => _shownW == renderWidth && _shownH == renderHeight;

    /// <summary>Whether the window does not show the latest picture in full: the next frame is to be drawn even if unchanged.</summary>
    public bool Stale { get; private set; }

    // The window as the last picture drawn found it: another size or focus outdates what it shows.
    private int _drawnW = -1, _drawnH = -1;
    private bool _drawnFocused;
    private double _drawnAt = double.NegativeInfinity;

    /// <summary>A picture was drawn for the window at this size and focus.</summary>
    public void DrawnFor(int width, int height, bool focused, double now)
    {
        _drawnW = width;
        _drawnH = height;
        _drawnFocused = focused;
        _drawnAt = now;
    }

    /// <summary>
    /// Whether the window needs a picture drawn even though it did not change: nothing was drawn
    /// yet, it does not show the latest in full, its size or focus changed since, or it has shown
    /// the same one for <paramref name="refreshSeconds"/> (when above 0).
    /// </summary>
    public bool Outdated(int width, int height, bool focused, double now, double refreshSeconds) =>
        !HasPainted || Stale || width != _drawnW || height != _drawnH || focused != _drawnFocused
        || (refreshSeconds > 0 && now - _drawnAt >= refreshSeconds);

    /// <summary>What the window shows is out of date (it changed mode): the next frame is drawn even if unchanged.</summary>
    public void WindowChanged() => Stale = true;

    /// <summary>What the window showed is gone (it was minimised): the next frame is painted, whole.</summary>
    public void WindowLost()
    {
        _lost = true;
        Stale = true;
    }

    // ---------------------------------------------------------------- updates

    /// <summary>
    /// The plan for <paramref name="frame"/> was painted (or held). <paramref name="completed"/> is
    /// false when painting failed part way; <paramref name="standIns"/> that another size of a
    /// picture stood in for its own.
    /// </summary>
    public void Painted(DrawList frame, in FramePlan plan, in FrameChange change, double now, int width, int height, bool completed, bool standIns)
    {
        if (plan.Paint == PaintKind.Hold)
        {
            if (double.IsNaN(HeldSince)) HeldSince = now;
            Stale = true;
            return;
        }
        HeldSince = double.NaN;
        HasPainted = true;
        Stale = false;
        _lost = false;
        _backHolds = false;
        // After a failure nothing painted is known, as after pictures that stood in for others.
        StandIns = plan.Paint != PaintKind.Bars && (standIns || !completed);
        if (plan.Paint == PaintKind.Bars) return;
        LastPaint = now;
        if (!completed) return;
        // The layer held the start of the last picture; of this one only as far as the two agree.
        if (LayerCount > change.FirstDifference && !LayerPaintedWith(plan)) LayerCount = -1;
        if (!_keepsBackBuffer)
            Stable = plan.Paint is PaintKind.ChangedPartsInLayer or PaintKind.WholeInLayer ? frame.Count : change.FirstDifference;
        else
        {
            PaintedBelow = plan.Paint == PaintKind.BottomHalf ? plan.Split : 0;
            WholeLast = plan.Paint != PaintKind.ChangedParts;
            _backHolds = true;
            _backW = width;
            _backH = height;
        }
        if (!change.Same) Frame.CopyFrom(frame);
    }

    // Whether this frame's painting put its own commands in the layer (it told the history as it did).
    private static bool LayerPaintedWith(in FramePlan plan) =>
        plan.Paint is PaintKind.WholeInLayer or PaintKind.ChangedPartsInLayer or PaintKind.NewLayer;

    /// <summary>What the presenter did with the plan: <paramref name="swapped"/> when it swapped the buffers (as planned or as the driver refused a copy).</summary>
    public void Shown(ShowKind planned, double now, int renderWidth, int renderHeight, bool swapped)
    {
        if (planned == ShowKind.None)
        {
            Stale = true;
            return;
        }
        if (!_keepsBackBuffer) return;
        if (planned == ShowKind.CopyWhole || swapped)
        {
            WholeShownAt = now;
            Uncovered = false;
        }
        if (swapped)
        {
            // Buffers of the new size come with the swap: the next frame is painted and shown whole.
            _shownW = renderWidth;
            _shownH = renderHeight;
            Stale = true;
            _lost = true;
        }
    }
}
