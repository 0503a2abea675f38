using System.Runtime.InteropServices;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// The left button's presses and releases as the X server saw them, through XInput2 raw events on
/// a connection of our own. raylib only keeps the button's state at each poll, so a press and
/// release that both arrive between two polls (a quick tap) would leave no trace there.
/// Raw events carry no window: the backend counts them only while the pointer is over its window.
/// </summary>
internal sealed unsafe class RawButtons
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    private readonly IntPtr _display;
    private readonly int _opcode;

    private RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Listens on <paramref name="display"/>; null where there is no X server or no XInput2.</summary>
    public static RawButtons? Listen(IntPtr display)
    {
        // The event layouts read below are those of 64-bit Linux.
        if (display == IntPtr.Zero || !OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        try
        {
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return null;
            byte* bits = stackalloc byte[4];
            bits[0] = 0; bits[1] = 0; bits[2] = 0; bits[3] = 0;
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) return null;
            XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Left-button edges since the last call, in order: true for a press, false for a release.</summary>
    public void Take(List<bool> edges)
    {
        edges.Clear();
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            int evtype = *(int*)(ev + 36);
            if (evtype is not (XiRawButtonPress or XiRawButtonRelease)) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                // XIRawEvent: the button number ("detail") is at 56.
                byte* data = *(byte**)(ev + 48);
                if (data != null && *(int*)(data + 56) == 1) edges.Add(evtype == XiRawButtonPress);
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
    }
}
