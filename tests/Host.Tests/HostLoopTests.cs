/*
 * Checks the exit code of HostLoop, its screenshot and its question about a second start, each on
 * a scene with one object and with a stop condition on the backend's clock.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Hosting;

namespace PicturePuzzle.Host.Tests;

/// <summary>The program's frame loop, run headless as the executable runs it behind the window.</summary>
public class HostLoopTests
{
    [Fact]
    public void A_screenshot_that_cannot_be_saved_ends_the_loop_when_due_with_1_and_one_error_line()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register(0, "A", _ => new GameObject("A"));
        host.LoadScene(0);
        // The headless backend has no picture to save.
        var loop = new HostLoop(host.World, host.Backend) { ScreenshotFile = Path.Combine(Path.GetTempPath(), "pp-never.png"), ScreenshotAt = 1 };
        // The stop at 5 s is only a backstop: it would end the run with another code and too late
        // for the range below.
        Assert.Equal(1, loop.Run(stop: () => host.Backend.RealTime > 5));
        Assert.InRange(host.World.Time.realtimeSinceStartup, 1, 1.1);
        Assert.Single(host.LogLines, l => l.Contains("could not save the screenshot", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loop_asks_twice_a_second_whether_a_second_start_wants_the_window_forward()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register(0, "A", _ => new GameObject("A"));
        host.LoadScene(0);
        int asked = 0, brought = 0;
        // Says yes only to the third question, so the window must come forward exactly once.
        var loop = new HostLoop(host.World, host.Backend)
        {
            ForwardAsked = () => ++asked == 3,
            BringForward = () => brought++,
        };
        Assert.Equal(0, loop.Run(stop: () => host.Backend.RealTime >= 2.9));
        // Every half second up to 2.9 s makes five questions, or six with one at the start; seven
        // leaves a little room.
        Assert.InRange(asked, 5, 7);
        Assert.Equal(1, brought);
    }
}
