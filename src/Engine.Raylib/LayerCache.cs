namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>
/// The bottom of a frame painted once into an off-screen texture the size of the window, with the
/// commands it holds, so frames that begin with the same commands start from a copy of it instead
/// of painting them again. Let go of when frames stop using it for a while. What it holds is
/// written in the window's <see cref="ScreenHistory"/>, which the planner reads.
/// </summary>
internal sealed class LayerCache : IDisposable
{
    private readonly ScreenHistory _history;
    private RenderTexture2D _target;
    private bool _valid;
    private double _usedAt;

    public LayerCache(ScreenHistory history) => _history = history;

    /// <summary>Starts painting over what the layer holds, to change parts of it; false when it holds nothing.</summary>
    public bool BeginUpdate()
    {
        if (!_valid || _target.Id == 0) return false;
        Drop();
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>Starts painting into the layer (anything it held is dropped); false when no layer can be made.</summary>
    public bool Begin(int width, int height)
    {
        Drop();
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = LoadColourOnly(width, height);
        }
        if (_target.Id == 0) return false;
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>Ends painting: the layer now holds the first <paramref name="count"/> commands of the frame being painted.</summary>
    public void End(int count)
    {
        Raylib.EndTextureMode();
        _valid = true;
        _history.LayerHolds(count, _target.Texture.Width, _target.Texture.Height);
    }

    /// <summary>Whether <see cref="Draw"/> may use a framebuffer copy where the sizes match.</summary>
    public bool CopyByBlit { get; set; } = true;

    /// <summary>Copies the layer onto the window as it is: opaque, pixel for pixel, without blending.</summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        var tex = _target.Texture;
        // Where the window's pixels are the layer's size, a framebuffer copy moves the rows as
        // they are (both count from the bottom), which software GL does as a plain memory copy.
        if (CopyByBlit && Raylib.GetRenderWidth() == tex.Width && Raylib.GetRenderHeight() == tex.Height)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, tex.Width, tex.Height, 0, 0, tex.Width, tex.Height, ColourBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            return;
        }
        Rlgl.DisableColorBlend();
        // Drawn as a texture the rows come out upside down: off-screen textures are stored bottom row first.
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), System.Numerics.Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourBufferBit = 0x4000;

    // raylib's own, with the arguments its C# binding leaves out.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight,
                                               int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>The layer was drawn at <paramref name="now"/> seconds on the backend's clock.</summary>
    public void Used(double now) => _usedAt = now;

    /// <summary>
    /// Lets go of a layer no frame has drawn for <paramref name="seconds"/>. Counting frames is not
    /// enough: once the screen is still no frames come, and the layer would be held for nothing.
    /// </summary>
    public void ReleaseIfIdle(double now, double seconds)
    {
        if (_target.Id != 0 && now - _usedAt >= seconds) Release();
    }

    /// <summary>What the layer holds may not be shown again; the texture is kept for the next.</summary>
    public void Forget() => Drop();

    private void Drop()
    {
        _valid = false;
        _history.LayerEmpty();
    }

    // Nothing here uses depth: a colour texture alone spares a window-sized depth buffer.
    private static unsafe RenderTexture2D LoadColourOnly(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void Release()
    {
        if (_target.Id != 0)
        {
            Rlgl.UnloadTexture(_target.Texture.Id);
            Rlgl.UnloadFramebuffer(_target.Id);
        }
        _target = default;
        Drop();
    }

    public void Dispose() => Release();
}
