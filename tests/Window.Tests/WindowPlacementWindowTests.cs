/*
 * Drives the real game in its window and checks both the live window and the window.json it leaves
 * in its data folder. Two tests seed that file with a bad placement before the start, and the
 * third begins with an empty folder on a display of its own size. The game works in a separate
 * process, so the helpers poll the window until a time limit instead of expecting a change at
 * once. The kill test runs two sessions on one folder, and the second sees only what the first had
 * written before it died.
 */
using System.Diagnostics;
using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The window keeps a size a child can still use, and keeps in window.json only a placement the
/// next start takes as it is, even when the game is killed and never gets to save at exit.
/// </summary>
public class WindowPlacementWindowTests
{
    private const int MinW = 640, MinH = 360;

    /// <summary>
    /// Reads the file afresh on each call and throws if it or a property is missing, so call it
    /// only when a placement has been seeded or saved.
    /// </summary>
    private static (int X, int Y, int W, int H) Stored(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json")));
        var r = doc.RootElement;
        return (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
    }

    /// <summary>
    /// Checks once before any sleep, so a size that already fits returns at once. A resize test
    /// must therefore start from a different size.
    /// </summary>
    private static (int W, int H) WaitForSize(WindowSession s, Func<(int W, int H), bool> ok, string what)
    {
        var sw = Stopwatch.StartNew();
        var size = s.WindowSize();
        while (!ok(size) && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(200);
            size = s.WindowSize();
        }
        // Tests the last size read, so running out of time fails here with that size and the
        // game's output.
        Assert.True(ok(size), $"{what}: the window is {size.W}x{size.H}\n{s.Output}");
        return size;
    }

    private static void AssertNoPlacementComplaint(WindowSession s)
    {
        var log = File.ReadAllText(Path.Combine(s.DataDir, "game.log"));
        Assert.DoesNotContain("window placement", log);
        Assert.DoesNotContain("window placement", s.Output);
    }

    [SkippableFact]
    public void A_window_made_far_too_small_or_moved_off_the_screen_is_not_kept_so_a_start_after_a_kill_opens_it_at_its_smallest_without_a_complaint()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        // What an earlier version kept after a corner was dragged nearly shut: opened at the smallest size, silently.
        File.WriteAllText(Path.Combine(dir, "window.json"), """{"x": 30, "y": 40, "width": 461, "height": 55, "fullscreen": false}""");
        using (var s = WindowSession.Start(dir))
        {
            s.WaitForState(st => st.Active.Any(), TimeSpan.FromSeconds(60), "the first scene");
            WaitForSize(s, z => z == (MinW, MinH), "an old 461x55 placement");
            AssertNoPlacementComplaint(s);

            // Leaves the smallest size first; otherwise the wait after the 200x60 request would
            // pass on the size the window already had.
            s.Resize(900, 500);
            WaitForSize(s, z => z == (900, 500), "a resize to 900x500");
            // Far below the smallest size: the window comes back to it, and that is what is kept.
            s.Resize(200, 60);
            WaitForSize(s, z => z == (MinW, MinH), "a resize to 200x60");
            var state = s.WaitForState(st => (st.Width, st.Height) == (MinW, MinH), TimeSpan.FromSeconds(10), "the canvas at the smallest size");
            Assert.True(state.Active.Count(o => o.ScreenRect != null) >= 3, "nothing drawn at the smallest size");
            // The file may lag behind the window, so it is polled for up to 8 seconds.
            var sw = Stopwatch.StartNew();
            while (Stored(dir) is var p && (p.W, p.H) != (MinW, MinH) && sw.Elapsed < TimeSpan.FromSeconds(8)) Thread.Sleep(200);
            // The position is kept as well, as the baseline for the off-screen move below.
            var kept = Stored(dir);
            Assert.Equal((MinW, MinH), (kept.W, kept.H));
            var png = Path.Combine(dir, "shots", "smallest.png");
            s.Screenshot(png);
            Assert.True(Png.DistinctColours(Png.Load(png)) > 20, "the smallest window is blank");

            // Off every screen: not kept; the place before it stays in the file.
            s.MoveWindow(5000, 4000);
            // There is no change to wait for, so a fixed pause gives an unwanted save time to show
            // itself.
            Thread.Sleep(2600);
            Assert.Equal(kept, Stored(dir));
            s.KillNow();
        }

        using (var s = WindowSession.Start(dir))
        {
            s.WaitForState(st => st.Active.Any(), TimeSpan.FromSeconds(60), "the first scene after the kill");
            WaitForSize(s, z => z == (MinW, MinH), "the start after the kill");
            var (x, y) = s.WindowPosition();
            // The top left corner must lie more than 80 pixels inside the right and bottom edges:
            // x below 1520 and y below 820. The 5000,4000 of the move would fail.
            Assert.True(x < 1600 - 80 && y < 900 - 80, $"the window opened off the screen at {x},{y}");
            AssertNoPlacementComplaint(s);
            Assert.Equal(0, s.Close());
        }
    }

    [SkippableFact]
    public void A_kept_placement_larger_than_the_screen_opens_the_window_within_the_screen()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        File.WriteAllText(Path.Combine(dir, "window.json"), """{"x": 200, "y": 150, "width": 16384, "height": 16384, "fullscreen": false}""");
        using var s = WindowSession.Start(dir);
        s.WaitForState(st => st.Active.Any(), TimeSpan.FromSeconds(60), "the first scene");
        var (w, h) = WaitForSize(s, z => z.W <= 1600 && z.H <= 900, "a 16384x16384 placement on a 1600x900 screen");
        var (x, y) = s.WindowPosition();
        Assert.True(x >= 0 && y >= 0 && x + w <= 1600 && y + h <= 900, $"the window opened at {x},{y} {w}x{h}, past the screen's edges");
        AssertNoPlacementComplaint(s);
        Assert.Equal(0, s.Close());
    }
    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void A_first_window_on_a_screen_too_small_for_it_opens_smaller_in_its_shape_and_within_the_screen(int screenW, int screenH)
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        // This test needs its own screen size, so it starts a server and must stop it in the
        // finally block.
        var (server, name) = Display.StartServer($"{screenW}x{screenH}x24");
        try
        {
            var dir = WindowSession.NewDataDir();
            var psi = GameExecutable.StartInfo();
            foreach (var a in new[] { "--data-dir", dir, "--screenshot", Path.Combine(dir, "s.png"), "--at", "2" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = name;
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs, since a full one would block it and the
            // wait would time out.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60000), "the game did not end after its screenshot");
            Assert.True(p.ExitCode == 0, $"status {p.ExitCode}\n{output.Result}\n{errors.Result}");
            // The folder was new, so this placement comes from the run that just ended.
            var (x, y, w, h) = Stored(dir);
            Assert.True(x >= 0 && y >= 0 && x + w <= screenW && y + h <= screenH, $"the window opened at {x},{y} {w}x{h} on a {screenW}x{screenH} screen");
            // A 16:9 shape gives 16 here, as 800x450 does; the margin allows for whole pixels, so
            // 800x448 gives about 16.07 and passes.
            Assert.InRange(w * 9f / h, 15.8f, 16.2f);
            Assert.True(w >= MinW && h >= MinH, $"the window is {w}x{h}, below the smallest size");
            var shot = Png.Load(Path.Combine(dir, "s.png"));
            Assert.Equal((w, h), (shot.Width, shot.Height));
        }
        finally
        {
            Display.StopServer(server);
        }
    }
}
