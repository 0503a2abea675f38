namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>
/// Shows what was painted into the back buffer as the plan says, then collects the input that
/// arrived meanwhile. It decides nothing: the planner chose how.
/// </summary>
internal interface IPresenter
{
    /// <summary>Whether frames are copied to the window, so the back buffer keeps the last one.</summary>
    bool CopiesToWindow { get; }

    /// <summary>
    /// Shows the frame; true when the buffers were swapped (as planned, or because the driver
    /// refused a copy). <paramref name="parts"/> are the changed parts of a
    /// <see cref="ShowKind.CopyParts"/> plan, in window units.
    /// </summary>
    bool Show(ShowKind how, IReadOnlyList<RectF> parts, in WindowState window);
}

/// <summary>Swaps the buffers, as raylib ends a frame.</summary>
internal sealed class SwapPresenter : IPresenter
{
    public bool CopiesToWindow => false;

    public bool Show(ShowKind how, IReadOnlyList<RectF> parts, in WindowState window)
    {
        Raylib.EndDrawing();
        return true;
    }
}
