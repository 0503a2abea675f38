using System.Numerics;

namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;
using SkiaSharp;

/// <summary>
/// Rounded rectangles with optional inner outline, painted once by Skia as a small nine-slice
/// patch and stretched to any size, so resizing or animating a panel never repaints it. An axis
/// too short to slice is painted at its exact pixel length instead.
/// </summary>
internal sealed class PanelRasterizer : IDisposable
{
    /// <summary>What a patch looks like; sizes in window pixels. A length of 0 means that axis is sliced.</summary>
    private readonly record struct Key(int ExactW, int ExactH, float Radius, float Outline, Color32 Fill, Color32 Stroke);

    // Transparent border so a rotated or sub-pixel-placed edge is smoothed by filtering.
    private const int Margin = 1;
    private const int MaxSide = 4096;

    // A panel growing in or shrinking away is a new patch every frame (its corners' size changes):
    // patches off the screen for a quarter of a second go as new ones come, so an entrance leaves
    // a handful behind rather than hundreds until the next clean-up. Painting one again is quick.
    private readonly TextureCache<Key> _cache = new(48L << 20, idleSeconds: 0.25);

    public void BeginFrame(long frame, double now) => _cache.BeginFrame(frame, now);
    public void Trim() => _cache.Trim();
    public void DropUnused(double seconds, double now) => _cache.DropUnused(seconds, now);
    public int Count => _cache.Count;
    public long Bytes => _cache.Bytes;

    public void Draw(in DrawCommand cmd, in Matrix3x2 toWindow)
    {
        var rect = cmd.Rect;
        float w = MathF.Abs(rect.Width), h = MathF.Abs(rect.Height);
        if (w <= 0 || h <= 0) return;
        float x0 = MathF.Min(rect.X, rect.XMax), y0 = MathF.Min(rect.Y, rect.YMax);
        float x1 = x0 + w, y1 = y0 + h;
        var (sx, sy) = GpuDraw.AxisScales(toWindow);
        if (sx <= 1e-6f || sy <= 1e-6f) return;
        float s = MathF.Sqrt(sx * sy);

        float pxW = w * sx, pxH = h * sy;
        float radius = MathF.Max(0, MathF.Min(cmd.CornerRadius, MathF.Min(w, h) / 2)) * s;
        radius = MathF.Min(MathF.Round(radius * 2) / 2, MathF.Min(pxW, pxH) / 2);
        bool outlined = cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0;
        float outline = outlined ? MathF.Max(0.25f, MathF.Round(cmd.OutlineWidth * s * 4) / 4) : 0;
        outline = MathF.Min(outline, MathF.Min(pxW, pxH) / 2);
        if (!outlined && cmd.Color.A == 0) return;

        // Colours are baked at full strength and the common opacity goes into the tint,
        // so fading a panel in or out reuses one patch.
        Color32 fill, stroke;
        byte strength;
        if (!outlined)
        {
            fill = Color32.White;
            stroke = default;
            strength = 255;
        }
        else
        {
            strength = Math.Max(cmd.Color.A, cmd.OutlineColor.A);
            fill = Relative(cmd.Color, strength);
            stroke = Relative(cmd.OutlineColor, strength);
        }
        var tint = outlined
            ? new Color(strength, strength, strength, strength)
            : GpuDraw.Premultiply(cmd.Color);

        int corner = Margin + (int)MathF.Ceiling(MathF.Max(radius, outline)) + 1;
        int sliced = 2 * corner + 1;
        bool sliceX = pxW + 2 * Margin > sliced;
        bool sliceY = pxH + 2 * Margin > sliced;
        int exactW = sliceX ? 0 : Math.Max(1, (int)MathF.Round(pxW));
        int exactH = sliceY ? 0 : Math.Max(1, (int)MathF.Round(pxH));
        if (exactW > MaxSide || exactH > MaxSide) return;

        var key = new Key(exactW, exactH, radius, outline, fill, stroke);
        if (!_cache.TryGet(key, out var patch))
        {
            int tw = sliceX ? sliced : exactW + 2 * Margin;
            int th = sliceY ? sliced : exactH + 2 * Margin;
            float r = MathF.Min(radius, MathF.Min(tw, th) / 2f - Margin);
            patch = Paint(tw, th, r, outline, fill, stroke);
            _cache.Add(key, patch);
        }
        if (patch.IsEmpty) return;
        var tex = patch.Texture;

        // Column and row boundaries in local units and in texels (v runs from the top edge down).
        Span<float> xs = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        int nx = Cuts(sliceX, x0, x1, sx, exactW, corner, tex.Width, xs, us, topDown: false);
        int ny = Cuts(sliceY, y0, y1, sy, exactH, corner, tex.Height, ys, vs, topDown: true);

        // An outline-only panel's middle is empty; skipping it saves filling the whole area.
        bool hollow = outlined && cmd.Color.A == 0;
        for (int j = 0; j < ny; j++)
        for (int i = 0; i < nx; i++)
        {
            if (hollow && i == 1 && j == 1) continue;
            // Rows are listed top-down: ys[j] is the upper edge of row j.
            GpuDraw.Quad(tex, toWindow, xs[i], ys[j + 1], xs[i + 1], ys[j], us[i], vs[j], us[i + 1], vs[j + 1], tint);
        }
    }

    private static int Cuts(bool slice, float a0, float a1, float scale, int exact, int corner, int texLen,
                            Span<float> pos, Span<float> tex, bool topDown)
    {
        float lo = topDown ? a1 : a0;
        float hi = topDown ? a0 : a1;
        float dir = topDown ? -1 : 1;
        if (!slice)
        {
            float perTexel = (a1 - a0) / exact;
            pos[0] = lo - dir * Margin * perTexel;
            pos[1] = hi + dir * Margin * perTexel;
            tex[0] = 0;
            tex[1] = texLen;
            return 1;
        }
        float inner = (corner - Margin) / scale;
        pos[0] = lo - dir * Margin / scale;
        pos[1] = lo + dir * inner;
        pos[2] = hi - dir * inner;
        pos[3] = hi + dir * Margin / scale;
        tex[0] = 0;
        tex[1] = corner;
        tex[2] = corner + 1;
        tex[3] = texLen;
        return 3;
    }

    private static Color32 Relative(Color32 c, byte strength)
    {
        if (strength == 0) return c;
        // Quantised so tiny rounding differences while fading still hit the same patch.
        int rel = (int)MathF.Round(c.A * 64f / strength);
        return new Color32(c.R, c.G, c.B, (byte)Math.Min(255, rel * 255 / 64));
    }

    private static Raster Paint(int tw, int th, float radius, float outline, Color32 fill, Color32 stroke)
    {
        using var bitmap = GpuDraw.NewBitmap(tw, th);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            var outer = new SKRect(Margin, Margin, tw - Margin, th - Margin);
            if (fill.A > 0)
            {
                paint.Style = SKPaintStyle.Fill;
                paint.Color = VectorRasterizer.ToSk(fill);
                canvas.DrawRoundRect(outer, radius, radius, paint);
            }
            if (outline > 0 && stroke.A > 0)
            {
                // The outline sits inside the rectangle, so the rectangle's size is what it claims.
                float half = outline / 2;
                var mid = outer;
                mid.Inflate(-half, -half);
                float r = MathF.Max(0, radius - half);
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = outline;
                paint.StrokeJoin = SKStrokeJoin.Round;
                paint.Color = VectorRasterizer.ToSk(stroke);
                if (mid.Width <= 0 || mid.Height <= 0)
                {
                    paint.Style = SKPaintStyle.Fill;
                    canvas.DrawRoundRect(outer, radius, radius, paint);
                }
                else
                {
                    canvas.DrawRoundRect(mid, r, r, paint);
                }
            }
        }
        var tex = GpuDraw.Upload(bitmap, mipmaps: false);
        return tex.Id == 0 ? default : new Raster(tex, 0, 0, tw, th);
    }

    public void Dispose() => _cache.Dispose();
}
