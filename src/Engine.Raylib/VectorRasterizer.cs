namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;
using SkiaSharp;

/// <summary>
/// Paints vector art with Skia, anti-aliased, into a premultiplied texture at a given number of
/// pixels per art unit. The art's y axis points up, so the painting is flipped into Skia's y-down rows.
/// </summary>
internal sealed class VectorRasterizer
{
    /// <summary>Larger rasters are painted at a lower scale and stretched; a GPU limit and a memory guard.</summary>
    public const int MaxSide = 4096;

    // Transparent pixels kept around the painted area so filtering fades the edge out instead of cutting it.
    private const float PadPixels = 2;

    private readonly Action<string> _log;
    private readonly HashSet<string> _reported = new();

    public VectorRasterizer(Action<string> log) => _log = log;

    /// <summary>Pixels painted for a picture, not yet on the GPU; owns its bitmap until uploaded.</summary>
    internal sealed record Painting(SKBitmap? Bitmap, float X0, float Y0, float X1, float Y1, string? Problem) : IDisposable
    {
        public void Dispose() => Bitmap?.Dispose();
    }

    public Raster Rasterize(VectorArt art, float scale) => Upload(Paint(art, scale));

    /// <summary>Puts a painting on the GPU and lets go of its pixels; on the thread that owns the window.</summary>
    public Raster Upload(Painting painting)
    {
        using (painting)
        {
            if (painting.Problem != null && _reported.Add(painting.Problem)) _log(painting.Problem);
            if (painting.Bitmap is null) return default;
            var tex = GpuDraw.Upload(painting.Bitmap, mipmaps: false);
            if (tex.Id == 0) return default;
            return new Raster(tex, painting.X0, painting.Y0, painting.X1, painting.Y1);
        }
    }

    /// <summary>
    /// Paints the picture into memory only, touching neither the window nor this object's state,
    /// so any thread may do it: a new scene's pictures are painted away from the frame loop.
    /// </summary>
    public static Painting Paint(VectorArt art, float scale)
    {
        var layers = art.Layers;
        string? problem = null;
        var paths = new SKPath?[layers.Count];
        try
        {
            SKRect bounds = SKRect.Empty;
            bool any = false;
            for (int i = 0; i < layers.Count; i++)
            {
                var layer = layers[i];
                bool fill = layer.Fill.A > 0;
                bool stroke = layer.StrokeWidth > 0 && layer.Stroke.A > 0;
                if (!fill && !stroke) continue;
                var path = SKPath.ParseSvgPathData(layer.PathData);
                if (path is null)
                {
                    problem ??= FormattableString.Invariant($"render: unreadable path data in art {art.Id}, layer {i}");
                    continue;
                }
                paths[i] = path;
                var b = path.TightBounds;
                // Round joins never reach past half the stroke width; one more half keeps square caps safe.
                if (stroke) b.Inflate(layer.StrokeWidth, layer.StrokeWidth);
                if (b.Width <= 0 && b.Height <= 0) continue;
                bounds = any ? SKRect.Union(bounds, b) : b;
                any = true;
            }
            if (!any) return new Painting(null, 0, 0, 0, 0, problem);

            float pad = PadPixels / scale;
            bounds.Inflate(pad, pad);
            float maxSide = MathF.Max(bounds.Width, bounds.Height) * scale;
            if (maxSide > MaxSide) scale *= MaxSide / maxSide;
            int w = Math.Max(1, (int)MathF.Ceiling(bounds.Width * scale));
            int h = Math.Max(1, (int)MathF.Ceiling(bounds.Height * scale));

            var bitmap = GpuDraw.NewBitmap(w, h);
            try
            {
                using (var canvas = new SKCanvas(bitmap))
                {
                    canvas.Clear(SKColors.Transparent);
                    // Art y-up to raster y-down: the bounds' top-left corner lands on pixel (0,0).
                    canvas.Scale(scale, -scale);
                    canvas.Translate(-bounds.Left, -bounds.Bottom);
                    using var paint = new SKPaint { IsAntialias = true };
                    for (int i = 0; i < layers.Count; i++)
                    {
                        var path = paths[i];
                        if (path is null) continue;
                        var layer = layers[i];
                        if (layer.Fill.A > 0)
                        {
                            paint.Style = SKPaintStyle.Fill;
                            paint.Color = ToSk(layer.Fill);
                            canvas.DrawPath(path, paint);
                        }
                        if (layer.StrokeWidth > 0 && layer.Stroke.A > 0)
                        {
                            paint.Style = SKPaintStyle.Stroke;
                            paint.Color = ToSk(layer.Stroke);
                            paint.StrokeWidth = layer.StrokeWidth;
                            paint.StrokeJoin = SKStrokeJoin.Round;
                            paint.StrokeCap = SKStrokeCap.Round;
                            canvas.DrawPath(path, paint);
                        }
                    }
                }
            }
            catch
            {
                bitmap.Dispose();
                throw;
            }
            return new Painting(bitmap, bounds.Left, bounds.Bottom - h / scale, bounds.Left + w / scale, bounds.Bottom, problem);
        }
        finally
        {
            foreach (var p in paths) p?.Dispose();
        }
    }

    public static SKColor ToSk(Color32 c) => new(c.R, c.G, c.B, c.A);
}
