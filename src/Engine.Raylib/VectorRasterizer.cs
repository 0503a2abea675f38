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
    private readonly HashSet<int> _reported = new();

    public VectorRasterizer(Action<string> log) => _log = log;

    public Raster Rasterize(VectorArt art, float scale)
    {
        var layers = art.Layers;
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
                    if (_reported.Add(art.Id)) _log(FormattableString.Invariant($"render: unreadable path data in art {art.Id}, layer {i}"));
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
            if (!any) return default;

            float pad = PadPixels / scale;
            bounds.Inflate(pad, pad);
            float maxSide = MathF.Max(bounds.Width, bounds.Height) * scale;
            if (maxSide > MaxSide) scale *= MaxSide / maxSide;
            int w = Math.Max(1, (int)MathF.Ceiling(bounds.Width * scale));
            int h = Math.Max(1, (int)MathF.Ceiling(bounds.Height * scale));

            using var bitmap = GpuDraw.NewBitmap(w, h);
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
            var tex = GpuDraw.Upload(bitmap, mipmaps: false);
            if (tex.Id == 0) return default;
            return new Raster(tex, bounds.Left, bounds.Bottom - h / scale, bounds.Left + w / scale, bounds.Bottom);
        }
        finally
        {
            foreach (var p in paths) p?.Dispose();
        }
    }

    public static SKColor ToSk(Color32 c) => new(c.R, c.G, c.B, c.A);
}
