using System.Runtime.InteropServices;
using Raylib_cs;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Creates raylib's window while listening to what raylib reports. When its platform layer fails
/// (no connection to the display, no OpenGL context), this raylib goes on into OpenGL set-up
/// without a context and the process dies of a segmentation fault with nothing said. The failure
/// is reported before that happens: one line, and the process ends with status 1.
/// </summary>
internal static unsafe class WindowGuard
{
    public static void InitWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&OnTrace);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // Back to raylib's own printing for everything after the window exists.
            Raylib.SetTraceLogCallback(null);
        }
    }

    // GLFW errors that leave no window or no context behind (not initialised, API, version or
    // pixel format unavailable, no context, no platform); others, such as a feature a desktop lacks,
    // are harmless and only printed.
    private static readonly int[] FatalGlfwErrors = { 0x10001, 0x10006, 0x10007, 0x10009, 0x1000A, 0x1000E };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        var text = Format(format, args);
        bool fatal = text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) || IsFatalGlfwError(text);
        if (!fatal)
        {
            Console.Error.WriteLine("WARNING: " + text);
            return;
        }

        try
        {
            Console.Error.WriteLine($"PicturePuzzle: no display: the window could not be created ({text})");
            Console.Error.Flush();
        }
        catch (IOException)
        {
        }
        // Returning would let raylib run on without a context into a crash.
        Environment.Exit(1);
    }

    // raylib reports them as "GLFW: Error: <code> Description: <text>".
    private static bool IsFatalGlfwError(string text)
    {
        const string prefix = "GLFW: Error: ";
        if (!text.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = text.AsSpan(prefix.Length);
        int end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var code)
            && Array.IndexOf(FatalGlfwErrors, code) >= 0;
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private static string Format(sbyte* format, sbyte* args)
    {
        var raw = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return raw;
        try
        {
            const int size = 512;
            byte* buffer = stackalloc byte[size];
            int n = VsnPrintf(buffer, size, format, args);
            return n < 0 ? raw : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? raw;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return raw;
        }
    }
}
