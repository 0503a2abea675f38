/*
 * Drives `ScreenSleep` with made-up clock times and a fake set of tools, so no process is started
 * and no real time passes. `Tools` answers which programs are installed, records each run and
 * reports `Status` as its exit code. The tests compare those runs and the logged lines with what
 * repeated `Update` calls should cause.
 */
using PicturePuzzle.Hosting;

namespace PicturePuzzle.Host.Tests;

public class ScreenSleepTests
{
    private sealed class Tools(params string[] installed)
    {
        public readonly List<string> Runs = new();
        public int Status;
        public string? Find(string name) => installed.Contains(name) ? "/usr/bin/" + name : null;
        public bool Run(string tool, string[] args, Action<int> exited)
        {
            Runs.Add(Path.GetFileName(tool) + " " + string.Join(" ", args));
            // Reports the exit before returning, so a failure is already known when the next
            // `Update` comes.
            exited(Status);
            return true;
        }
    }

    [Fact]
    public void While_the_game_asks_the_desktop_screen_saver_is_nudged_every_half_minute()
    {
        var lines = new List<string>();
        var tools = new Tools("xdg-screensaver", "dbus-send");
        var sleep = new ScreenSleep(lines.Add, tools.Find, tools.Run, linux: true);
        // Time runs from 0 to 94.5, so nudges half a minute apart fall at 0, 30, 60 and 90: four
        // runs.
        for (double t = 0; t < 95; t += 0.5) sleep.Update(keepOn: true, t);
        Assert.Equal(4, tools.Runs.Count);
        Assert.All(tools.Runs, r => Assert.Equal("xdg-screensaver reset", r));

        tools.Runs.Clear();
        for (double t = 95; t < 200; t += 0.5) sleep.Update(keepOn: false, t);
        Assert.Empty(tools.Runs);
        Assert.Empty(lines);
    }

    [Fact]
    public void Without_a_way_to_keep_the_screen_on_one_line_says_so()
    {
        var lines = new List<string>();
        var none = new Tools();
        var sleep = new ScreenSleep(lines.Add, none.Find, none.Run, linux: true);
        for (double t = 0; t < 100; t += 1) sleep.Update(true, t);
        Assert.Empty(none.Runs);
        Assert.Contains("screen sleep: cannot keep the screen awake", Assert.Single(lines));

        // A tool that is there but fails (no screen saver on the bus) is reported once, then left alone.
        lines.Clear();
        var failing = new Tools("xdg-screensaver") { Status = 1 };
        sleep = new ScreenSleep(lines.Add, failing.Find, failing.Run, linux: true);
        // The first run returns status 1; the other 99 updates must neither try again nor log
        // another line.
        for (double t = 0; t < 100; t += 1) sleep.Update(true, t);
        Assert.Single(failing.Runs);
        Assert.Contains("status 1", Assert.Single(lines));
    }
}
