namespace PicturePuzzle.Engine.RaylibBackend;

using SkiaSharp;

/// <summary>
/// Paints vector art into a plain picture in memory (straight alpha, RGBA rows top to bottom), the
/// form that window icons and image files want, rather than a GPU texture.
/// </summary>
public static class ArtPicture
{
    /// <summary>
    /// Paints the part of the art inside <paramref name="box"/> (art units, y up) into a
    /// <paramref name="size"/>-pixel square. The caller owns the bitmap.
    /// </summary>
    public static SKBitmap Paint(VectorArt art, RectF box, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        if (!(box.Width > 0) || !(box.Height > 0)) throw new ArgumentException("the box must have an area", nameof(box));

        // Skia paints into premultiplied pixels; the straight copy is made at the end.
        using var premul = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(premul);
        canvas.Clear(SKColors.Transparent);
        float scale = size / MathF.Max(box.Width, box.Height);
        // Centre the box, then turn the art's y-up units into the picture's y-down rows.
        canvas.Translate(size / 2f, size / 2f);
        canvas.Scale(scale, -scale);
        canvas.Translate(-box.Center.X, -box.Center.Y);
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var layer in art.Layers)
        {
            if (!layer.HasFill && !layer.HasStroke) continue;
            using var path = SKPath.ParseSvgPathData(layer.PathData)
                ?? throw new FormatException("unreadable path data: " + layer.PathData);
            if (layer.HasFill)
            {
                paint.Style = SKPaintStyle.Fill;
                paint.Color = VectorRasterizer.ToSk(layer.Fill);
                canvas.DrawPath(path, paint);
            }
            if (layer.HasStroke)
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.Color = VectorRasterizer.ToSk(layer.Stroke);
                paint.StrokeWidth = layer.StrokeWidth;
                paint.StrokeJoin = SKStrokeJoin.Round;
                paint.StrokeCap = SKStrokeCap.Round;
                canvas.DrawPath(path, paint);
            }
        }
        canvas.Flush();
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var source = premul.PeekPixels();
        using var target = bitmap.PeekPixels();
        if (!source.ReadPixels(target))
        {
            bitmap.Dispose();
            throw new InvalidOperationException("could not convert the painted icon to straight alpha");
        }
        return bitmap;
    }

    /// <summary>The same painting as a PNG file's bytes.</summary>
    public static byte[] Png(VectorArt art, RectF box, int size)
    {
        using var bitmap = Paint(art, box, size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
