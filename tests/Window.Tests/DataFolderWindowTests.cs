/*
 * Starts real game processes on prepared data folders through WindowSession and judges them by
 * their exit codes, their captured output and the files left behind. A test skips itself when
 * SkipReason gives a reason, then readies a folder, starts one or more copies, waits for a scene
 * and closes them expecting exit code 0, except for the copy it kills. Several tests hand one
 * folder from session to session, so the order of starts, closes and file checks matters. TryLock
 * and Mkfifo set up or observe what a start meets: a held lock, or a FIFO where a file belongs.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PicturePuzzle.Window.Tests;

/// <summary>The real program and its data folder: one copy at a time on it, odd files in it set aside.</summary>
public class DataFolderWindowTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Returns 0 on success and -1 on failure, with no exception, so the caller has to check the
    /// result.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>The lock the game takes on its data folder, or null while another process holds it.</summary>
    private static FileStream? TryLock(string path)
    {
        // On Linux FileShare.None takes a non-blocking exclusive flock, so a lock held elsewhere
        // surfaces as an IOException. A successful probe creates the file if it is absent and
        // holds the lock itself until the stream is disposed. Other I/O errors, such as a missing
        // folder, also come back as null.
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
    }

    [SkippableFact]
    public void A_second_start_on_the_same_folder_says_so_and_exits_0_and_a_killed_copy_never_blocks_the_next()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir(new Dictionary<string, object> { ["Coins"] = 181 });
        var other = WindowSession.NewDataDir();
        using (var first = WindowSession.Start(dir))
        {
            // Three active objects with a screen rectangle show that the scene is laid out, not
            // merely numbered.
            first.WaitForState(st => st.Scene >= 0 && st.Active.Count(o => o.ScreenRect != null) >= 3, Long, "the first copy's first scene");
            // Kept as a prefix to compare with later: the running copy may append to its log, but
            // what is already there must stay.
            var firstLog = File.ReadAllText(Path.Combine(dir, "game.log"));

            using (var second = WindowSession.Start(dir))
            {
                Assert.Equal(0, second.WaitForExit(TimeSpan.FromSeconds(30)));
                var said = second.Output.Trim();
                // Trim has removed the final line break, so any left inside would mean more than
                // one line was printed.
                Assert.DoesNotContain('\n', said);
                Assert.Contains("already running", said);
                Assert.Contains(dir, said);
            }
            // The first copy asked to come forward, said so, and lost nothing: no log moved, no coins rewritten.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!first.Output.Contains("another start asked for this window") && DateTime.UtcNow < deadline) Thread.Sleep(100);
            // The wait above ends on the message or after ten seconds without failing, so this is
            // where a missing message fails the test.
            Assert.Contains("window: another start asked for this window; brought it forward", first.Output);
            Assert.False(first.HasExited);
            Assert.False(File.Exists(Path.Combine(dir, "game.prev.log")), "the second start moved the running copy's log aside");
            Assert.StartsWith(firstLog, File.ReadAllText(Path.Combine(dir, "game.log")));
            Assert.Equal(181, first.StoredInt("Coins"));

            // Another folder is another game: it runs beside the first.
            using (var beside = WindowSession.Start(other))
            {
                beside.WaitForState(st => st.Scene >= 0, Long, "a copy on another folder");
                Assert.False(beside.HasExited);
                Assert.Equal(0, beside.Close());
            }

            // Killed outright, the first copy leaves its lock to the system, which drops it.
            Process.GetProcessById(first.ProcessId).Kill();
            // The exit code is ignored, since a killed process does not end with 0. Waiting
            // matters: the lock is dropped only once the process is gone.
            first.WaitForExit(TimeSpan.FromSeconds(10));
        }
        using var next = WindowSession.Start(dir);
        next.WaitForState(st => st.Scene >= 0, Long, "the start after a killed copy");
        Assert.DoesNotContain("already running", next.Output);
        Assert.Equal(0, next.Close());
    }

    [SkippableFact]
    public void A_start_right_after_the_last_copy_was_asked_to_quit_waits_for_it_and_runs()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir(new Dictionary<string, object> { ["Coins"] = 57 });

        // A copy still quitting holds the lock a moment longer than the next start takes to look:
        // flock(1) holds it here for a second, the same kind of lock on the same file.
        var script = $"exec 9>>'{Path.Combine(dir, "game.lock")}' && flock -x 9 && exec sleep 1";
        // Each exec replaces the shell in place, so the sleep inherits descriptor 9 and the lock
        // with it, and this Process object stands for the lock's holder until it ends.
        using (var quitting = Process.Start(new ProcessStartInfo("sh", ["-c", script]) { UseShellExecute = false })!)
        {
            // Getting the lock means the script has not taken it yet, so the loop tries again, up
            // to 100 times 10 ms apart. Null ends it: the lock is now held, and the game started
            // next is sure to find it so.
            for (int i = 0; i < 100 && TryLock(Path.Combine(dir, "game.lock")) is { } early; i++)
            {
                // Released before the pause, or the script's flock would stay blocked by the probe
                // itself.
                early.Dispose();
                Thread.Sleep(10);
            }
            using var waiting = WindowSession.Start(dir);
            waiting.WaitForState(st => st.Scene >= 0 && st.Active.Count(o => o.ScreenRect != null) >= 3, Long, "the copy that waited");
            Assert.DoesNotContain("already running", waiting.Output);
            // The scene came up only after the holder had ended, so the copy did wait for the
            // lock.
            Assert.True(quitting.HasExited);
            Assert.Equal(0, waiting.Close());
        }

        // The real thing: closed, and started again at once.
        using var first = WindowSession.Start(dir);
        first.WaitForState(st => st.Scene >= 0 && st.Active.Count(o => o.ScreenRect != null) >= 3, Long, "the first copy's first scene");
        first.AskToQuit();
        // Started before the first copy's exit is collected, so that the two can overlap on the
        // folder.
        using var next = WindowSession.Start(dir);

        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(20)));
        next.WaitForState(st => st.Scene >= 0 && st.Active.Count(o => o.ScreenRect != null) >= 3, Long, "the next copy's first scene");
        Assert.False(next.HasExited, next.Output);
        Assert.DoesNotContain("already running", next.Output);
        Assert.Equal(57, next.StoredInt("Coins"));
        Assert.Equal(0, next.Close());
    }

    [SkippableFact]
    public void A_settings_string_that_is_no_text_drops_only_its_key_and_the_game_starts()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        // A lone surrogate: valid JSON, but no text.
        var content = """{"Coins": 120, "GameLanguage": "\ud800"}""";
        var settings = Path.Combine(dir, "settings.json");
        // The raw literal leaves the escape as six plain characters, so the file holds valid JSON.
        // A real lone surrogate would be replaced when encoded as UTF-8.
        File.WriteAllText(settings, content);

        using var s = WindowSession.Start(dir);
        s.WaitForState(st => st.Scene >= 0 && st.Active.Count(o => o.ScreenRect != null) >= 3, Long, "the first scene");

        Assert.Single(s.Output.Split('\n'), l => l.Contains($"settings: '{settings}': dropped \"GameLanguage\"", StringComparison.Ordinal));
        // The inner Single demands exactly one set-aside copy, which must hold the whole text as
        // it was, dropped key included.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "settings.json.broken-*"))));
        Assert.Equal(120, s.StoredInt("Coins"));
        Assert.DoesNotContain("Unhandled", s.Output, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, s.Close());
        // Mended: the next start reads it without a word.
        using var again = WindowSession.Start(dir);
        again.WaitForState(st => st.Scene >= 0, Long, "the next start");
        // Silence here shows that the first run left a settings file without the bad key;
        // otherwise the complaint would come again.
        Assert.DoesNotContain("settings:", again.Output);
        Assert.Equal(0, again.Close());
    }

    [SkippableFact]
    public void Window_and_consent_files_that_are_devices_or_fifos_are_set_aside_and_the_game_starts()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        // Reading this link to its end would never finish and would fill memory, hence the
        // OutOfMemory check below.
        File.CreateSymbolicLink(Path.Combine(dir, "window.json"), "/dev/zero");
        // 0x180 is octal 600, read and write for the owner; C# has no octal literals. A plain
        // blocking open for reading would hang here, as nothing ever writes to the FIFO.
        Assert.Equal(0, Mkfifo(Path.Combine(dir, "consent.json"), 0x180));

        using var s = WindowSession.Start(dir);
        s.WaitForState(st => st.Scene >= 0 && st.Active.Count(o => o.ScreenRect != null) >= 3, Long, "the first scene");

        foreach (var name in new[] { "window.json", "consent.json" })
        {
            var path = Path.Combine(dir, name);
            Assert.Single(s.Output.Split('\n'), l => l.Contains($"'{path}' is unusable", StringComparison.Ordinal));
            // Looks for entries of any kind, since what is set aside need not be a regular file.
            Assert.Single(Directory.GetFileSystemEntries(dir, name + ".broken-*"));
        }
        Assert.DoesNotContain("OutOfMemory", s.Output);
        Assert.DoesNotContain("Unhandled", s.Output, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, s.Close());
    }

    [SkippableFact]
    public void Quitting_on_a_full_disk_exits_0_and_leaves_no_temporary_file()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var disk = PicturePuzzle.TestSupport.SmallDisk.TryCreate(2048);
        Skip.If(disk is null, "no right to mount a small disk");
        // Made by hand instead of with NewDataDir, because the folder must lie on the small disk.
        // The disk is declared before the session, so it is disposed after it, when the game no
        // longer uses the folder.
        var dir = Path.Combine(disk!.Path, "data");
        Directory.CreateDirectory(dir);

        using var s = WindowSession.Start(dir);
        s.WaitForState(st => st.Scene >= 0 && st.Active.Count(o => o.ScreenRect != null) >= 3, Long, "the first scene");
        // Filled only once the first scene is up, so the start itself has room to write and the
        // later writes are the ones that fail.
        disk.Fill();
        // Adverts load and their events are written, the window is moved: all into a full disk.
        s.Resize(900, 600);
        Thread.Sleep(3000);

        var code = s.Close();

        Assert.True(code == 0, $"exit code {code}\n{s.Output}");
        Assert.DoesNotContain("Unhandled", s.Output, StringComparison.OrdinalIgnoreCase);
        // A save that fails partway must also remove the temporary file it began.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp*"));
    }
}
