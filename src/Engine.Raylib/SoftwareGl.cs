using System.Runtime.InteropServices;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Where OpenGL is emulated in software (Mesa's llvmpipe or softpipe: Xvfb, virtual machines,
/// computers without a GPU driver), the rasteriser by default starts a thread per core and spends
/// much of their time handing work around; two threads draw our frames as fast for a fraction of
/// the processor. The renderer is only known once a context exists, and Mesa reads its thread
/// count when the first one is made, so the choice is made beforehand from what the display offers.
/// </summary>
internal static class SoftwareGl
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    private const string Threads = "2";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>Before the window: limits the software rasteriser's threads unless the user chose a number.</summary>
    public static void PrepareThreads(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        if (!LikelySoftware(out var why)) return;
        try
        {
            // The process's own environment, which Mesa reads; .NET keeps a copy of its own.
            if (NativeSetEnv(ThreadsVariable, Threads, 0) == 0)
            {
                Environment.SetEnvironmentVariable(ThreadsVariable, Threads);
                log($"graphics: {why}, so the software rasteriser gets {Threads} threads");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>The system's OpenGL library, which holds glGetString on each platform.</summary>
    internal static string GlLibrary =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    /// <summary>After the window: the renderer's name for the log, or null when it cannot be read.</summary>
    public static unsafe string? RendererName()
    {
        if (!NativeLibrary.TryLoad(GlLibrary, out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glGetString", out var getString)) return null;
        // GL_RENDERER, from the context the window has made current on this thread.
        var p = ((delegate* unmanaged<uint, IntPtr>)getString)(0x1F01);
        return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
    }

    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    private static bool LikelySoftware(out string why)
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            why = "software OpenGL was asked for (LIBGL_ALWAYS_SOFTWARE)";
            return true;
        }
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (driver is "llvmpipe" or "softpipe")
        {
            why = $"software OpenGL was asked for (GALLIUM_DRIVER={driver})";
            return true;
        }
        if (!HasRenderNode())
        {
            why = "no GPU render device is present";
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && X11OffersDirectRendering() == false)
        {
            why = "the X server offers no direct rendering";
            return true;
        }
        why = "";
        return false;
    }

    private static bool HasRenderNode()
    {
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Whether the X server speaks DRI2 or DRI3 (without either, Mesa renders in software); null when unknown.</summary>
    private static bool? X11OffersDirectRendering()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            try
            {
                return XQueryExtension(d, "DRI3", out _, out _, out _) != 0 || XQueryExtension(d, "DRI2", out _, out _, out _) != 0;
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
