using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Checks, before raylib is asked for a window, that a display server is really there: raylib
/// takes the whole process down when it cannot reach one, instead of reporting it.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, otherwise why not (one line).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened";
        if (!string.IsNullOrEmpty(wayland) && WaylandReachable(wayland)) return null;
        if (!string.IsNullOrEmpty(x11))
        {
            var reach = X11Reachable();
            if (reach != false) return null;
            return $"no display: the X server at DISPLAY={x11} cannot be reached";
        }
        return $"no display: the Wayland compositor at WAYLAND_DISPLAY={wayland} cannot be reached";
    }

    /// <summary>True or false when the X library could answer; null when it is not installed.</summary>
    private static bool? X11Reachable()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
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
