/*
 * Runs small shell scripts in place of the system's opener to check how its output, exit status
 * and absence are handled. Starting is answered at once by the return value, while a failing exit
 * is reported later through the callback, so the tests poll with a time limit. The script tests do
 * nothing outside Linux.
 */
using System.Collections.Concurrent;
using PicturePuzzle.Engine;
using PicturePuzzle.Hosting;

namespace PicturePuzzle.Host.Tests;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("opener-").FullName;
    /// <summary>
    /// A failure may be reported from another thread while the test polls, so a plain list would
    /// not do.
    /// </summary>
    private readonly ConcurrentQueue<string> errors = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Script(string name, string body)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_chatty_opener_runs_to_its_end_and_a_quiet_success_says_nothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var done = Path.Combine(folder, "done");
        // Far more than a pipe holds, on both streams, then a mark that it got to its end.
        var opener = Script("chatty", $"head -c 300000 /dev/zero; head -c 300000 /dev/zero >&2; cat; echo \"$1\" > '{done}'");
        // If the output were not drained, the script would block on a full pipe, and its cat ends
        // only when its input does. Either way the mark would never appear.
        Assert.True(UrlOpener.Open("https://example.com/a", errors.Enqueue, opener));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(done), TimeSpan.FromSeconds(20)), "the opener was stopped before its end");
        // Leaves time for a late complaint after the mark is written, before the errors are
        // checked.
        Thread.Sleep(300);
        Assert.Equal("https://example.com/a", File.ReadAllText(done).Trim());
        Assert.Empty(errors);
    }

    [Fact]
    public void An_opener_that_fails_or_is_missing_is_reported_in_one_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        var opener = Script("failing", "echo 'no browser found' >&2; exit 3");
        // True says only that the opener started; its exit status 3 comes afterwards.
        Assert.True(UrlOpener.Open("https://example.com/b", errors.Enqueue, opener));
        Assert.True(SpinWait.SpinUntil(() => !errors.IsEmpty, TimeSpan.FromSeconds(20)), "the failure was not reported");
        var line = Assert.Single(errors);
        Assert.Contains("https://example.com/b", line);
        Assert.Contains("status 3", line);
        Assert.Contains("no browser found", line);

        errors.Clear();
        // A program that cannot be started gives false, and its line is already there on return,
        // so nothing is polled here.
        Assert.False(UrlOpener.Open("https://example.com/c", errors.Enqueue, Path.Combine(folder, "no-such-opener")));
        Assert.Contains("could not open", Assert.Single(errors));
    }
}
