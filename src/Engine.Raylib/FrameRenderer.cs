using System.Numerics;

namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;
using SkiaSharp;

/// <summary>
/// Turns a draw list into GPU work for one frame: letterboxes the design canvas into the window
/// and draws every command in order through the rasterisers and texture caches it owns.
/// </summary>
internal sealed class FrameRenderer : IDisposable, ICommandPlaces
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

    private const long FontCacheBytes = 256 << 10;
    private const long ResourceCacheBytes = 1 << 20;

    private readonly TextureCache<int> _images = new(256L << 20);
    private readonly PanelRasterizer _panels = new();
    private readonly TextRasterizer? _text;
    private readonly Font _fallbackFont;
    private long _frame;

    public FrameRenderer(float designW, float designH, Color32 barColor, ScreenHistory history, Action<string> log)
    {
        _layer = new LayerCache(history);
        _designW = designW;
        _designH = designH;
        _barColor = barColor;
        _log = log;
        // Skia keeps the glyphs it rasterised, and its own scratch, up to a few megabytes by
        // default, on the painters' threads. Every label is painted once and then lives as a
        // texture, so a cache that holds one label's glyphs is all painting needs; the rest would
        // only pile up while a screen comes in, until the next purge.
        SKGraphics.SetFontCacheLimit(FontCacheBytes);
        SKGraphics.SetResourceCacheTotalByteLimit(ResourceCacheBytes);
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

    public string Stats => FormattableString.Invariant($"art {_art.Count} ({_art.Bytes >> 20} MB), images {_images.Count} ({_images.Bytes >> 20} MB), panels {_panels.Count} ({_panels.Bytes >> 20} MB), text {_text?.Count ?? 0} ({(_text?.Bytes ?? 0) >> 20} MB)");

    /// <summary>
    /// Gets the vector pictures and labels this frame needs ready; true when, as the call began,
    /// every one was on the GPU at its own size or another size of it could stand in. A new scene
    /// brings dozens of pictures at once, and painting them in one frame would freeze the window
    /// for a moment: those missing are started on worker threads, and the finished ones this frame
    /// asks for are put on the GPU (the first always, the rest for as long as
    /// <paramref name="budgetSeconds"/> allows), for the next frame to find. A size a growing or shrinking picture
    /// has passed by the time it is painted is let go. Every picture and label of the frame counts
    /// as on screen, drawn again or not: those that have left it for a second go as new ones come.
    /// While a frame is not ready the planner holds the last picture (a few frames at most) and
    /// input keeps flowing.
    /// </summary>
    public bool Prepare(DrawList frame, Func<double> clock, double budgetSeconds)
    {
        if (_view.Empty) return true;
        double start = clock();
        _painting.BeginRound();
        _text?.BeginPreparing();
        float s = _view.Scale;
        var designToWindow = _view.DesignToWindow;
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
        UploadPainted(clock, start, budgetSeconds);
        _text?.UploadPainted(clock, start, budgetSeconds);
        return ready;
    }

    // A few painters side by side: a new scene brings dozens of pictures, and the planner holds
    // the picture before only a few frames before painting what is missing on the spot, on the
    // frame loop. Half the cores, at most four, leave the rest to the loop and the rasteriser.
    internal static readonly int Painters = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    private readonly TaskFactory _painter = new(new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Painters).ConcurrentScheduler);
    private readonly PaintingQueue<ArtKey, VectorRasterizer.Painting> _painting = new(static k => k.Picture);
    private Action<ArtKey, Task<VectorRasterizer.Painting>>? _uploadArt;

    /// <summary>Puts finished paintings on the GPU.</summary>
    private void UploadPainted(Func<double> clock, double start, double budgetSeconds) =>
        _painting.TakeFinished(clock, start, budgetSeconds, _uploadArt ??= UploadArt, _noSizeYet ??= key => !_art.HasAnySize(key));
    private Func<ArtKey, bool>? _noSizeYet;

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

    private CanvasView _view;

    /// <summary>Where the canvas lies in the window for the frame about to be prepared, planned and painted.</summary>
    public void BeginFrame(in CanvasView view) => _view = view;

    /// <summary>Where the frame's commands land in the window, for the planner.</summary>
    public ICommandPlaces Places => this;

    /// <summary>
    /// Paints the plan into the current back buffer; the caller owns Begin/EndDrawing. True when
    /// another size of a picture stood in for its own (see Prepare): then nothing painted now is
    /// to be kept.
    /// </summary>
    public bool Paint(in FramePlan plan, DrawList frame, double now)
    {
        _frame++;
        _art.BeginFrame(_frame, now);
        _images.BeginFrame(_frame, now);
        _panels.BeginFrame(_frame, now);
        _text?.BeginFrame(_frame, now);
        _rasterScale = Math.Clamp(_view.RasterScale, 1, 4);
        _standIns = false;
        if (plan.ForgetLayer) _layer.Forget();
        if (plan.Paint == PaintKind.Bars)
        {
            Raylib.ClearBackground(Bar);
            return false;
        }
        int w = _view.WindowW, h = _view.WindowH;
        switch (plan.Paint)
        {
            case PaintKind.ChangedParts:
                PaintChangedParts(frame, plan.Parts);
                break;
            case PaintKind.ChangedPartsInLayer when _layer.BeginUpdate():
                PaintChangedParts(frame, plan.Parts);
                ShowLayer(plan.LayerAfter(frame.Count), now);
                break;
            case PaintKind.ChangedPartsInLayer:
            case PaintKind.WholeInLayer:
                if (!_layer.Begin(w, h)) goto default;
                Background(frame);
                Commands(frame, 0, frame.Count);
                ShowLayer(plan.LayerAfter(frame.Count), now);
                break;
            case PaintKind.OverLayer:
                _layer.Used(now);
                _layer.Draw();
                Commands(frame, plan.Split, frame.Count);
                break;
            case PaintKind.NewLayer:
                if (!_layer.Begin(w, h)) goto default;
                Background(frame);
                Commands(frame, 0, plan.Split);
                ShowLayer(plan.LayerAfter(frame.Count), now);
                Commands(frame, plan.Split, frame.Count);
                break;
            case PaintKind.BottomHalf:
                Background(frame);
                Commands(frame, 0, plan.Split);
                break;
            case PaintKind.FinishHalf:
                Commands(frame, plan.Split, frame.Count);
                break;
            default:
                Background(frame);
                Commands(frame, 0, frame.Count);
                break;
        }
        TrimCaches();
        return _standIns;
    }

    /// <summary>Ends painting into the layer, which now holds the frame's first <paramref name="count"/> commands, and copies it to the window.</summary>
    private void ShowLayer(int count, double now)
    {
        _layer.End(count);
        _layer.Used(now);
        _layer.Draw();
    }

    private void TrimCaches()
    {
        _art.Trim();
        _images.Trim();
        _panels.Trim();
        _text?.Trim();
    }

    /// <summary>Clears each changed part and paints every command that reaches it, clipped to it, over the last frame.</summary>
    private void PaintChangedParts(DrawList frame, IReadOnlyList<RectF> parts)
    {
        var clear = frame.ClearColor;
        foreach (var region in parts)
        {
            var clip = Clip(region);
            if (clip.W <= 0 || clip.H <= 0) continue;
            Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
            Raylib.ClearBackground(new Color(clear.R, clear.G, clear.B, (byte)255));
            Raylib.EndScissorMode();
            Commands(frame, 0, frame.Count, clip);
        }
    }

    // Whether the frame being drawn drew a picture at another size than its own (see Prepare).
    private bool _standIns;

    private readonly record struct PixelRect(int X, int Y, int W, int H);

    private static bool Meets(in RectF a, in RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private PixelRect Clip(RectF r)
    {
        int x0 = Math.Max(_view.X, (int)r.X), y0 = Math.Max(_view.Y, (int)r.Y);
        int x1 = Math.Min(_view.X + _view.W, (int)r.XMax), y1 = Math.Min(_view.Y + _view.H, (int)r.YMax);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Where a command puts its pixels in the window, from the very rasters it is drawn with.</summary>
    public bool Bounds(in DrawCommand cmd, out RectF windowRect)
    {
        windowRect = default;
        var m = cmd.Transform * _view.DesignToWindow;
        switch (cmd.Kind)
        {
            case DrawKind.Vector:
            {
                if (cmd.Art is not { } art || art.Layers.Count == 0 || cmd.Color.A == 0) return true;
                float scale = BucketScale(m, _view.Scale);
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
                float scale = BucketScale(m, _view.Scale);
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
    public bool Cover(in DrawCommand cmd, out RectF windowRect)
    {
        windowRect = default;
        if (cmd.Kind != DrawKind.Rect || cmd.Color.A != 255) return false;
        var m = cmd.Transform * _view.DesignToWindow;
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

    private readonly LayerCache _layer;

    /// <summary>Whether the layer may reach the window as a framebuffer copy (not into a multisampled window).</summary>
    public bool CopyLayerByBlit { get => _layer.CopyByBlit; init => _layer.CopyByBlit = value; }

    /// <summary>Clears to the canvas colour and paints the bars, touching each pixel once.</summary>
    private void Background(DrawList frame)
    {
        var c = _view;
        var clear = frame.ClearColor;
        Raylib.ClearBackground(new Color(clear.R, clear.G, clear.B, (byte)255));
        if (c.X > 0) Raylib.DrawRectangle(0, 0, c.X, c.WindowH, Bar);
        if (c.X + c.W < c.WindowW) Raylib.DrawRectangle(c.X + c.W, 0, c.WindowW - c.X - c.W, c.WindowH, Bar);
        if (c.Y > 0) Raylib.DrawRectangle(0, 0, c.WindowW, c.Y, Bar);
        if (c.Y + c.H < c.WindowH) Raylib.DrawRectangle(0, c.Y + c.H, c.WindowW, c.WindowH - c.Y - c.H, Bar);
    }

    /// <summary>
    /// Draws commands [from, to) of the frame inside the canvas, or only inside
    /// <paramref name="clip"/>, leaving out the commands that do not reach it or are wholly
    /// hidden under an opaque panel drawn later.
    /// </summary>
    private void Commands(DrawList frame, int from, int to, PixelRect? clip = null)
    {
        if (from >= to) return;
        var designToWindow = _view.DesignToWindow;
        float s = _view.Scale;

        // Mirrored transforms reverse a quad's winding; nothing here is meant to be culled.
        Rlgl.DisableBackfaceCulling();
        var area = clip ?? new PixelRect(_view.X, _view.Y, _view.W, _view.H);
        var areaF = new RectF(area.X, area.Y, area.W, area.H);
        Raylib.BeginScissorMode(area.X, area.Y, area.W, area.H);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var items = frame.Items;
        _covers.Clear();
        for (int i = from + 1; i < to; i++)
            if (Cover(items[i], out var inside)) _covers.Add(i, inside);
        for (int i = from; i < to; i++)
        {
            ref readonly var cmd = ref items[i];
            if (Bounds(cmd, out var at) && ((clip != null && !Meets(at, areaF)) || _covers.Hides(i, at))) continue;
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
    private readonly Occluders _covers = new();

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
    public void ReleaseIdleLayer(double now) => _layer.ReleaseIfIdle(now, FramePlanner.LayerFrameGapSeconds);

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
