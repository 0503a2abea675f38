using System.Numerics;

namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;
using SkiaSharp;

/// <summary>
/// Turns a draw list into GPU work for one frame: letterboxes the design canvas into the window
/// and draws every command in order through the rasterisers and texture caches it owns.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly record struct ArtKey(int Id, float Scale)
    {
        /// <summary>The picture, whatever its size.</summary>
        public ArtKey Picture => this with { Scale = 0 };
    }

    // Raster scales step by this factor, anchored at the canvas's pixel scale: art shown at its
    // natural size is painted pixel-exact, and a scale animation repaints only a few times.
    private const float BucketStep = 1.25f;
    private static readonly float LogStep = MathF.Log(BucketStep);

    private readonly float _designW, _designH;
    private readonly Color32 _barColor;
    private readonly Action<string> _log;
    private readonly VectorRasterizer _vectors;
    private readonly TextureCache<ArtKey> _art = new(160L << 20, static k => (k.Picture, k.Scale), IdleSeconds);

    /// <summary>Pictures and labels off the screen this long go when new ones come (see Prepare).</summary>
    internal const double IdleSeconds = 1;
    private readonly TextureCache<int> _images = new(256L << 20);
    private readonly PanelRasterizer _panels = new();
    private readonly TextRasterizer? _text;
    private readonly Font _fallbackFont;
    private long _frame;

    public FrameRenderer(float designW, float designH, Color32 barColor, Action<string> log)
    {
        _designW = designW;
        _designH = designH;
        _barColor = barColor;
        _log = log;
        _vectors = new VectorRasterizer(log);
        var fonts = FontLocator.FindSet(out var source);
        if (fonts != null)
        {
            _text = new TextRasterizer(fonts);
            log($"text: font {source}");
        }
        else
        {
            _fallbackFont = Raylib.GetFontDefault();
            log("text: no TrueType font found, using raylib's built-in pixel font");
        }
    }

    private Color Bar => new(_barColor.R, _barColor.G, _barColor.B, (byte)255);

    /// <summary>
    /// Framebuffer pixels per window unit: above 1 where the system draws a window unit with
    /// several pixels (a high-density screen), so art and text are painted with that many more
    /// pixels and stay sharp.
    /// </summary>
    public float RasterScale { get; set; } = 1;

    public string Stats => FormattableString.Invariant($"art {_art.Count} ({_art.Bytes >> 20} MB), images {_images.Count} ({_images.Bytes >> 20} MB), panels {_panels.Count} ({_panels.Bytes >> 20} MB), text {_text?.Count ?? 0} ({(_text?.Bytes ?? 0) >> 20} MB)");

    /// <summary>
    /// Gets the vector pictures and labels this frame needs ready; true when every one is on the GPU and
    /// nothing was put there in this call. A new scene brings dozens of pictures at once, and
    /// painting them in one frame would freeze the window for a moment: they are painted on a
    /// worker thread, put on the GPU as they come (for as long as <paramref name="budgetSeconds"/>
    /// allows), and the frame that uploads leaves drawing to the next, so no frame does both. A
    /// size a growing or shrinking picture has passed by the time it is painted is let go. Every
    /// picture and label of the frame counts as on screen, drawn again or not: those that have
    /// left it for a second go as new ones come.
    /// The last picture stays on screen meanwhile and input keeps flowing.
    /// </summary>
    public bool Prepare(DrawList frame, int windowW, int windowH, Func<double> clock, double budgetSeconds)
    {
        var vp = new Viewport(_designW, _designH, windowW, windowH);
        if (windowW <= 0 || windowH <= 0 || vp.Scale <= 0) return true;
        double start = clock();
        _painting.BeginRound();
        _text?.BeginPreparing();
        float s = vp.Scale;
        var designToWindow = new Matrix3x2(s, 0, 0, -s, vp.OffsetX + _designW / 2 * s, vp.OffsetY + _designH / 2 * s);
        bool ready = true;
        foreach (ref readonly var cmd in frame.Items)
        {
            if (cmd.Kind == DrawKind.Text && _text != null)
            {
                float textScale = BucketScale(cmd.Transform * designToWindow, s);
                if (textScale > 0 && !_text.Ensure(cmd, textScale, _painter, start)) ready = false;
                continue;
            }
            if (cmd.Kind != DrawKind.Vector || cmd.Art is not { } art || art.Layers.Count == 0 || cmd.Color.A == 0) continue;
            float scale = BucketScale(cmd.Transform * designToWindow, s);
            if (scale <= 0) continue;
            var key = new ArtKey(art.Id, scale);
            // Another size of it may stand in meanwhile (a picture growing or shrinking on screen).
            if (!_art.Ask(_painting, key, start, out bool paint)) ready = false;
            if (paint) _painting.Add(key, _painter.StartNew(() => VectorRasterizer.Paint(art, scale)));
        }
        // Only what this frame asked for goes on the GPU.
        bool uploaded = UploadPainted(clock, start, budgetSeconds);
        if (_text != null) uploaded |= _text.UploadPainted(clock, start, budgetSeconds);
        return ready && !uploaded;
    }

    // One painter at a time: pictures arrive in the order they were asked for, and only one
    // thread's worth of the native allocator is spent on them.
    private readonly TaskFactory _painter = new(new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, 1).ConcurrentScheduler);
    private readonly PaintingQueue<ArtKey, VectorRasterizer.Painting> _painting = new(static k => k.Picture);
    private Action<ArtKey, Task<VectorRasterizer.Painting>>? _uploadArt;

    /// <summary>Puts finished paintings on the GPU; true when any was.</summary>
    private bool UploadPainted(Func<double> clock, double start, double budgetSeconds) =>
        _painting.TakeFinished(clock, start, budgetSeconds, _uploadArt ??= UploadArt);

    private void UploadArt(ArtKey key, Task<VectorRasterizer.Painting> task)
    {
        if (task.IsCompletedSuccessfully)
        {
            _art.Add(key, _vectors.Upload(task.Result));
            return;
        }
        _log($"render: {task.Exception?.InnerException?.GetType().Name}: {task.Exception?.InnerException?.Message}");
        _art.Add(key, default);
    }

    /// <summary>Draws the frame into the current back buffer; the caller owns Begin/EndDrawing.</summary>
    public void Render(DrawList frame, int windowW, int windowH, double now, bool repaintWhole = false)
    {
        _frame++;
        _art.BeginFrame(_frame, now);
        _images.BeginFrame(_frame, now);
        _panels.BeginFrame(_frame, now);
        _text?.BeginFrame(_frame, now);

        _rasterScale = Math.Clamp(RasterScale, 1, 4);
        var vp = new Viewport(_designW, _designH, windowW, windowH);
        // Cleared until the frame is painted: a frame that fails part way leaves the buffer unknown.
        bool held = _backHolds;
        // Pictures that stood in for others were drawn last time: nothing painted then is kept.
        bool afterStandIns = _standIns;
        _standIns = false;
        if (afterStandIns)
        {
            held = false;
            _layer.Forget();
        }
        _changedOnly = false;
        _backHolds = false;
        Unfinished = false;
        if (windowW <= 0 || windowH <= 0 || vp.Scale <= 0)
        {
            Raylib.ClearBackground(Bar);
            return;
        }

        int cx = (int)MathF.Round(vp.OffsetX), cy = (int)MathF.Round(vp.OffsetY);
        int cw = (int)MathF.Round(vp.OffsetX + _designW * vp.Scale) - cx;
        int ch = (int)MathF.Round(vp.OffsetY + _designH * vp.Scale) - cy;
        var canvas = new Canvas(cx, cy, cw, ch, windowW, windowH, vp);

        // The layer pays for frames that come in quick succession (a drag, an animation); a frame
        // now and then (a ticking clock on a still screen) is painted whole, without holding a
        // window-sized layer for it.
        bool quick = now - _lastRender <= LayerFrameGapSeconds && !afterStandIns;
        _lastRender = now;
        if (KeepsBackBuffer)
        {
            RenderIntoKeptBuffer(frame, canvas, held && !repaintWhole);
            return;
        }
        if (quick && RepaintChangedParts(frame, canvas, now))
        {
            _previousStable = frame.Count;
            _previous.CopyFrom(frame);
            TrimCaches();
            return;
        }

        // When only the top of the picture changes from frame to frame (a dragged piece, a count-up),
        // everything beneath is painted once into a layer and each frame starts from a plain copy
        // of it. Where the GPU is emulated in software that is most of a frame's cost saved.
        int stable = frame.FirstDifference(_previous);
        bool layered = quick && _layer.Holds(frame, windowW, windowH);
        if (!layered && quick && stable >= MinLayerCommands && stable < frame.Count && stable == _previousStable
            && _layer.Begin(windowW, windowH))
        {
            Background(frame, canvas);
            Commands(frame, 0, stable, canvas);
            _layer.End(frame, stable);
            layered = true;
        }
        _previousStable = stable;
        _previous.CopyFrom(frame);

        int from = 0;
        if (layered)
        {
            _layer.Used(now);
            _layer.Draw();
            from = _layer.CommandCount;
        }
        else
        {
            Background(frame, canvas);
            _layer.NotUsed();
        }
        Commands(frame, from, frame.Count, canvas);
        TrimCaches();
    }

    private void TrimCaches()
    {
        _art.Trim();
        _images.Trim();
        _panels.Trim();
        _text?.Trim();
    }

    // Repainting a few parts into a layer pays only while they are a small share of the window:
    // the layer is copied whole to the window besides. A kept back buffer has no such copy, so
    // there parts pay until they are nearly all of it (an entrance animation moving half the
    // screen costs half a frame).
    private const float MaxChangedShare = 0.4f;
    private const float MaxChangedShareKept = 0.85f;
    private readonly DirtyRegions _changed = new();
    private CommandBounds? _boundsOf;
    private CommandCover? _coverOf;
    private Matrix3x2 _designToWindow;
    private float _canvasScale;

    /// <summary>
    /// When the frame is the last one with a few things moved or changed (a dragged piece, a
    /// ticking clock), the layer keeps the whole last frame and only the changed parts of it are
    /// painted again, clipped to them, before it is copied to the window. The first such frame
    /// paints the layer whole. False when the frame is not of that kind.
    /// </summary>
    private bool RepaintChangedParts(DrawList frame, in Canvas canvas, double now)
    {
        if (!PrepareChangedParts(frame, canvas)) return false;
        if (_layer.HoldsAll(_previous, canvas.WindowW, canvas.WindowH) && _layer.BeginUpdate())
            PaintChangedParts(frame, canvas);
        else
        {
            if (!_layer.Begin(canvas.WindowW, canvas.WindowH)) return false;
            Background(frame, canvas);
            Commands(frame, 0, frame.Count, canvas);
        }
        _layer.End(frame, frame.Count);
        _layer.Used(now);
        _layer.Draw();
        return true;
    }

    /// <summary>Finds the parts of the window that changed since the last frame; false when that cannot be told cheaply.</summary>
    private bool PrepareChangedParts(DrawList frame, in Canvas canvas)
    {
        if (frame.Count < MinLayerCommands) return false;
        var vp = canvas.View;
        _canvasScale = vp.Scale;
        _designToWindow = new Matrix3x2(vp.Scale, 0, 0, -vp.Scale, vp.OffsetX + _designW / 2 * vp.Scale, vp.OffsetY + _designH / 2 * vp.Scale);
        _boundsOf ??= BoundsOf;
        _coverOf ??= CoverOf;
        return _changed.Compute(_previous, frame, _boundsOf, canvas.WindowW, canvas.WindowH,
                                KeepsBackBuffer ? MaxChangedShareKept : MaxChangedShare, _coverOf);
    }

    /// <summary>Clears each changed part and paints every command that reaches it, clipped to it, over the last frame.</summary>
    private void PaintChangedParts(DrawList frame, in Canvas canvas)
    {
        var clear = frame.ClearColor;
        foreach (var region in _changed.Regions)
        {
            var clip = Clip(region, canvas);
            if (clip.W <= 0 || clip.H <= 0) continue;
            Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
            Raylib.ClearBackground(new Color(clear.R, clear.G, clear.B, (byte)255));
            Raylib.EndScissorMode();
            Commands(frame, 0, frame.Count, canvas, clip);
        }
    }

    /// <summary>
    /// Whether the back buffer keeps its pixels from frame to frame (it is shown by copying, never
    /// swapped), so changed parts are painted straight into it and no layer is needed.
    /// </summary>
    public bool KeepsBackBuffer { get; init; }

    /// <summary>Whether the last frame painted only the parts in <see cref="ChangedParts"/>; otherwise it painted the whole window.</summary>
    public bool ChangedOnly => _changedOnly;

    /// <summary>The parts of the window the last frame painted, when <see cref="ChangedOnly"/>.</summary>
    public IReadOnlyList<RectF> ChangedParts => _changed.Regions;

    private bool _changedOnly, _backHolds;
    // Whether the frame being drawn drew a picture at another size than its own (see Prepare).
    private bool _standIns;
    private int _backW, _backH;

    /// <summary>
    /// Paints the frame into a back buffer that still holds the last one: only its changed parts
    /// when it can, all of it otherwise.
    /// </summary>
    private void RenderIntoKeptBuffer(DrawList frame, in Canvas canvas, bool held)
    {
        bool holds = held && _backW == canvas.WindowW && _backH == canvas.WindowH;
        int below = _paintedBelow;
        bool afterWhole = _wholeLast;
        _paintedBelow = 0;
        _wholeLast = true;
        Unfinished = false;
        bool finish = below > 0 && holds && frame.FirstDifference(_previous) >= below;
        // A half-painted buffer is no last frame to paint changed parts over.
        if (below > 0 && !finish) holds = false;
        if (finish)
        {
            // The bottom of this picture was painted last frame: the rest finishes it.
            Commands(frame, below, frame.Count, canvas);
        }
        else if (holds && PrepareChangedParts(frame, canvas))
        {
            PaintChangedParts(frame, canvas);
            _changedOnly = true;
            _wholeLast = false;
        }
        else if (holds && !afterWhole && frame.FirstDifference(_previous) == 0 && SplitPoint(frame, canvas) is var k and > 0)
        {
            // A picture with nothing of the last one (a scene's first) may cost a software GL more
            // than a frame: its bottom is painted now, out of sight, and the rest next frame. Not
            // so a panel opening over a moving screen: the bottom would change before the top.
            Background(frame, canvas);
            Commands(frame, 0, k, canvas);
            _paintedBelow = k;
            Unfinished = true;
        }
        else
        {
            Background(frame, canvas);
            Commands(frame, 0, frame.Count, canvas);
        }
        _previous.CopyFrom(frame);
        _backW = canvas.WindowW;
        _backH = canvas.WindowH;
        _backHolds = true;
        TrimCaches();
    }

    /// <summary>
    /// Whether the last frame painted only part of a new picture into the kept back buffer, to be
    /// finished by the next: it is not to be shown yet.
    /// </summary>
    public bool Unfinished { get; private set; }

    // Commands of the last frame already in the back buffer, while it is unfinished; and whether
    // the last picture was painted whole (a whole one after it is not split, so an animation
    // repainted whole in every frame keeps its rate).
    private int _paintedBelow;
    private bool _wholeLast = true;

    /// <summary>
    /// A picture that costs as much as painting over the whole window this many times is painted
    /// in two frames. Under llvmpipe at 1280×720 a level's first picture (1.6) took 13–19 ms at once.
    /// </summary>
    private const float SplitCoverage = 1.5f;

    // What clearing the window costs next to drawing a blended picture over all of it.
    private const float ClearWeight = 0.25f;

    /// <summary>
    /// Where to split a whole repaint into two frames of about equal fill, or 0 when the picture is
    /// cheap enough to paint at once.
    /// </summary>
    private int SplitPoint(DrawList frame, in Canvas canvas)
    {
        float window = (float)canvas.WindowW * canvas.WindowH;
        if (frame.Count < 2 * MinLayerCommands || window <= 0) return 0;
        var items = frame.Items;
        var all = new RectF(0, 0, canvas.WindowW, canvas.WindowH);
        float total = ClearWeight * window;
        for (int i = 0; i < items.Length; i++) total += Area(items[i], all);
        if (total < SplitCoverage * window) return 0;
        float sum = ClearWeight * window;
        for (int i = 0; i < items.Length - 1; i++)
        {
            sum += Area(items[i], all);
            if (sum >= total / 2) return i + 1;
        }
        return 0;
    }

    private float Area(in DrawCommand cmd, in RectF window)
    {
        if (!BoundsOf(cmd, out var r)) return 0;
        float w = MathF.Min(r.XMax, window.XMax) - MathF.Max(r.X, window.X);
        float h = MathF.Min(r.YMax, window.YMax) - MathF.Max(r.Y, window.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    private readonly record struct PixelRect(int X, int Y, int W, int H);

    private static bool Meets(in RectF a, in RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static PixelRect Clip(RectF r, in Canvas c)
    {
        int x0 = Math.Max(c.X, (int)r.X), y0 = Math.Max(c.Y, (int)r.Y);
        int x1 = Math.Min(c.X + c.W, (int)r.XMax), y1 = Math.Min(c.Y + c.H, (int)r.YMax);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Where a command puts its pixels in the window, from the very rasters it is drawn with.</summary>
    private bool BoundsOf(in DrawCommand cmd, out RectF windowRect)
    {
        windowRect = default;
        var m = cmd.Transform * _designToWindow;
        switch (cmd.Kind)
        {
            case DrawKind.Vector:
            {
                if (cmd.Art is not { } art || art.Layers.Count == 0 || cmd.Color.A == 0) return true;
                float scale = BucketScale(m, _canvasScale);
                if (scale <= 0) return true;
                if (!_art.TryPeek(new ArtKey(art.Id, scale), out var raster)) return false;
                if (raster.IsEmpty) return true;
                windowRect = Corners(m, raster.X0, raster.Y0, raster.X1, raster.Y1);
                return true;
            }
            case DrawKind.Text:
            {
                if (string.IsNullOrEmpty(cmd.Text)) return true;
                if (_text is null) return false;
                float scale = BucketScale(m, _canvasScale);
                if (scale <= 0) return true;
                return _text.PlacedBounds(cmd, m, scale, out windowRect);
            }
            case DrawKind.Rect:
            case DrawKind.Image:
                var r = cmd.Rect;
                windowRect = Corners(m, r.X, r.Y, r.XMax, r.YMax);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Where a command's pixels are certainly opaque: an unrotated panel with an opaque fill, inside
    /// its rounded corners, its outline and a pixel of its soft edge.
    /// </summary>
    private bool CoverOf(in DrawCommand cmd, out RectF windowRect)
    {
        windowRect = default;
        if (cmd.Kind != DrawKind.Rect || cmd.Color.A != 255) return false;
        var m = cmd.Transform * _designToWindow;
        if (m.M12 != 0 || m.M21 != 0) return false;
        var r = cmd.Rect;
        var box = Corners(m, r.X, r.Y, r.XMax, r.YMax);
        float scale = MathF.Max(MathF.Abs(m.M11), MathF.Abs(m.M22));
        float outline = cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0 ? cmd.OutlineWidth : 0;
        float inset = (MathF.Max(0, cmd.CornerRadius) + outline) * scale + 1;
        if (box.Width <= 2 * inset || box.Height <= 2 * inset) return false;
        windowRect = new RectF(box.X + inset, box.Y + inset, box.Width - 2 * inset, box.Height - 2 * inset);
        return true;
    }

    internal static RectF Corners(in Matrix3x2 m, float x0, float y0, float x1, float y1)
    {
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x0, y1), m);
        var d = Vector2.Transform(new Vector2(x1, y1), m);
        return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private readonly record struct Canvas(int X, int Y, int W, int H, int WindowW, int WindowH, Viewport View);

    /// <summary>Frames further apart than this are painted without the layer, which is then let go.</summary>
    public const double LayerFrameGapSeconds = 0.25;
    private double _lastRender = double.NegativeInfinity;

    // A layer is only worth its extra pass under a few commands at least.
    private const int MinLayerCommands = 2;
    private readonly DrawList _previous = new();
    private int _previousStable = -1;
    private readonly LayerCache _layer = new();

    /// <summary>Whether the layer may reach the window as a framebuffer copy (not into a multisampled window).</summary>
    public bool CopyLayerByBlit { get => _layer.CopyByBlit; init => _layer.CopyByBlit = value; }

    /// <summary>Clears to the canvas colour and paints the bars, touching each pixel once.</summary>
    private void Background(DrawList frame, in Canvas c)
    {
        var clear = frame.ClearColor;
        Raylib.ClearBackground(new Color(clear.R, clear.G, clear.B, (byte)255));
        if (c.X > 0) Raylib.DrawRectangle(0, 0, c.X, c.WindowH, Bar);
        if (c.X + c.W < c.WindowW) Raylib.DrawRectangle(c.X + c.W, 0, c.WindowW - c.X - c.W, c.WindowH, Bar);
        if (c.Y > 0) Raylib.DrawRectangle(0, 0, c.WindowW, c.Y, Bar);
        if (c.Y + c.H < c.WindowH) Raylib.DrawRectangle(0, c.Y + c.H, c.WindowW, c.WindowH - c.Y - c.H, Bar);
    }

    /// <summary>
    /// Draws commands [from, to) of the frame inside the canvas, or only inside
    /// <paramref name="clip"/>, leaving out the commands that do not reach it.
    /// </summary>
    private void Commands(DrawList frame, int from, int to, in Canvas c, PixelRect? clip = null)
    {
        if (from >= to) return;
        // Design space (y up, centred) to window pixels (y down, top-left).
        var vp = c.View;
        float s = vp.Scale;
        var designToWindow = new Matrix3x2(s, 0, 0, -s, vp.OffsetX + _designW / 2 * s, vp.OffsetY + _designH / 2 * s);

        // Mirrored transforms reverse a quad's winding; nothing here is meant to be culled.
        Rlgl.DisableBackfaceCulling();
        var area = clip ?? new PixelRect(c.X, c.Y, c.W, c.H);
        var areaF = new RectF(area.X, area.Y, area.W, area.H);
        Raylib.BeginScissorMode(area.X, area.Y, area.W, area.H);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var items = frame.Items;
        FindCovers(items, from, to);
        for (int i = from; i < to; i++)
        {
            ref readonly var cmd = ref items[i];
            if (BoundsOf(cmd, out var at) && ((clip != null && !Meets(at, areaF)) || Covered(i, at))) continue;
            var m = cmd.Transform * designToWindow;
            switch (cmd.Kind)
            {
                case DrawKind.Vector: DrawVector(cmd, m, s); break;
                case DrawKind.Rect: _panels.Draw(cmd, m); break;
                case DrawKind.Text: DrawText(cmd, m, s); break;
                case DrawKind.Image: DrawImage(cmd, m); break;
            }
        }
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    // Panels among the commands being drawn that hide what lies wholly under them.
    private readonly List<(int Index, RectF Inside)> _covers = new();

    private void FindCovers(ReadOnlySpan<DrawCommand> items, int from, int to)
    {
        _covers.Clear();
        for (int i = from + 1; i < to; i++)
            if (CoverOf(items[i], out var inside)) _covers.Add((i, inside));
    }

    // A pixel or two of filtering reaches past a command's own rectangle.
    private const float ReachPixels = 2;

    /// <summary>Whether command <paramref name="index"/>, over <paramref name="at"/>, is wholly hidden by a panel drawn after it.</summary>
    private bool Covered(int index, in RectF at)
    {
        if (_covers.Count == 0 || at.Width <= 0 || at.Height <= 0) return false;
        var reach = new RectF(at.X - ReachPixels, at.Y - ReachPixels, at.Width + 2 * ReachPixels, at.Height + 2 * ReachPixels);
        foreach (var (i, inside) in _covers)
            if (i > index && DirtyRegions.Contains(inside, reach)) return true;
        return false;
    }

    /// <summary>The canvas scale times the command's own scale, rounded up to the next bucket.</summary>
    private float _rasterScale = 1;

    private float BucketScale(in Matrix3x2 m, float canvasScale)
    {
        var (sx, sy) = GpuDraw.AxisScales(m);
        float own = MathF.Max(sx, sy) / canvasScale;
        if (!(own > 1e-4f) || !float.IsFinite(own)) return 0;
        // The small allowance keeps float noise around an exact step from jumping a bucket.
        int k = (int)MathF.Ceiling(MathF.Log(own) / LogStep - 0.02f);
        k = Math.Clamp(k, -40, 20);
        return canvasScale * MathF.Pow(BucketStep, k) * _rasterScale;
    }

    private void DrawVector(in DrawCommand cmd, in Matrix3x2 m, float canvasScale)
    {
        var art = cmd.Art;
        if (art is null || art.Layers.Count == 0 || cmd.Color.A == 0) return;
        float scale = BucketScale(m, canvasScale);
        if (scale <= 0) return;
        var key = new ArtKey(art.Id, scale);
        if (!_art.TryGet(key, out var raster))
        {
            if (_art.TryGetStandIn(key, use: true, out raster)) _standIns = true;
            else
            {
                raster = _vectors.Rasterize(art, scale);
                _art.Add(key, raster);
            }
        }
        if (!raster.IsEmpty) GpuDraw.Raster(raster, m, GpuDraw.Premultiply(cmd.Color));
    }

    private void DrawText(in DrawCommand cmd, in Matrix3x2 m, float canvasScale)
    {
        if (string.IsNullOrEmpty(cmd.Text)) return;
        if (_text != null)
        {
            float scale = BucketScale(m, canvasScale);
            if (scale > 0 && _text.Draw(cmd, m, scale)) _standIns = true;
            return;
        }
        DrawFallbackText(cmd, m);
    }

    /// <summary>Last resort when no font file exists: raylib's pixel font, rotated but never mirrored.</summary>
    private void DrawFallbackText(in DrawCommand cmd, in Matrix3x2 m)
    {
        var (sx, sy) = GpuDraw.AxisScales(m);
        float size = cmd.FontSize * sy;
        if (size < 1) return;
        float spacing = size / 10;
        var lines = cmd.Text!.Split('\n');
        float lineH = size * 1.15f;
        var r = cmd.Rect;
        float angle = MathF.Atan2(m.M12, m.M11) * 180 / MathF.PI;
        var color = new Color(cmd.Color.R, cmd.Color.G, cmd.Color.B, cmd.Color.A);
        // The font atlas holds straight alpha; draw it with the matching blend.
        Raylib.EndBlendMode();
        for (int i = 0; i < lines.Length; i++)
        {
            var measure = Raylib.MeasureTextEx(_fallbackFont, lines[i], size, spacing);
            float lw = measure.X / sx;
            float x = cmd.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.XMax - lw,
                _ => r.Center.X - lw / 2,
            };
            float top = r.Center.Y + lines.Length * lineH / sy / 2 - i * lineH / sy;
            var p = Vector2.Transform(new Vector2(x, top), m);
            Raylib.DrawTextPro(_fallbackFont, lines[i], p, Vector2.Zero, angle, size, spacing, color);
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    private void DrawImage(in DrawCommand cmd, in Matrix3x2 m)
    {
        var img = cmd.Image;
        if (img is null || cmd.Color.A == 0) return;
        if (!_images.TryGet(img.Id, out var raster))
        {
            var tex = GpuDraw.UploadStraight(img.Width, img.Height, img.Rgba, mipmaps: true);
            raster = tex.Id == 0 ? default : new Raster(tex, 0, 0, 1, 1);
            _images.Add(img.Id, raster);
        }
        if (raster.IsEmpty) return;
        var r = cmd.Rect;
        GpuDraw.Quad(raster.Texture, m, r.X, r.Y, r.XMax, r.YMax, 0, 0, raster.Texture.Width, raster.Texture.Height,
                     GpuDraw.Premultiply(cmd.Color));
    }

    public void Dispose()
    {
        _painting.Dispose();
        _layer.Dispose();
        _art.Dispose();
        _images.Dispose();
        _panels.Dispose();
        _text?.Dispose();
    }

    /// <summary>Lets go of the frame layer once frames stop using it, even when no frame is drawn.</summary>
    public void ReleaseIdleLayer(double now) => _layer.ReleaseIfIdle(now, LayerFrameGapSeconds);

    /// <summary>Lets go of pictures that are not on screen and have not been for a couple of seconds.</summary>
    public void ReleaseUnused(double now)
    {
        const double seconds = 2;
        _art.DropUnused(seconds, now);
        _images.DropUnused(seconds, now);
        _panels.DropUnused(seconds, now);
        _text?.DropUnused(seconds, now);
        // Skia keeps the glyphs and paths it made for them; they are made again when needed.
        SKGraphics.PurgeFontCache();
        SKGraphics.PurgeResourceCache();
    }
}
