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

/// <summary>One frame's plan: what to paint and how to show it.</summary>
internal readonly record struct FramePlan(PaintKind Paint, ShowKind Show, int Split = 0, bool ForgetLayer = false)
{
    /// <summary>The plan once painting it failed part way: what is in the back buffer is unknown, so all of it is shown.</summary>
    public FramePlan AfterFailure() => this with { Show = Show is ShowKind.None or ShowKind.CopyParts ? ShowKind.CopyWhole : Show };
}

/// <summary>The window as a frame finds it.</summary>
/// <param name="Width">The window's size in window units.</param>
/// <param name="RenderWidth">The framebuffer's size in pixels.</param>
/// <param name="Now">Seconds on the backend's clock.</param>
internal readonly record struct WindowState(int Width, int Height, int RenderWidth, int RenderHeight, double Now);

/// <summary>What the layer holds: the first commands of a picture at a window size, or nothing.</summary>
internal readonly record struct LayerState(DrawList? Commands, int Width, int Height)
{
    public static LayerState None => default;

    /// <summary>Whether the layer holds the first commands of <paramref name="frame"/> at this window size.</summary>
    public bool Holds(DrawList frame, int width, int height) =>
        Commands != null && Width == width && Height == height && frame.StartsWith(Commands);

    /// <summary>Whether the layer holds every command of <paramref name="frame"/> at this window size.</summary>
    public bool HoldsAll(DrawList frame, int width, int height) => Holds(frame, width, height) && Commands!.Count == frame.Count;
}

/// <summary>Where a frame's commands land in the window, as the painter will draw them.</summary>
internal interface ICommandPlaces
{
    /// <summary>Where a command puts its pixels, in window pixels; false when that cannot be told.</summary>
    bool Bounds(in DrawCommand command, out RectF windowRect);

    /// <summary>Where a command's pixels are certainly opaque; false when it hides nothing for certain.</summary>
    bool Cover(in DrawCommand command, out RectF windowRect);
}

/// <summary>
/// Decides, for each frame the pacer hands the window, what to paint and how to show it, from
/// what the window holds (the last painted picture, the layer, the back buffer), the new picture,
/// the window's state and what the presenter can do. It touches no GL: the frame renderer paints
/// the plan, the presenter shows it, and the planner is told what came of it
/// (<see cref="Painted"/>, <see cref="Shown"/>).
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

    // An exposed window, a compositor that dropped its copy: nothing tells us, so the whole back
    // buffer goes to the window now and then while only parts change.
    private const double CopyWholeEverySeconds = 1.0;

    private readonly bool _keepsBackBuffer;
    private readonly DirtyRegions _changed = new();
    private CommandBounds? _bounds;
    private CommandCover? _cover;
    private ICommandPlaces? _places;

    // What was painted: the last picture, how far the last frames' pictures agreed, when.
    private readonly DrawList _previous = new();
    private int _previousStable = -1;
    private double _lastPaint = double.NegativeInfinity;
    private double _heldSince = double.NaN;
    private bool _standIns;
    // The kept back buffer: whether it holds the last picture, at what size, half of one, or all.
    private bool _backHolds;
    private int _backW, _backH;
    private int _paintedBelow;
    private bool _wholeLast = true;
    // The window: the framebuffer size last shown, when it was last shown whole, what it lost.
    private int _shownW, _shownH;
    private double _wholeShownAt = double.NegativeInfinity;
    private bool _lost;

    /// <param name="keepsBackBuffer">The presenter copies frames to the window, so the back buffer keeps the last one.</param>
    public FramePlanner(bool keepsBackBuffer) => _keepsBackBuffer = keepsBackBuffer;

    /// <summary>Whether any frame has been painted yet.</summary>
    public bool HasPainted { get; private set; }

    /// <summary>Whether the window does not show the latest picture in full: the next frame is to be drawn even if unchanged.</summary>
    public bool Stale { get; private set; }

    /// <summary>The parts of the window a plan of changed parts paints and a <see cref="ShowKind.CopyParts"/> plan shows.</summary>
    public IReadOnlyList<RectF> Parts => _changed.Regions;

    /// <summary>What the window shows is out of date (it changed mode): the next frame is drawn even if unchanged.</summary>
    public void WindowChanged() => Stale = true;

    /// <summary>What the window showed is gone (it was minimised): the next frame is painted, whole.</summary>
    public void WindowLost()
    {
        _lost = true;
        Stale = true;
    }

    /// <summary>
    /// The plan for <paramref name="frame"/>. <paramref name="ready"/> says its pictures are all on
    /// the GPU (see FrameRenderer.Prepare); <paramref name="places"/> tells where its commands land.
    /// </summary>
    public FramePlan Plan(DrawList frame, in WindowState window, in LayerState layer, ICommandPlaces places, bool ready)
    {
        if (!ready && HasPainted && (double.IsNaN(_heldSince) || window.Now - _heldSince < MaxHoldSeconds))
            return new FramePlan(PaintKind.Hold, ShowKind.None);
        var paint = PlanPaint(frame, window, layer, places);
        return paint with { Show = PlanShow(paint.Paint, window) };
    }

    private FramePlan PlanPaint(DrawList frame, in WindowState window, in LayerState layer, ICommandPlaces places)
    {
        int w = window.Width, h = window.Height;
        // Pictures that stood in for others were drawn last time: nothing painted then is kept.
        bool afterStandIns = _standIns;
        if (w <= 0 || h <= 0) return new FramePlan(PaintKind.Bars, ShowKind.None, ForgetLayer: afterStandIns);
        if (_keepsBackBuffer) return PlanKeptBuffer(frame, w, h, places, afterStandIns);

        var held = afterStandIns ? LayerState.None : layer;
        bool quick = window.Now - _lastPaint <= LayerFrameGapSeconds && !afterStandIns;
        if (quick && ChangedParts(frame, w, h, places, MaxChangedShare))
            return new FramePlan(held.HoldsAll(_previous, w, h) ? PaintKind.ChangedPartsInLayer : PaintKind.WholeInLayer, ShowKind.None);
        // When only the top of the picture changes from frame to frame (a dragged piece, a count-up),
        // everything beneath is painted once into a layer and each frame starts from a plain copy
        // of it. Where the GPU is emulated in software that is most of a frame's cost saved.
        int stable = frame.FirstDifference(_previous);
        if (quick && held.Holds(frame, w, h)) return new FramePlan(PaintKind.OverLayer, ShowKind.None, held.Commands!.Count, afterStandIns);
        if (quick && stable >= MinLayerCommands && stable < frame.Count && stable == _previousStable)
            return new FramePlan(PaintKind.NewLayer, ShowKind.None, stable, afterStandIns);
        return new FramePlan(PaintKind.Whole, ShowKind.None, stable, afterStandIns);
    }

    private FramePlan PlanKeptBuffer(DrawList frame, int w, int h, ICommandPlaces places, bool afterStandIns)
    {
        bool holds = _backHolds && !afterStandIns && !_lost && _backW == w && _backH == h;
        int below = _paintedBelow;
        bool finish = below > 0 && holds && frame.FirstDifference(_previous) >= below;
        // A half-painted buffer is no last frame to paint changed parts over.
        if (below > 0 && !finish) holds = false;
        if (finish) return new FramePlan(PaintKind.FinishHalf, ShowKind.None, below, afterStandIns);
        if (holds && ChangedParts(frame, w, h, places, MaxChangedShareKept))
            return new FramePlan(PaintKind.ChangedParts, ShowKind.None, ForgetLayer: afterStandIns);
        // A picture with nothing of the last one (a scene's first) may cost a software GL more
        // than a frame: its bottom is painted now, out of sight, and the rest next frame. Not so a
        // panel opening over a moving screen (the bottom would change before the top), nor a
        // picture after one painted whole (an animation repainted whole keeps its rate).
        if (holds && !_wholeLast && frame.FirstDifference(_previous) == 0 && SplitPoint(frame, w, h, places) is var k and > 0)
            return new FramePlan(PaintKind.BottomHalf, ShowKind.None, k, afterStandIns);
        return new FramePlan(PaintKind.Whole, ShowKind.None, ForgetLayer: afterStandIns);
    }

    private ShowKind PlanShow(PaintKind paint, in WindowState window)
    {
        if (!_keepsBackBuffer) return ShowKind.Swap;
        // The driver sizes its buffers to the window only when they are swapped: a frame in
        // buffers of another size is swapped, and the next one is painted and shown whole.
        if (window.RenderWidth != _shownW || window.RenderHeight != _shownH) return ShowKind.Swap;
        return paint switch
        {
            // Half a new picture is in the back buffer; the next frame finishes and shows it.
            PaintKind.BottomHalf => ShowKind.None,
            PaintKind.ChangedParts when window.Now - _wholeShownAt < CopyWholeEverySeconds => ShowKind.CopyParts,
            _ => ShowKind.CopyWhole,
        };
    }

    /// <summary>Finds the parts of the window that changed since the last picture; false when that cannot be told cheaply.</summary>
    private bool ChangedParts(DrawList frame, int w, int h, ICommandPlaces places, float maxShare)
    {
        if (frame.Count < MinLayerCommands) return false;
        Use(places);
        return _changed.Compute(_previous, frame, _bounds!, w, h, maxShare, _cover);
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

    /// <summary>
    /// The plan was painted (or held). <paramref name="completed"/> is false when painting failed
    /// part way; <paramref name="standIns"/> that another size of a picture stood in for its own.
    /// </summary>
    public void Painted(DrawList frame, in FramePlan plan, in WindowState window, bool completed, bool standIns)
    {
        if (plan.Paint == PaintKind.Hold)
        {
            if (double.IsNaN(_heldSince)) _heldSince = window.Now;
            Stale = true;
            return;
        }
        _heldSince = double.NaN;
        HasPainted = true;
        Stale = false;
        _lost = false;
        _backHolds = false;
        // After a failure nothing painted is known, as after pictures that stood in for others.
        _standIns = plan.Paint != PaintKind.Bars && (standIns || !completed);
        if (plan.Paint == PaintKind.Bars) return;
        _lastPaint = window.Now;
        if (!completed) return;
        if (!_keepsBackBuffer)
            _previousStable = plan.Paint is PaintKind.ChangedPartsInLayer or PaintKind.WholeInLayer ? frame.Count : frame.FirstDifference(_previous);
        else
        {
            _paintedBelow = plan.Paint == PaintKind.BottomHalf ? plan.Split : 0;
            _wholeLast = plan.Paint != PaintKind.ChangedParts;
            _backHolds = true;
            _backW = window.Width;
            _backH = window.Height;
        }
        _previous.CopyFrom(frame);
    }

    /// <summary>What the presenter did with the plan: <paramref name="swapped"/> when it swapped the buffers (as planned or as the driver refused a copy).</summary>
    public void Shown(ShowKind planned, in WindowState window, bool swapped)
    {
        if (planned == ShowKind.None)
        {
            Stale = true;
            return;
        }
        if (!_keepsBackBuffer) return;
        if (planned == ShowKind.CopyWhole) _wholeShownAt = window.Now;
        if (swapped)
        {
            // Buffers of the new size come with the swap: the next frame is painted and shown whole.
            _shownW = window.RenderWidth;
            _shownH = window.RenderHeight;
            Stale = true;
            _lost = true;
        }
    }
}
