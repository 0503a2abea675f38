using System.Buffers.Binary;
using System.Globalization;

namespace PicturePuzzle.Fuzz;

/// <summary>A reader went past what it may do with an input: the input is a finding.</summary>
internal sealed class FindingException(string message) : Exception(message);

/// <summary>
/// Runs one input through a reader and turns what the reader must never do into a finding: an
/// exception that is not its own refusal (the reader's harness catches that one and nothing
/// else), or more memory than the bound stated for the input.
/// </summary>
internal static class Bounds
{
    /// <summary>What any reader but the picture's may take: a few MB, and a little more for a long input.</summary>
    public const long FewMegabytes = 4L * 1024 * 1024;
    public const long PerInputByte = 16;

    /// <summary>Above what a picture's header makes it need: room for the decoder's own tables and the runtime.</summary>
    public const long PictureMargin = 24L * 1024 * 1024;

    public static long Default(byte[] input) => FewMegabytes + PerInputByte * input.Length;

    /// <summary>
    /// A picture's bound, from the size its header names (PNG's IHDR, else the decoder's own
    /// reading of the header): its filtered rows at the widest pixel PNG has (16-bit RGBA), and
    /// the decoded RGBA pixels three times over (the decoder's, its conversion, the game's copy),
    /// plus <see cref="PictureMargin"/>. A header that names no size gets the margin alone.
    /// </summary>
    public static long Picture(byte[] input)
    {
        // A picture wider or taller than the client's limit is refused unread, so it never needs more.
        var (w, h) = HeaderSize(input);
        int side = PicturePuzzle.Game.WebLimits.Standard.MaxPictureSide;
        (w, h) = (Math.Min(w, side), Math.Min(h, side));
        long rows = h * (1 + w * 8);
        long pixels = w * h * 4;
        return rows + 3 * pixels + PictureMargin + PerInputByte * input.Length;
    }

    private static (long W, long H) HeaderSize(byte[] b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
        {
            // The IHDR chunk, wherever it is (an Apple CgBI chunk may come first).
            for (int at = 8; at + 20 <= b.Length;)
            {
                long length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
                if (b.AsSpan(at + 4, 4).SequenceEqual("IHDR"u8))
                    return (BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 8)), BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 12)));
                if (length > b.Length) break;
                at += 12 + (int)length;
            }
            return (0, 0);
        }
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new PicturePuzzle.Game.PictureBytes(b));
            return info is { } i ? (Math.Max(0, i.Width), Math.Max(0, i.Height)) : (0, 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (0, 0);
        }
    }

    /// <summary>The reader's outcome in a few words; throws for a finding.</summary>
    public static string Check(Reader reader, byte[] input)
    {
        try
        {
            return CheckOnce(reader, input);
        }
        catch (ResidentGrowth)
        {
            // The resident peak also moves with what the runtime does beside the input (code
            // compiled for a path seen first, a collection that touches fresh pages): a rise past
            // the bound counts only when the input makes it again at once.
            return CheckOnce(reader, input, confirming: true);
        }
    }

    private sealed class ResidentGrowth : Exception;

    private static string CheckOnce(Reader reader, byte[] input, bool confirming = false)
    {
        long bound = reader.Bound(input);
        Folder.Clear();
        if (reader.NativeMemory) PeakMemory.Reset();
        long before = GC.GetAllocatedBytesForCurrentThread();
        string outcome;
        try
        {
            outcome = reader.Read(input);
        }
        catch (OutOfMemoryException)
        {
            throw new FindingException($"{reader.Name}: ran out of memory on a {input.Length}-byte input (bound {Mb(bound)})");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > bound)
            throw new FindingException($"{reader.Name}: allocated {Mb(allocated)} for a {input.Length}-byte input, over its bound of {Mb(bound)}");
        if (reader.NativeMemory && PeakMemory.Grown() is long grown && grown > bound)
            throw confirming ? new FindingException($"{reader.Name}: the process grew by {Mb(grown)} for a {input.Length}-byte input, twice, over its bound of {Mb(bound)}") : new ResidentGrowth();
        return outcome;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}

/// <summary>
/// How far the process's resident memory rose during one input: the kernel's high-water mark,
/// reset before the input (clear_refs 5) and read after it. Counts what the managed counter does
/// not see: the picture decoder works in native memory.
/// </summary>
internal static class PeakMemory
{
    private static long s_start;
    private static bool s_usable = true;

    public static void Reset()
    {
        if (!s_usable) return;
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            s_start = Read("VmRSS:");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_usable = false;
        }
    }

    /// <summary>Bytes the peak rose above the resident size at the reset; null where the kernel does not say.</summary>
    public static long? Grown() => s_usable ? Read("VmHWM:") - s_start : null;

    private static long Read(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        s_usable = false;
        return 0;
    }
}

/// <summary>
/// The folder the file readers read from: one per process, emptied before each input, under
/// FUZZ_SCRATCH when set (fuzz/run gives each reader one and removes it after: a child that
/// afl-fuzz kills never cleans up after itself), else in memory (/dev/shm) or the temporary folder.
/// </summary>
internal static class Folder
{
    public static string Path { get; } = Make();

    private static string Make()
    {
        var root = Environment.GetEnvironmentVariable("FUZZ_SCRATCH") is { Length: > 0 } scratch ? scratch
            : Directory.Exists("/dev/shm") ? "/dev/shm" : System.IO.Path.GetTempPath();
        var path = System.IO.Path.Combine(root, $"picturepuzzle-fuzz-{Environment.ProcessId}");
        Directory.CreateDirectory(path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return path;
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);

    public static void Clear()
    {
        foreach (var entry in new DirectoryInfo(Path).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo d) d.Delete(recursive: true);
            else entry.Delete();
        }
    }
}
