using System.Runtime.InteropServices;

namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>
/// Shows a frame by copying parts of the back buffer to the window instead of swapping buffers,
/// where OpenGL is emulated in software on X11 and the driver offers GLX_MESA_copy_sub_buffer.
/// A swap there is a copy of the whole window, made by the rasteriser and the X server for every
/// frame; copying only what changed costs as much as the change. The back buffer is never swapped,
/// so it keeps the last frame, and the next frame can paint its changed parts straight into it
/// with no window-sized layer of its own.
/// </summary>
internal sealed unsafe class PartialPresent : IPresenter
{
    private readonly IntPtr _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void> _copy;

    private PartialPresent(IntPtr display, nuint drawable, IntPtr copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void>)copy;
    }

    /// <summary>The window's presenter once its GL context is current; null where buffers are swapped as usual.</summary>
    public static PartialPresent? TryCreate(string? renderer)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // A real GPU swaps buffers for nothing and in step with the screen; keep that there.
        if (!SoftwareGl.IsSoftwareRenderer(renderer)) return null;
        try
        {
            var display = GlXGetCurrentDisplay();
            var drawable = GlXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) return null;
            var extensions = Marshal.PtrToStringAnsi(GlXQueryExtensionsString(display, XDefaultScreen(display)));
            if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = GlXGetProcAddress("glXCopySubBufferMESA");
            return copy == IntPtr.Zero ? null : new PartialPresent(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    public bool CopiesToWindow => true;

    public bool Show(ShowKind how, IReadOnlyList<RectF> parts, in WindowState window)
    {
        Rlgl.DrawRenderBatchActive();
        int rw = window.RenderWidth, rh = window.RenderHeight;
        bool swap = how switch
        {
            // The rasteriser paints what was drawn so far into the back buffer now, showing
            // nothing: the frame that finishes the picture then pays only for the rest.
            ShowKind.None => PaintAhead(),
            ShowKind.CopyWhole => !ShowWhole(rw, rh),
            ShowKind.CopyParts => !ShowParts(parts, rw, rh, window.Width > 0 ? rw / (float)window.Width : 1),
            _ => true,
        };
        if (swap) Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        return swap;
    }

    private static bool PaintAhead()
    {
        GlFlush();
        return false;
    }

    /// <summary>
    /// Copies the whole back buffer to the window; false when the driver refused, which it does
    /// while its buffer is of another size than <paramref name="renderW"/> × <paramref name="renderH"/>.
    /// </summary>
    private bool ShowWhole(int renderW, int renderH) => renderW <= 0 || renderH <= 0 || Copy(0, 0, renderW, renderH);

    /// <summary>
    /// Copies these parts of the back buffer (window units, from the top left) to the window.
    /// <paramref name="pixelsPerUnit"/> is the framebuffer's pixels per window unit. False when
    /// the driver refused.
    /// </summary>
    private bool ShowParts(IReadOnlyList<RectF> parts, int renderW, int renderH, float pixelsPerUnit)
    {
        foreach (var r in parts)
        {
            int x0 = Math.Clamp((int)MathF.Floor(r.X * pixelsPerUnit), 0, renderW);
            int y0 = Math.Clamp((int)MathF.Floor(r.Y * pixelsPerUnit), 0, renderH);
            int x1 = Math.Clamp((int)MathF.Ceiling(r.XMax * pixelsPerUnit), 0, renderW);
            int y1 = Math.Clamp((int)MathF.Ceiling(r.YMax * pixelsPerUnit), 0, renderH);
            // GL counts rows from the bottom.
            if (x1 > x0 && y1 > y0 && !Copy(x0, renderH - y1, x1 - x0, y1 - y0)) return false;
        }
        return true;
    }

    // The driver puts the pixels with the X server and waits for it, so a refusal (a window that
    // changed size since the driver last looked) comes back within the call. Xlib's own handler
    // would end the process over it; here it only makes this frame go out as a swap.
    private bool Copy(int x, int y, int w, int h)
    {
        var previous = XSetErrorHandler(&OnXError);
        _failed = false;
        try
        {
            _copy(_display, _drawable, x, y, w, h);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        return !_failed;
    }

    [ThreadStatic] private static bool _failed;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        _failed = true;
        return 0;
    }

    [DllImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    /// <summary>The X display of the current GL context (also waited on between frames).</summary>
    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    internal static extern IntPtr GlXGetCurrentDisplay();

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static extern nuint GlXGetCurrentDrawable();

    [DllImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static extern IntPtr GlXQueryExtensionsString(IntPtr display, int screen);

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GlXGetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static extern int XDefaultScreen(IntPtr display);
}
