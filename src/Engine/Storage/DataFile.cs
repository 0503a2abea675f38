namespace PicturePuzzle.Engine;

/// <summary>
/// The one way the game reads, replaces and appends to a file in its data folder. Only a regular
/// file is used, never a device, a FIFO or a socket (reading /dev/zero never ends, opening a FIFO
/// waits for a writer); a link is followed only while it stays inside the file's own folder, with
/// every link on its way followed too (a folder on the way may be a link out); a read
/// stops at a size cap. A file that fails these is set aside beside itself (renamed, never
/// deleted) with one error line, and the caller goes on as if it were missing.
/// Safe from any thread; nothing here throws for what is on the disk.
/// </summary>
public static class DataFile
{
    public const string BrokenMarker = ".broken-";
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// The file's bytes; null when it is missing, unreadable (one line, left in place) or unusable
    /// (not a regular file, a link out of its folder, over <paramref name="maxBytes"/>: set aside, one line).
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, Action<string> errorLine)
    {
        ArgumentNullException.ThrowIfNull(errorLine);
        path = Path.GetFullPath(path);
        try
        {
            var fault = Refusal(path, out var missing);
            if (missing) return null;
            if (fault is null)
            {
                var bytes = ReadCapped(path, maxBytes);
                if (bytes != null) return bytes;
                fault = maxBytes >= 1024 * 1024 ? $"it is larger than {maxBytes / (1024 * 1024)} MB" : $"it is larger than {maxBytes} bytes";
            }
            SetAsideWithLine(path, fault, errorLine);
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            errorLine($"could not read '{path}': {e.Message}; going on without it");
        }
        return null;
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/> in one rename, after they are on the disk, so a
    /// crash leaves the old file or the new one. False with one line when that fails; no temporary
    /// file is left behind either way. A link in the way is replaced, never written through.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, Action<string> errorLine)
    {
        ArgumentNullException.ThrowIfNull(errorLine);
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(folder, Path.GetFileName(path) + TempMarker + Guid.NewGuid().ToString("N"));
        try
        {
            var kind = FileKind.Of(path);
            if (kind is FileKindResult.Directory or FileKindResult.Other && !IsLink(path))
                throw new IOException(kind == FileKindResult.Directory ? "a folder is in the way" : "it is not a regular file");
            Directory.CreateDirectory(folder);
            // CreateNew: a link planted under the temporary name is never followed.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsDiskFault(e) || e is ArgumentException)
        {
            TryDelete(temp);
            errorLine($"could not save '{path}': {e.Message.Replace(temp, "a temporary file", StringComparison.Ordinal)}");
            return false;
        }
    }

    /// <summary>
    /// The file opened for appending (created when missing, unbuffered), positioned at its end and readable;
    /// an unusable one is set aside with one line and a fresh file started. Null with one line
    /// when even that fails.
    /// </summary>
    public static FileStream? OpenAppend(string path, Action<string> errorLine)
    {
        ArgumentNullException.ThrowIfNull(errorLine);
        path = Path.GetFullPath(path);
        try
        {
            var fault = Refusal(path, out _);
            if (fault != null && SetAsideWithLine(path, fault, errorLine) is null)
                return null;
            // Unbuffered: a write the disk refuses fails there and then, and no bytes are kept
            // back for closing to fail on again (on the way out, where nothing may throw).
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 0);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            errorLine($"could not open '{path}': {e.Message}; going on without it");
            return null;
        }
    }

    /// <summary>
    /// Renames (or copies) the file to a fresh name beside it, never replacing an earlier one; the
    /// new path, or null when that failed. Says nothing: the caller writes the one line.
    /// </summary>
    public static string? SetAside(string path, bool copy = false)
    {
        path = Path.GetFullPath(path);
        // Only names the kept-aside file; no game logic depends on it.
#pragma warning disable RS0030
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var basePath = path + BrokenMarker + stamp;
        for (var attempt = 1; attempt <= 1000; attempt++)
        {
            var target = attempt == 1 ? basePath : $"{basePath}-{attempt}";
            if (Exists(target))
                continue;
            try
            {
                if (copy) File.Copy(path, target, overwrite: false);
                // A folder, or a link to one (the link is renamed, never what it leads to).
                else if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (Exists(target))
            {
                // Taken between the check and the move; try the next name.
            }
            catch (Exception e) when (IsDiskFault(e))
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Why the file may not be used, or null; <paramref name="missing"/> when nothing (not even a link) is there.</summary>
    private static string? Refusal(string path, out bool missing)
    {
        missing = false;
        bool link = IsLink(path);
        var kind = FileKind.Of(path);
        if (kind == FileKindResult.Directory) return "it is a folder";
        if (kind == FileKindResult.Other) return "it is not a regular file";
        if (link)
        {
            if (LeadsOut(path, out var unfollowable))
                return unfollowable ? "it is a link that cannot be followed" : "it is a link out of its folder";
            missing = kind == FileKindResult.Missing;
            return null;
        }
        missing = kind == FileKindResult.Missing;
        return null;
    }

    /// <summary>
    /// True when <paramref name="path"/> is a link that, followed all the way (through every
    /// link on the way, folders included, and whether or not its target exists), ends outside the
    /// folder the link itself is in, or cannot be followed at all.
    /// </summary>
    public static bool LeadsOut(string path) => LeadsOut(Path.GetFullPath(path), out _);

    private static bool LeadsOut(string path, out bool unfollowable)
    {
        unfollowable = false;
        if (!IsLink(path)) return false;
        try
        {
            // Both sides resolved alike: a data folder reached through a link of its own is still itself.
            return !IsInside(RealPath(path), RealPath(Path.GetDirectoryName(path)!));
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            unfollowable = true;
            return true;
        }
    }

    /// <summary>
    /// The path with every link on it followed, the folders on the way as well as the last part
    /// (a link to a folder in the middle of a link's target counts); from the first part that does
    /// not exist on, the rest is taken as written. Throws <see cref="IOException"/> for a loop.
    /// </summary>
    public static string RealPath(string path)
    {
        path = Path.GetFullPath(path);
        var root = Path.GetPathRoot(path)!;
        var pending = new Stack<string>();
        Push(pending, path[root.Length..]);
        var current = root;
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                if (!File.Exists(next) && !Directory.Exists(next))
                {
                    // Nothing there: what follows cannot be a link either.
                    while (pending.Count > 0) current = Path.Combine(current, pending.Pop());
                    return Path.GetFullPath(current);
                }
                continue;
            }
            if (++links > 40) throw new IOException("too many links on the way");
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                Push(pending, target[current.Length..]);
            }
            else Push(pending, target);
        }
        return current;
    }

    private static void Push(Stack<string> pending, string relative)
    {
        var parts = relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    private static bool IsInside(string target, string folder)
    {
        var parent = Path.GetDirectoryName(target);
        while (parent != null)
        {
            if (string.Equals(parent, folder, StringComparison.Ordinal)) return true;
            parent = Path.GetDirectoryName(parent);
        }
        return false;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            return false;
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    private static string? SetAsideWithLine(string path, string fault, Action<string> errorLine)
    {
        var aside = SetAside(path);
        errorLine(aside is null
            ? $"'{path}' is unusable ({fault}) and could not be moved aside; going on without it"
            : $"'{path}' is unusable ({fault}); moved it to '{aside}' and going on without it");
        return aside;
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="maxBytes"/> (read no further).</summary>
    private static byte[]? ReadCapped(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
                return null;
        }
        return buffer.ToArray();
    }

    private static bool IsDiskFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsDiskFault(e))
        {
        }
    }
}
