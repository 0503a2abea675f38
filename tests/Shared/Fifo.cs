using System.Runtime.InteropServices;

namespace PicturePuzzle.TestSupport;

/// <summary>A named pipe where a file is expected: a reader that opens it without care waits for a writer forever.</summary>
public static class Fifo
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Makes a named pipe at <paramref name="path"/> (Linux), with <paramref name="mode"/> as its permissions (0600 unless told).</summary>
    public static void Make(string path, uint mode = 0x180)
    {
        if (Mkfifo(path, mode) != 0) throw new IOException($"mkfifo {path} failed (errno {Marshal.GetLastPInvokeError()})");
    }
}
