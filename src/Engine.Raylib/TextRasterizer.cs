using System.Numerics;

namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;
using SkiaSharp;

/// <summary>
/// Lays out and paints text with Skia from a real font file (and, glyph by glyph, the faces of
/// its <see cref="FontSet"/> for characters it lacks): lines split on '\n', aligned left,
/// centre or right, the block centred vertically on its box, an optional outline with a soft
/// shadow underneath. Painted at the pixel size it is shown at and cached as a texture.
/// </summary>
internal sealed class TextRasterizer : IDisposable
{
    private readonly record struct Key(string Text, float Scale, float FontSize, TextAlign Align, Color32 Fill, Color32 Outline, float OutlineWidth)
    {
        /// <summary>The label, whatever its size.</summary>
        public Key Label => this with { Scale = 0 };
    }

    private const float PadPixels = 2;
    private const int MaxSide = 4096;

    private readonly FontSet _fonts;
    private readonly TextureCache<Key> _cache = new(48L << 20, static k => (k.Label, k.Scale), FrameRenderer.IdleSeconds);

    public TextRasterizer(FontSet fonts) => _fonts = fonts;

    public void BeginFrame(long frame, double now) => _cache.BeginFrame(frame, now);
    public void Trim() => _cache.Trim();
    public void DropUnused(double seconds, double now) => _cache.DropUnused(seconds, now);
    public int Count => _cache.Count;
    public long Bytes => _cache.Bytes;

    /// <summary>What the command's raster is and the tint it is drawn with; false when nothing shows.</summary>
    private static bool KeyFor(in DrawCommand cmd, float scale, out Key key, out Color tint)
    {
        key = default;
        tint = default;
        if (string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0) return false;
        bool outlined = cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0;
        if (cmd.Color.A == 0 && !outlined) return false;

        // Full-strength colours in the raster and the shared opacity in the tint, so a fading
        // label and a label changing only its (unoutlined) colour reuse one raster.
        Color32 fill, outline;
        if (!outlined)
        {
            fill = Color32.White;
            outline = default;
            tint = GpuDraw.Premultiply(cmd.Color);
        }
        else
        {
            byte strength = Math.Max(cmd.Color.A, cmd.OutlineColor.A);
            fill = Relative(cmd.Color, strength);
            outline = Relative(cmd.OutlineColor, strength);
            tint = new Color(strength, strength, strength, strength);
        }
        key = new Key(cmd.Text, scale, cmd.FontSize, cmd.Align, fill, outline, outlined ? cmd.OutlineWidth : 0);
        return true;
    }

    private readonly PaintingQueue<Key, VectorRasterizer.Painting> _painting = new(static k => k.Label);
    private Action<Key, Task<VectorRasterizer.Painting>>? _upload;

    /// <summary>A frame starts asking for its labels (see <see cref="PaintingQueue{TKey, TPainting}"/>).</summary>
    public void BeginPreparing() => _painting.BeginRound();

    /// <summary>
    /// Whether the command's raster is on the GPU (it then counts as on screen at
    /// <paramref name="now"/>); if not, it is painted by <paramref name="painter"/>
    /// away from the frame loop and put on the GPU by the <see cref="UploadPainted"/> of the frame
    /// that asks for it.
    /// </summary>
    public bool Ensure(in DrawCommand cmd, float scale, TaskFactory painter, double now)
    {
        if (!KeyFor(cmd, scale, out var key, out _)) return true;
        // As with pictures, another size of the label may stand in meanwhile.
        bool ready = _cache.Ask(_painting, key, now, out bool paint);
        if (paint) _painting.Add(key, painter.StartNew(() => Paint(key)));
        return ready;
    }

    /// <summary>Puts finished paintings on the GPU while the budget lasts.</summary>
    public void UploadPainted(Func<double> clock, double start, double budgetSeconds) =>
        // A label that cannot be painted shows nothing rather than holding the frame back.
        _painting.TakeFinished(clock, start, budgetSeconds,
            _upload ??= (key, task) => _cache.Add(key, task.IsCompletedSuccessfully ? Upload(task.Result) : default),
            _noSizeYet ??= key => !_cache.HasAnySize(key));
    private Func<Key, bool>? _noSizeYet;

    /// <param name="scale">Raster pixels per local unit (already bucketed by the caller).</param>
    /// <returns>Whether the label was drawn from a raster of another size standing in for its own.</returns>
    public bool Draw(in DrawCommand cmd, in Matrix3x2 toWindow, float scale)
    {
        if (!KeyFor(cmd, scale, out var key, out var tint)) return false;
        bool standIn = false;
        if (!_cache.TryGet(key, out var raster))
        {
            standIn = _cache.TryGetStandIn(key, use: true, out raster);
            if (!standIn)
            {
                raster = Upload(Paint(key));
                _cache.Add(key, raster);
            }
        }
        if (!raster.IsEmpty) GpuDraw.Raster(raster, Placed(cmd, toWindow), tint);
        return standIn;
    }

    /// <summary>Where a label's raster lands in the window; false when it is not painted yet.</summary>
    public bool PlacedBounds(in DrawCommand cmd, in Matrix3x2 toWindow, float scale, out RectF windowRect)
    {
        windowRect = default;
        if (!KeyFor(cmd, scale, out var key, out _)) return true;
        if (!_cache.TryPeek(key, out var raster)) return false;
        if (!raster.IsEmpty) windowRect = FrameRenderer.Corners(Placed(cmd, toWindow), raster.X0, raster.Y0, raster.X1, raster.Y1);
        return true;
    }

    // The raster is painted around its anchor: the middle of the box's left edge, centre or right edge.
    private static Matrix3x2 Placed(in DrawCommand cmd, in Matrix3x2 toWindow)
    {
        var r = cmd.Rect;
        float left = MathF.Min(r.X, r.XMax), right = MathF.Max(r.X, r.XMax);
        float anchorX = cmd.Align switch
        {
            TextAlign.Left => left,
            TextAlign.Right => right,
            _ => (left + right) / 2,
        };
        return Matrix3x2.CreateTranslation(anchorX, r.Y + r.Height / 2) * toWindow;
    }

    private static Raster Upload(VectorRasterizer.Painting painting)
    {
        using (painting)
        {
            if (painting.Bitmap is null) return default;
            var tex = GpuDraw.Upload(painting.Bitmap, mipmaps: false);
            return tex.Id == 0 ? default : new Raster(tex, painting.X0, painting.Y0, painting.X1, painting.Y1);
        }
    }

    // Touches no GPU and no state of this object: any thread may paint.
    private VectorRasterizer.Painting Paint(Key key)
    {
        float scale = key.Scale;
        float px = key.FontSize * scale;
        var lines = key.Text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');

        var (ascent, descent, lineHeight) = _fonts.Metrics(px);
        var widths = new float[lines.Length];
        float contentW = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            widths[i] = lines[i].Length == 0 ? 0 : _fonts.MeasureLine(lines[i], px);
            contentW = MathF.Max(contentW, widths[i]);
        }
        float contentH = (lines.Length - 1) * lineHeight + ascent + descent;

        float outlinePx = key.OutlineWidth * scale;
        float shadowOffset = outlinePx > 0 ? outlinePx * 0.6f + 1 : 0;
        float shadowBlur = outlinePx > 0 ? MathF.Max(0.8f, outlinePx * 0.5f) : 0;
        float pad = PadPixels + outlinePx + shadowOffset + shadowBlur * 3;

        int w = (int)MathF.Ceiling(contentW + 2 * pad);
        int h = (int)MathF.Ceiling(contentH + 2 * pad);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return new VectorRasterizer.Painting(null, 0, 0, 0, 0, null);

        var bitmap = GpuDraw.NewBitmap(w, h);
        try
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { IsAntialias = true };
                void EachLine(float dy, SKPaint p)
                {
                    for (int i = 0; i < lines.Length; i++)
                    {
                        if (lines[i].Length == 0) continue;
                        float x = key.Align switch
                        {
                            TextAlign.Left => pad,
                            TextAlign.Right => pad + contentW - widths[i],
                            _ => pad + (contentW - widths[i]) / 2,
                        };
                        _fonts.DrawLine(canvas, lines[i], x, pad + ascent + i * lineHeight + dy, px, p);
                    }
                }

                if (outlinePx > 0)
                {
                    paint.Style = SKPaintStyle.StrokeAndFill;
                    paint.StrokeWidth = outlinePx * 2;
                    paint.StrokeJoin = SKStrokeJoin.Round;
                    var o = key.Outline;
                    paint.Color = new SKColor(o.R, o.G, o.B, (byte)(o.A * 0.45f));
                    paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shadowBlur);
                    EachLine(shadowOffset, paint);
                    paint.MaskFilter = null;
                    paint.Color = VectorRasterizer.ToSk(o);
                    EachLine(0, paint);
                }
                if (key.Fill.A > 0)
                {
                    paint.Style = SKPaintStyle.Fill;
                    paint.Color = VectorRasterizer.ToSk(key.Fill);
                    EachLine(0, paint);
                }
            }
        }
        catch
        {
            bitmap.Dispose();
            throw;
        }

        // Local placement relative to the anchor (x by alignment, y at the box's middle), y up.
        float originX = key.Align switch
        {
            TextAlign.Left => pad,
            TextAlign.Right => pad + contentW,
            _ => pad + contentW / 2,
        };
        float originY = pad + contentH / 2;
        float x0 = -originX / scale, y1 = originY / scale;
        return new VectorRasterizer.Painting(bitmap, x0, y1 - h / scale, x0 + w / scale, y1, null);
    }

    private static Color32 Relative(Color32 c, byte strength)
    {
        if (strength == 0) return c;
        int rel = (int)MathF.Round(c.A * 64f / strength);
        return new Color32(c.R, c.G, c.B, (byte)Math.Min(255, rel * 255 / 64));
    }

    public void Dispose()
    {
        _painting.Dispose();
        _cache.Dispose();
        _fonts.Dispose();
    }
}
