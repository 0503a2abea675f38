using System.Runtime.InteropServices;

namespace PicturePuzzle.Bench.Window;

/// <summary>
/// Counts the frames that reach one window, from the X server's own account of what changed in it
/// (the DAMAGE extension). That sees a frame however the program shows it: a buffer swap, or a copy
/// of the parts that changed, which Mesa's heads-up display does not count, and how much of the
/// window each frame changed. The parts of one frame
/// arrive within a millisecond or two of each other, so damage closer than
/// <see cref="SameFrameSeconds"/> to the last counted frame belongs to it.
/// </summary>
internal sealed unsafe class DamageLog : FrameTimes, IDisposable
{
    private const double SameFrameSeconds = 0.004;
    // Each part newly changed since the last subtraction, with its rectangle (the non-empty level
    // would name the whole window in every report).
    private const int DamageReportDeltaRegion = 1;

    private readonly IntPtr _display;
    private readonly nuint _damage;
    private readonly int _notify;
    private readonly Thread _thread;
    private volatile bool _stop;

    private DamageLog(IntPtr display, nuint damage, int notify)
    {
        _display = display;
        _damage = damage;
        _notify = notify;
        _thread = new Thread(Follow) { IsBackground = true, Name = "damage" };
        _thread.Start();
    }

    /// <summary>Starts counting the frames of window <paramref name="windowId"/>; null when the server has no DAMAGE.</summary>
    public static DamageLog? Watch(string displayName, ulong windowId)
    {
        var d = XOpenDisplay(displayName);
        if (d == IntPtr.Zero) return null;
        if (XDamageQueryExtension(d, out int eventBase, out _) == 0)
        {
            XCloseDisplay(d);
            return null;
        }
        var damage = XDamageCreate(d, (nuint)windowId, DamageReportDeltaRegion);
        XFlush(d);
        return new DamageLog(d, damage, eventBase);
    }

    private void Follow()
    {
        var ev = stackalloc byte[192];
        double last = double.NaN;
        while (!_stop)
        {
            if (XPending(_display) == 0)
            {
                Thread.Sleep(1);
                continue;
            }
            XNextEvent(_display, ev);
            if (*(int*)ev != _notify) continue;
            double now = Clock.Now;
            // XDamageNotifyEvent's area (x, y: short; width, height: unsigned short) after the
            // event's header, drawable, damage, level, more and timestamp.
            double area = *(ushort*)(ev + 68) * (double)*(ushort*)(ev + 70);
            // Taking the damage away asks for the next report.
            XDamageSubtract(_display, _damage, 0, 0);
            XFlush(_display);
            if (!double.IsNaN(last) && now - last < SameFrameSeconds)
            {
                AddArea(area);
                continue;
            }
            Add(now, double.IsNaN(last) ? 0 : (now - last) * 1000);
            AddArea(area);
            last = now;
        }
    }

    private readonly List<(double At, double Pixels)> _areas = new();

    private void AddArea(double pixels)
    {
        lock (_areas)
        {
            if (_areas.Count > 0 && _frames.Count > 0 && _areas[^1].At == _frames[^1].At) _areas[^1] = (_areas[^1].At, _areas[^1].Pixels + pixels);
            else lock (_frames) _areas.Add((_frames[^1].At, pixels));
        }
    }

    /// <summary>The mean area the X server saw changed per frame in [from, to), in pixels (NaN without frames).</summary>
    public double MeanArea(double from, double to)
    {
        lock (_areas)
        {
            var inside = _areas.Where(a => a.At >= from && a.At < to).Select(a => a.Pixels).ToList();
            return inside.Count == 0 ? double.NaN : inside.Average();
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(1000);
        XCloseDisplay(_display);
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libXdamage.so.1")] private static extern int XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [DllImport("libXdamage.so.1")] private static extern nuint XDamageCreate(IntPtr display, nuint drawable, int level);
    [DllImport("libXdamage.so.1")] private static extern void XDamageSubtract(IntPtr display, nuint damage, nuint repair, nuint parts);
}
