using PicturePuzzle.Engine;

namespace PicturePuzzle.Hosting;

/// <summary>
/// One running copy of the game per data folder: the copy that runs holds an exclusive lock on
/// <see cref="FileName"/> there for as long as it lives. The system drops the lock when the
/// process ends however it ends, so a killed copy never blocks the next start. A second start that
/// finds the lock held leaves a request beside it (<see cref="ForwardFileName"/>), which the
/// running copy looks for and answers by bringing its window forward.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "game.lock";
    public const string ForwardFileName = "game.forward";

    private readonly FileStream? _file;
    private readonly string _forward;

    private InstanceLock(FileStream? file, string folder)
    {
        _file = file;
        _forward = Path.Combine(folder, ForwardFileName);
    }

    /// <summary>
    /// The lock of <paramref name="folder"/>, or null when another running copy holds it. A lock
    /// that cannot be taken for another reason (a read-only folder) is said in one line and the
    /// game runs without it: the lock keeps two copies apart, it must not keep the only one out.
    /// </summary>
    public static InstanceLock? TryTake(string folder, Action<string> errorLine)
    {
        folder = Path.GetFullPath(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            var kind = FileKind.Of(path);
            // A link out of the folder (dangling or not) is moved aside too: opening it would make or lock its target there.
            if ((kind is not (FileKindResult.Regular or FileKindResult.Missing) || DataFile.LeadsOut(path)) && DataFile.SetAside(path) is null)
                throw new IOException("it is not a regular file and could not be moved aside");
            // FileShare.None takes an exclusive lock the system keeps until the process ends.
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), folder);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errorLine($"could not lock the data folder ('{path}': {e.Message}); a second copy on it would not be noticed");
            return new InstanceLock(null, folder);
        }
    }

    /// <summary>
    /// The lock of <paramref name="folder"/> as <see cref="TryTake"/> takes it, waiting up to
    /// <paramref name="patience"/> for a copy that holds it to let it go: a copy whose window has
    /// just closed still holds it while it writes its last files, and a start right then must not
    /// hand over to a copy about to end. Null when the lock is still held after that.
    /// </summary>
    public static InstanceLock? Take(string folder, Action<string> errorLine, TimeSpan patience)
    {
        const int StepMilliseconds = 50;
        for (double waited = 0; ; waited += StepMilliseconds)
        {
            var taken = TryTake(folder, errorLine);
            if (taken != null || waited >= patience.TotalMilliseconds) return taken;
            Thread.Sleep(StepMilliseconds);
        }
    }

    // The lock is taken with LOCK_NB: EWOULDBLOCK (11 on Linux, 35 on macOS); Windows says a sharing violation.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == (OperatingSystem.IsMacOS() ? 35 : OperatingSystem.IsWindows() ? unchecked((int)0x80070020) : 11);

    /// <summary>
    /// Asks the copy that holds the lock of <paramref name="folder"/> to bring its window forward;
    /// a request that cannot be left (a folder in its place) is said in one line.
    /// </summary>
    public static void AskForward(string folder, Action<string> errorLine) =>
        DataFile.Write(Path.Combine(Path.GetFullPath(folder), ForwardFileName), "forward\n"u8,
            line => errorLine(line + "; the running copy was not asked to come forward"));

    /// <summary>True once for each request a second start left since the last call.</summary>
    public bool ForwardAsked()
    {
        try
        {
            if (!File.Exists(_forward)) return false;
            File.Delete(_forward);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _file?.Dispose();
}
