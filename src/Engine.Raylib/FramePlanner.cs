namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>What a frame paints.</summary>
internal enum PaintKind : byte
{
    /// <summary>Nothing: the last picture stays while this one's pictures are being painted.</summary>
    Hold,
    /// <summary>The whole picture, straight into the back buffer.</summary>
    Whole,
    /// <summary>The whole picture into the layer, which is then copied to the window (the layer keeps it for changed parts).</summary>
    WholeInLayer,
    /// <summary>Starts from the layer's copy of the picture's first commands and paints the rest over it.</summary>
    OverLayer,
    /// <summary>Paints the picture's first <see cref="FramePlan.Split"/> commands into the layer, copies it and paints the rest.</summary>
    NewLayer,
    /// <summary>Only the changed parts, clipped to them, over the last picture the back buffer keeps.</summary>
    ChangedParts,
    /// <summary>Only the changed parts, clipped to them, over the last picture the layer holds, which is then copied to the window.</summary>
    ChangedPartsInLayer,
    /// <summary>The bottom of a costly new picture, commands [0, <see cref="FramePlan.Split"/>), out of sight.</summary>
    BottomHalf,
    /// <summary>The rest of the picture whose bottom the last frame painted, from <see cref="FramePlan.Split"/>.</summary>
    FinishHalf,
    /// <summary>The window has no room for the canvas: only the bar colour.</summary>
    Bars,
}

/// <summary>How a painted frame reaches the window.</summary>
internal enum ShowKind : byte
{
    /// <summary>Not at all (held, or half painted).</summary>
    None,
    /// <summary>The buffers are swapped.</summary>
    Swap,
    /// <summary>The whole back buffer is copied to the window.</summary>
    CopyWhole,
    /// <summary>Only the changed parts are copied.</summary>
    CopyParts,
}

/// <summary>One frame's plan: what to paint and how to show it, and where, for a plan of changed parts.</summary>
/// <param name="Parts">The parts of the window a plan of changed parts paints and a <see cref="ShowKind.CopyParts"/> plan shows, in window units.</param>
internal readonly record struct FramePlan(PaintKind Paint, ShowKind Show, int Split = 0, bool ForgetLayer = false, IReadOnlyList<RectF>? Parts = null)
{
    /// <summary>The changed parts; none for any other plan.</summary>
    public IReadOnlyList<RectF> Parts { get; init; } = Parts ?? [];

    /// <summary>
    /// How many of the frame's first commands the layer holds once this plan is painted into it,
    /// or -1 when the plan paints no layer (the layer keeps what it held, unless <see cref="ForgetLayer"/>).
    /// </summary>
    public int LayerAfter(int frameCount) => Paint switch
    {
        PaintKind.WholeInLayer or PaintKind.ChangedPartsInLayer => frameCount,
        PaintKind.NewLayer => Split,
        _ => -1,
    };

    /// <summary>The plan once painting it failed part way: what is in the back buffer is unknown, so all of it is shown.</summary>
    public FramePlan AfterFailure() => this with { Show = Show is ShowKind.None or ShowKind.CopyParts ? ShowKind.CopyWhole : Show };
}

/// <summary>The window as a frame finds it.</summary>
/// <param name="Width">The window's size in window units.</param>
/// <param name="RenderWidth">The framebuffer's size in pixels.</param>
/// <param name="Now">Seconds on the backend's clock.</param>
internal readonly record struct WindowState(int Width, int Height, int RenderWidth, int RenderHeight, double Now);

/// <summary>Where a frame's commands land in the window, as the painter will draw them.</summary>
internal interface ICommandPlaces
{
    /// <summary>Where a command puts its pixels, in window pixels; false when that cannot be told.</summary>
    bool Bounds(in DrawCommand command, out RectF windowRect);

    /// <summary>Where a command's pixels are certainly opaque; false when it hides nothing for certain.</summary>
    bool Cover(in DrawCommand command, out RectF windowRect);
}

/// <summary>
/// Decides, for each frame the window is to show, what to paint and how to show it, from what
/// the window's buffers hold (the <see cref="ScreenHistory"/>: the last painted picture, the
/// layer, the back buffer), how the new picture differs from the last, the window's state and
/// what the presenter can do. It keeps nothing of its own between frames and touches no GL: the
/// frame renderer paints the plan, the presenter shows it, and they bring the history up to date.
/// </summary>
/// <remarks>
/// Where buffers are swapped (a real GPU, or no way to copy parts), a frame that follows the last
/// one quickly (a drag, an animation) starts from a window-sized layer: either the layer holds
/// the whole last picture and only the changed parts are painted into it, or it holds the
/// picture's unchanging bottom and the top is painted over a copy of it. Where the back buffer is
/// never swapped (software GL copying parts to the window), it keeps the last picture itself, so
/// changed parts are painted straight into it and copied out alone, and a costly new picture is
/// painted in two frames, its bottom out of sight first.
/// </remarks>
internal sealed class FramePlanner
{
    /// <summary>
    /// Once something is on screen, a frame whose pictures are still being painted holds the last
    /// picture, but no longer than this; then what is missing is painted on the spot, so the new
    /// picture is still shown whole. A scene's entrance grows its panels in, asking for a new size
    /// each frame, and with a second's bound the picture before stayed up for the whole entrance
    /// (700 ms entering the menu on a software GL): a few frames' wait is a blink, not a freeze.
    /// </summary>
    public const double MaxHoldSeconds = 0.06;

    /// <summary>Frames further apart than this are painted without the layer (a ticking clock on a still screen needs no window-sized layer).</summary>
    public const double LayerFrameGapSeconds = 0.25;

    // A layer is only worth its extra pass under a few commands at least.
    private const int MinLayerCommands = 2;

    // Repainting a few parts into a layer pays only while they are a small share of the window:
    // the layer is copied whole to the window besides. A kept back buffer has no such copy, so
    // there parts pay until they are nearly all of it (an entrance animation moving half the
    // screen costs half a frame).
    private const float MaxChangedShare = 0.4f;
    private const float MaxChangedShareKept = 0.85f;

    /// <summary>
    /// A picture that costs as much as painting over the whole window this many times is painted
    /// in two frames. Under llvmpipe at 1280×720 a level's first picture (1.6) took 13–19 ms at once.
    /// </summary>
    private const float SplitCoverage = 1.5f;

    // What clearing the window costs next to drawing a blended picture over all of it.
    private const float ClearWeight = 0.25f;

    // Where the X server does not tell us when it uncovers the window (see ScreenHistory.Uncovered),
    // the whole back buffer goes to the window now and then while only parts change.
    private const double CopyWholeEverySeconds = 1.0;

    private readonly ScreenHistory _history;
    // Scratch for finding changed parts; the plan that uses them carries them.
    private readonly DirtyRegions _changed = new();
    private CommandBounds? _bounds;
    private CommandCover? _cover;
    private ICommandPlaces? _places;

    public FramePlanner(ScreenHistory history) => _history = history;

    /// <summary>
    /// The plan for <paramref name="frame"/>, which differs from the last picture painted as
    /// <paramref name="change"/> says. <paramref name="ready"/> says its pictures are all on the
    /// GPU (see FrameRenderer.Prepare); <paramref name="places"/> tells where its commands land.
    /// </summary>
    public FramePlan Plan(DrawList frame, in FrameChange change, in WindowState window, ICommandPlaces places, bool ready)
    {
        var h = _history;
        if (!ready && h.HasPainted && (double.IsNaN(h.HeldSince) || window.Now - h.HeldSince < MaxHoldSeconds))
            return new FramePlan(PaintKind.Hold, ShowKind.None);
        var paint = PlanPaint(frame, change, window, places);
        return paint with { Show = PlanShow(paint.Paint, window) };
    }

    private FramePlan PlanPaint(DrawList frame, in FrameChange change, in WindowState window, ICommandPlaces places)
    {
        int w = window.Width, h = window.Height;
        // Pictures that stood in for others were drawn last time: nothing painted then is kept.
        bool afterStandIns = _history.StandIns;
        if (w <= 0 || h <= 0) return new FramePlan(PaintKind.Bars, ShowKind.None, ForgetLayer: afterStandIns);
        if (_history.KeepsBackBuffer) return PlanKeptBuffer(frame, change, w, h, places, afterStandIns);

        bool quick = window.Now - _history.LastPaint <= LayerFrameGapSeconds && !afterStandIns;
        if (quick && ChangedParts(frame, change, w, h, places, MaxChangedShare))
            return new FramePlan(_history.LayerHoldsAll(w, h) ? PaintKind.ChangedPartsInLayer : PaintKind.WholeInLayer, ShowKind.None, Parts: Parts());
        // When only the top of the picture changes from frame to frame (a dragged piece, a count-up),
        // everything beneath is painted once into a layer and each frame starts from a plain copy
        // of it. Where the GPU is emulated in software that is most of a frame's cost saved.
        int stable = change.FirstDifference;
        if (quick && _history.LayerHoldsStartOf(change, w, h))
            return new FramePlan(PaintKind.OverLayer, ShowKind.None, _history.LayerCount, afterStandIns);
        if (quick && stable >= MinLayerCommands && stable < frame.Count && stable == _history.Stable)
            return new FramePlan(PaintKind.NewLayer, ShowKind.None, stable, afterStandIns);
        return new FramePlan(PaintKind.Whole, ShowKind.None, stable, afterStandIns);
    }

    private FramePlan PlanKeptBuffer(DrawList frame, in FrameChange change, int w, int h, ICommandPlaces places, bool afterStandIns)
    {
        bool holds = _history.BackHolds(w, h);
        int below = _history.PaintedBelow;
        bool finish = below > 0 && holds && change.FirstDifference >= below;
        // A half-painted buffer is no last frame to paint changed parts over.
        if (below > 0 && !finish) holds = false;
        if (finish) return new FramePlan(PaintKind.FinishHalf, ShowKind.None, below, afterStandIns);
        if (holds && ChangedParts(frame, change, w, h, places, MaxChangedShareKept))
            return new FramePlan(PaintKind.ChangedParts, ShowKind.None, ForgetLayer: afterStandIns, Parts: Parts());
        // A picture with nothing of the last one (a scene's first) may cost a software GL more
        // than a frame: its bottom is painted now, out of sight, and the rest next frame. Not so a
        // panel opening over a moving screen (the bottom would change before the top), nor a
        // picture after one painted whole (an animation repainted whole keeps its rate), nor one the
        // window has already waited for while its pictures were painted (a scene's first, most
        // often): split, it would keep the picture before up one frame longer still.
        if (holds && !_history.WholeLast && double.IsNaN(_history.HeldSince) && change.FirstDifference == 0
            && SplitPoint(frame, w, h, places) is var k and > 0)
            return new FramePlan(PaintKind.BottomHalf, ShowKind.None, k, afterStandIns);
        return new FramePlan(PaintKind.Whole, ShowKind.None, ForgetLayer: afterStandIns);
    }

    // The changed parts found, as the plan's own: the scratch is reused by the next frame's plan.
    private RectF[] Parts() => _changed.Regions.Count == 0 ? [] : [.. _changed.Regions];

    private ShowKind PlanShow(PaintKind paint, in WindowState window)
    {
        if (!_history.KeepsBackBuffer) return ShowKind.Swap;
        // The driver sizes its buffers to the window only when they are swapped: a frame in
        // buffers of another size is swapped, and the next one is painted and shown whole.
        if (!_history.ShownAt(window.RenderWidth, window.RenderHeight)) return ShowKind.Swap;
        return paint switch
        {
            // Half a new picture is in the back buffer; the next frame finishes and shows it.
            PaintKind.BottomHalf => ShowKind.None,
            PaintKind.ChangedParts when !_history.Uncovered
                && (_history.WatchesExposure || window.Now - _history.WholeShownAt < CopyWholeEverySeconds) => ShowKind.CopyParts,
            _ => ShowKind.CopyWhole,
        };
    }

    /// <summary>Finds the parts of the window that changed since the last picture; false when that cannot be told cheaply.</summary>
    private bool ChangedParts(DrawList frame, in FrameChange change, int w, int h, ICommandPlaces places, float maxShare)
    {
        if (frame.Count < MinLayerCommands) return false;
        Use(places);
        return _changed.Compute(_history.Frame, frame, _bounds!, w, h, maxShare, _cover, change.FirstDifference);
    }

    private void Use(ICommandPlaces places)
    {
        if (ReferenceEquals(places, _places)) return;
        _places = places;
        _bounds = places.Bounds;
        _cover = places.Cover;
    }

    /// <summary>
    /// Where to split a whole repaint into two frames of about equal fill, or 0 when the picture is
    /// cheap enough to paint at once.
    /// </summary>
    private static int SplitPoint(DrawList frame, int w, int h, ICommandPlaces places)
    {
        float window = (float)w * h;
        if (frame.Count < 2 * MinLayerCommands || window <= 0) return 0;
        var items = frame.Items;
        var all = new RectF(0, 0, w, h);
        float total = ClearWeight * window;
        for (int i = 0; i < items.Length; i++) total += Area(items[i], all, places);
        if (total < SplitCoverage * window) return 0;
        float sum = ClearWeight * window;
        for (int i = 0; i < items.Length - 1; i++)
        {
            sum += Area(items[i], all, places);
            if (sum >= total / 2) return i + 1;
        }
        return 0;
    }

    private static float Area(in DrawCommand cmd, in RectF window, ICommandPlaces places)
    {
        if (!places.Bounds(cmd, out var r)) return 0;
        float w = MathF.Min(r.XMax, window.XMax) - MathF.Max(r.X, window.X);
        float h = MathF.Min(r.YMax, window.YMax) - MathF.Max(r.Y, window.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
