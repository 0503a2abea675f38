using System.Runtime.InteropServices;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Waits between frames on the window's X11 connection, so that whatever the X server sends (a
/// pointer move, a key, an expose) ends the wait at once. The frame loop may then sleep long on a
/// screen at rest and still answer the first touch without delay.
/// </summary>
internal sealed class X11InputWait
{
    // The wait looks at the connection only after this long: a stream of events can make the
    // loop run no faster than the active frame rate.
    private const double FirstSleepSeconds = 1.0 / 60;

    private readonly IntPtr _display;
    private readonly int _fd;

    private X11InputWait(IntPtr display, int fd)
    {
        _display = display;
        _fd = fd;
    }

    /// <summary>For the window whose GL context is current; null where it is not on X11.</summary>
    public static X11InputWait? TryCreate()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var display = PartialPresent.GlXGetCurrentDisplay();
            if (display == IntPtr.Zero) return null;
            int fd = XConnectionNumber(display);
            return fd >= 0 ? new X11InputWait(display, fd) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Sleeps for <paramref name="seconds"/>, or less when the X server sends something.</summary>
    public void Wait(double seconds, Func<double> clock)
    {
        double end = clock() + seconds;
        Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, FirstSleepSeconds)));
        double left = end - clock();
        // Events the library has already read (while waiting for a reply) are not on the socket.
        if (left <= 0.0005 || XQLength(_display) > 0) return;
        var fds = new PollFd { Fd = _fd, Events = PollIn };
        // Interrupted or failed: an ordinary sleep for what is left.
        if (Poll(ref fds, 1, (int)Math.Ceiling(left * 1000)) < 0)
        {
            left = end - clock();
            if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static extern int Poll(ref PollFd fds, nuint count, int timeoutMs);

    [DllImport("libX11.so.6", EntryPoint = "XQLength")]
    private static extern int XQLength(IntPtr display);

    [DllImport("libX11.so.6", EntryPoint = "XConnectionNumber")]
    private static extern int XConnectionNumber(IntPtr display);
}
