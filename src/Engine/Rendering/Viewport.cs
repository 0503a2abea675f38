using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Maps the fixed design canvas (y up, origin at its centre) onto a window of any size, keeping
/// the aspect ratio: the canvas is scaled to fit and the spare room becomes even letterbox bars.
/// Window pixels have their origin top-left with y down.
/// </summary>
public readonly record struct Viewport(float DesignWidth, float DesignHeight, int WindowWidth, int WindowHeight)
{
    public float Scale => MathF.Min(WindowWidth / DesignWidth, WindowHeight / DesignHeight);
    public float OffsetX => (WindowWidth - DesignWidth * Scale) / 2f;
    public float OffsetY => (WindowHeight - DesignHeight * Scale) / 2f;

    public Vector2 DesignToWindow(Vector2 d) =>
        new(OffsetX + (d.X + DesignWidth / 2f) * Scale, OffsetY + (DesignHeight / 2f - d.Y) * Scale);

    public Vector2 WindowToDesign(Vector2 w) =>
        new((w.X - OffsetX) / Scale - DesignWidth / 2f, DesignHeight / 2f - (w.Y - OffsetY) / Scale);

    /// <summary>A design-space rectangle as window pixels [x, y, width, height] from the top-left.</summary>
    public RectF DesignToWindow(RectF r)
    {
        var a = DesignToWindow(new Vector2(r.X, r.YMax));
        return new RectF(a.X, a.Y, r.Width * Scale, r.Height * Scale);
    }
}
