using System.Numerics;

namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;
using SkiaSharp;

/// <summary>
/// The low-level drawing every command ends in: textured quads pushed through an arbitrary affine
/// map, and uploads of premultiplied pixels. Everything is drawn with premultiplied-alpha blending,
/// which is what keeps filtered edges free of dark fringes.
/// </summary>
internal static class GpuDraw
{
    /// <summary>A bitmap Skia can paint into whose bytes raylib can upload as they are.</summary>
    public static SKBitmap NewBitmap(int width, int height) =>
        new(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));

    public static unsafe Texture2D Upload(SKBitmap bitmap, bool mipmaps)
    {
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        return Finish(Raylib.LoadTextureFromImage(image), mipmaps);
    }

    /// <summary>Uploads straight-alpha RGBA rows, premultiplying them on the way.</summary>
    public static unsafe Texture2D UploadStraight(int width, int height, byte[] rgba, bool mipmaps)
    {
        var pre = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            pre[i] = (byte)((rgba[i] * a + 127) / 255);
            pre[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            pre[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            pre[i + 3] = (byte)a;
        }
        fixed (byte* p = pre)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Finish(Raylib.LoadTextureFromImage(image), mipmaps);
        }
    }

    private static Texture2D Finish(Texture2D tex, bool mipmaps)
    {
        if (tex.Id == 0) return tex;
        // Clamping keeps bilinear sampling at a border from pulling in the opposite border's pixels.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        return tex;
    }

    /// <summary>A straight-alpha colour as the premultiplied vertex colour the blend mode expects.</summary>
    public static Color Premultiply(Color32 c)
    {
        int a = c.A;
        return new Color((byte)((c.R * a + 127) / 255), (byte)((c.G * a + 127) / 255), (byte)((c.B * a + 127) / 255), (byte)a);
    }

    /// <summary>
    /// Draws the part [u0,u1]×[v0,v1] (texels) of a texture over the local rectangle [x0,x1]×[y0,y1]
    /// (y up: v0 is the top edge at y1), mapped to window pixels by <paramref name="m"/>. Any affine
    /// map works, mirrored and sheared ones included, since the four corners are mapped one by one.
    /// </summary>
    public static void Quad(Texture2D tex, in Matrix3x2 m, float x0, float y0, float x1, float y1,
                            float u0, float v0, float u1, float v1, Color tint)
    {
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        u0 *= iw; u1 *= iw; v0 *= ih; v1 *= ih;
        var tl = Vector2.Transform(new Vector2(x0, y1), m);
        var bl = Vector2.Transform(new Vector2(x0, y0), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        var tr = Vector2.Transform(new Vector2(x1, y1), m);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A whole raster at the local rectangle it was painted for.</summary>
    public static void Raster(in Raster r, in Matrix3x2 m, Color tint) =>
        Quad(r.Texture, m, r.X0, r.Y0, r.X1, r.Y1, 0, 0, r.Texture.Width, r.Texture.Height, tint);

    /// <summary>Pixels per local unit along the local x and y axes under <paramref name="m"/>.</summary>
    public static (float X, float Y) AxisScales(in Matrix3x2 m) =>
        (MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
}
