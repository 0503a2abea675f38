using System.Numerics;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// The design canvas as it lies in the window for one frame: the letterbox, the canvas's pixel
/// rectangle and the design-to-window matrix, built once and shared by preparing, planning and
/// painting the frame.
/// </summary>
internal readonly struct CanvasView
{
    public CanvasView(float designW, float designH, int windowW, int windowH, float rasterScale = 1)
    {
        View = new Viewport(designW, designH, windowW, windowH);
        WindowW = windowW;
        WindowH = windowH;
        RasterScale = rasterScale;
        float s = View.Scale;
        Empty = windowW <= 0 || windowH <= 0 || !(s > 0);
        // Design space (y up, centred) to window pixels (y down, top-left).
        DesignToWindow = new Matrix3x2(s, 0, 0, -s, View.OffsetX + designW / 2 * s, View.OffsetY + designH / 2 * s);
        if (Empty) return;
        X = (int)MathF.Round(View.OffsetX);
        Y = (int)MathF.Round(View.OffsetY);
        W = (int)MathF.Round(View.OffsetX + designW * s) - X;
        H = (int)MathF.Round(View.OffsetY + designH * s) - Y;
    }

    public Viewport View { get; }
    public Matrix3x2 DesignToWindow { get; }
    public float Scale => View.Scale;

    /// <summary>Framebuffer pixels per window unit (above 1 on a high-density screen).</summary>
    public float RasterScale { get; }

    /// <summary>The window has no room for the canvas (nothing but the bars is drawn).</summary>
    public bool Empty { get; }

    /// <summary>The canvas's rectangle in window pixels.</summary>
    public int X { get; }
    public int Y { get; }
    public int W { get; }
    public int H { get; }
    public int WindowW { get; }
    public int WindowH { get; }
}
