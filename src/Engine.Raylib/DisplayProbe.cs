using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Checks, before raylib is asked for a window, that a display server is really there and offers
/// OpenGL: raylib takes the whole process down when it cannot create its window, instead of
/// reporting it. On X the probe's connection is held open until the window is gone: an X server
/// with no client left resets itself, and a window connecting during that reset is refused.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libGL.so.1")]
    private static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>An open X connection kept for the window's lifetime (nothing on other systems).</summary>
    public sealed class Hold : IDisposable
    {
        private IntPtr _display;

        internal Hold(IntPtr display) => _display = display;

        /// <summary>The X connection (zero when there is none).</summary>
        public IntPtr Display => _display;

        public void Dispose()
        {
            var d = Interlocked.Exchange(ref _display, IntPtr.Zero);
            if (d != IntPtr.Zero) XCloseDisplay(d);
        }
    }

    /// <summary>Opens the display for the window; on failure <paramref name="problem"/> says why (one line).</summary>
    public static Hold? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Hold(IntPtr.Zero);
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            problem = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened";
            return null;
        }
        if (!string.IsNullOrEmpty(wayland) && WaylandReachable(wayland)) return new Hold(IntPtr.Zero);
        if (!string.IsNullOrEmpty(x11))
        {
            IntPtr d;
            try
            {
                d = XOpenDisplay(IntPtr.Zero);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                // Without the X library there is nothing to ask; let the window try.
                return new Hold(IntPtr.Zero);
            }
            if (d == IntPtr.Zero)
            {
                problem = $"no display: the X server at DISPLAY={x11} cannot be reached";
                return null;
            }
            if (HasGlx(d) == false)
            {
                XCloseDisplay(d);
                problem = $"no display: the X server at DISPLAY={x11} offers no OpenGL (GLX), so no window can be drawn";
                return null;
            }
            return new Hold(d);
        }
        problem = $"no display: the Wayland compositor at WAYLAND_DISPLAY={wayland} cannot be reached";
        return null;
    }

    /// <summary>Whether the server speaks GLX; null when the OpenGL library is not installed.</summary>
    private static bool? HasGlx(IntPtr display)
    {
        try
        {
            return glXQueryExtension(display, out _, out _) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static bool WaylandReachable(string name)
    {
        try
        {
            var path = Path.IsPathRooted(name)
                ? name
                : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "", name);
            if (!File.Exists(path)) return false;
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
