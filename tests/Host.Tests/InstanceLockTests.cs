/*
 * Checks who gets the per-folder lock and when it comes free again, against a second taker in the
 * same process and, on Linux, against a separate shell process holding the lock file. Lines
 * reported by the lock are gathered in a list, so a test can demand silence or exactly one line.
 * Tests with a holder process first poll until that process really has the lock, then measure, and
 * stop it in a finally block. Linux-only tests return early elsewhere and check nothing there.
 */
using System.Diagnostics;
using PicturePuzzle.Engine;
using PicturePuzzle.Hosting;

namespace PicturePuzzle.Host.Tests;

/// <summary>One running copy per data folder, held by a lock the system drops with the process.</summary>
public sealed class InstanceLockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so neither the folder nor the error list
    /// carries over from one case to the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("instance-lock-").FullName;
    private readonly List<string> errors = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_lock_is_held_until_released_and_a_request_to_come_forward_is_seen_once()
    {
        // The block ends before the lock is taken again below; with a plain using declaration the
        // first lock would still be held there.
        using (var first = InstanceLock.TryTake(folder, errors.Add))
        {
            Assert.NotNull(first);
            // Being refused is an ordinary answer: null, and no line in the errors, which must
            // still be empty at the end.
            Assert.Null(InstanceLock.TryTake(folder, errors.Add));
            Assert.NotNull(InstanceLock.TryTake(Directory.CreateDirectory(Path.Combine(folder, "other")).FullName, errors.Add));

            // Asking uses the request up: false before one is left, true once after it, then false
            // again.
            Assert.False(first.ForwardAsked());
            InstanceLock.AskForward(folder, errors.Add);
            Assert.True(first.ForwardAsked());
            Assert.False(first.ForwardAsked());
        }
        using var again = InstanceLock.TryTake(folder, errors.Add);
        Assert.NotNull(again);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_lock_held_by_a_process_that_is_killed_is_free_for_the_next_start()
    {
        if (!OperatingSystem.IsLinux()) return;
        // flock(1) takes the same kind of lock on a descriptor the one process, a sleep, keeps open.
        var script = $"exec 9>>'{Path.Combine(folder, InstanceLock.FileName)}' && flock -x 9 && exec sleep 60";
        // Each exec replaces the shell, so this process is itself the sleep that holds descriptor
        // 9, and killing it leaves no child keeping the lock.
        var holder = Process.Start(new ProcessStartInfo("sh", ["-c", script]) { UseShellExecute = false })!;
        try
        {
            // Getting the lock here means the holder does not have it yet. It must be given back
            // at once, or the waiting flock could never succeed. Null ends the loop; 100 tries
            // with 20 ms pauses allow about two seconds.
            for (int i = 0; i < 100 && InstanceLock.TryTake(folder, errors.Add) is { } early; i++)
            {
                early.Dispose();
                Thread.Sleep(20);
            }
            Assert.Null(InstanceLock.TryTake(folder, errors.Add));
        }
        finally
        {
            holder.Kill();
            // The lock goes when the dying process's descriptors close, so the next attempt has to
            // wait for the exit.
            holder.WaitForExit();
        }
        using var after = InstanceLock.TryTake(folder, errors.Add);
        Assert.NotNull(after);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(0.4, true)]
    [InlineData(60, false)]
    public void A_start_waits_a_while_for_a_copy_that_is_quitting_to_let_the_lock_go(double holdSeconds, bool taken)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Invariant formatting keeps 0.4 from becoming 0,4 under a culture with a decimal comma.
        var script = FormattableString.Invariant($"exec 9>>'{Path.Combine(folder, InstanceLock.FileName)}' && flock -x 9 && exec sleep {holdSeconds}");
        var holder = Process.Start(new ProcessStartInfo("sh", ["-c", script]) { UseShellExecute = false })!;
        try
        {
            for (int i = 0; i < 100 && InstanceLock.TryTake(folder, errors.Add) is { } early; i++)
            {
                early.Dispose();
                Thread.Sleep(10);
            }

            // With two seconds of patience, a 0.4 second hold ends in time and gives a lock, while
            // a 60 second hold outlasts it and gives null.
            using var second = InstanceLock.Take(folder, errors.Add, TimeSpan.FromSeconds(2));

            Assert.Equal(taken, second is not null);
        }
        finally
        {
            if (!holder.HasExited) holder.Kill();
            holder.WaitForExit();
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void A_folder_where_no_lock_can_be_made_still_lets_the_game_run_with_one_line()
    {
        // A plain file where the folder should be: nothing can be created in it, even by root.
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "");

        using var unlocked = InstanceLock.TryTake(blocked, errors.Add);

        // Null is kept for a lock somebody else holds; a lock that cannot be made still gives an
        // object, plus one line naming the path.
        Assert.NotNull(unlocked);
        Assert.Contains(blocked, Assert.Single(errors));
    }

    [Theory]
    [InlineData("dangling")]
    [InlineData("to a file")]
    public void A_lock_file_that_is_a_link_out_of_the_folder_is_moved_aside_and_nothing_outside_is_made_or_locked(string how)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        var outside = Path.Combine(folder, "outside.lock");
        if (how == "to a file") File.WriteAllText(outside, "theirs");
        // Opened through the link, the dangling case would create the outside file and the other
        // would lock a file that belongs elsewhere.
        File.CreateSymbolicLink(Path.Combine(data, InstanceLock.FileName), outside);

        using (var held = InstanceLock.TryTake(data, errors.Add))
        {
            Assert.NotNull(held);
            Assert.Null(new FileInfo(Path.Combine(data, InstanceLock.FileName)).LinkTarget);
            // The outside file must exist exactly when the test made it: still absent for the
            // dangling link, still present otherwise.
            Assert.Equal(how == "to a file", File.Exists(outside));
            if (how == "to a file")
            {
                // Opened while the folder's lock is held: an exclusive open succeeds only if that
                // lock is not on this file.
                using var theirs = new FileStream(outside, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                Assert.Equal("theirs", new StreamReader(theirs).ReadToEnd());
            }
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void A_request_to_come_forward_that_cannot_be_left_is_said_in_one_line()
    {
        // A directory occupying the request's name makes writing a file there fail.
        Directory.CreateDirectory(Path.Combine(folder, InstanceLock.ForwardFileName));
        InstanceLock.AskForward(folder, errors.Add);
        var line = Assert.Single(errors);
        Assert.Contains(InstanceLock.ForwardFileName, line);
        Assert.Contains("not asked to come forward", line);
    }
}
