using System.Runtime.InteropServices;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Tells when the X server has uncovered part of the game's window and not restored it (an
/// Expose event: another window moved off it on a desktop without a compositor), through a
/// connection of our own, so the next frame copies the whole back buffer to the window. Where
/// that is known, a frame of changed parts copies only those parts however long the window has
/// gone without a whole copy.
/// </summary>
internal sealed unsafe class ExposureWatch : IDisposable
{
    private const int Expose = 12;
    private const long ExposureMask = 1L << 15;
    private const nint XaCardinal = 6;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern IntPtr XDisplayString(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, nint window, out nint root, out nint parent, out nint* children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XGetWindowProperty(IntPtr display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);
    [DllImport("libX11.so.6")] private static extern int XFree(void* data);
    [DllImport("libX11.so.6")] private static extern int XSelectInput(IntPtr display, nint window, long mask);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    private IntPtr _display;

    private ExposureWatch(IntPtr display) => _display = display;

    /// <summary>
    /// Watches the window of this process on the display of <paramref name="windowDisplay"/> (the
    /// GL context's); null where there is no X server or the window cannot be found.
    /// </summary>
    public static ExposureWatch? Start(IntPtr windowDisplay)
    {
        // The property's layout read below is that of 64-bit Linux.
        if (windowDisplay == IntPtr.Zero || !OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        IntPtr display = IntPtr.Zero;
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> previous = null;
        bool handled = false;
        try
        {
            display = XOpenDisplay(XDisplayString(windowDisplay));
            if (display == IntPtr.Zero) return null;
            // Other programs' windows may go while they are looked at: Xlib's own handler would
            // end the process over the error, this one lets the search go on.
            previous = XSetErrorHandler(&OnXError);
            handled = true;
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            nint window = pidAtom == 0 ? 0 : Find(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, depth: 3);
            if (window != 0)
            {
                XSelectInput(display, window, ExposureMask);
                XSync(display, 0);
                return new ExposureWatch(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
        finally
        {
            if (handled) XSetErrorHandler(previous);
        }
        if (display != IntPtr.Zero) XCloseDisplay(display);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error) => 0;

    /// <summary>Whether part of the window was uncovered since the last call.</summary>
    public bool TakeUncovered()
    {
        if (_display == IntPtr.Zero) return false;
        bool uncovered = false;
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev == Expose) uncovered = true;
        }
        return uncovered;
    }

    // The window (under a window manager, a frame's child) whose _NET_WM_PID is this process.
    private static nint Find(IntPtr display, nint window, nint pidAtom, int pid, int depth)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (PidOf(display, children[i], pidAtom) == pid) return children[i];
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Find(display, children[i], pidAtom, pid, depth - 1) is var w and not 0) return w;
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    private static long PidOf(IntPtr display, nint window, nint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out var items, out _, out var value) != 0) return -1;
        try
        {
            // A 32-bit property comes as C longs.
            return format == 32 && items >= 1 && value != null ? *(long*)value : -1;
        }
        finally
        {
            if (value != null) XFree(value);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
