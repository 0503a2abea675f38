using System.Runtime.InteropServices;

namespace PicturePuzzle.Engine;

public enum FileKindResult { Missing, Regular, Directory, Other }

/// <summary>
/// What a path names, following links: the game reads and replaces only regular files, never a
/// device, a FIFO or a socket (reading /dev/zero never ends, opening a FIFO waits for a writer,
/// and renaming over /dev/null would replace the system's null device).
/// </summary>
public static class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;

    public static FileKindResult Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int? mode = UnixMode(path);
            if (mode is int m)
            {
                return (m & TypeMask) switch
                {
                    TypeRegular => FileKindResult.Regular,
                    TypeDirectory => FileKindResult.Directory,
                    _ => FileKindResult.Other,
                };
            }
            // The system call is missing (an old C library): fall back to what .NET can tell.
            if (mode is null && !s_unixCallWorks) return Managed(path);
            return FileKindResult.Missing;
        }
        return Managed(path);
    }

    private static FileKindResult Managed(string path)
    {
        if (Directory.Exists(path)) return FileKindResult.Directory;
        if (!File.Exists(path)) return FileKindResult.Missing;
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKindResult.Other : FileKindResult.Regular;
    }

    private static bool s_unixCallWorks = true;

    // The mode word, or null when the path does not exist (or the call is not available).
    private static int? UnixMode(string path)
    {
        var buf = new byte[512];
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx has one layout on every architecture; stx_mode is the 16-bit word at 28.
                if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return null;
                return BitConverter.ToUInt16(buf, 28);
            }
            // Darwin's struct stat starts with a 32-bit device number, then the 16-bit mode.
            int rc = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat_x64(path, buf) : stat_arm64(path, buf);
            if (rc != 0) return null;
            return BitConverter.ToUInt16(buf, 4);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_unixCallWorks = false;
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64")]
    private static extern int stat_x64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat")]
    private static extern int stat_arm64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
}
