/*
 * Checks with short real timers that the watchdog's callback runs once when a loop outstays a quit
 * request, and not at all otherwise.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Hosting;

namespace PicturePuzzle.Host.Tests;

public class QuitWatchdogTests
{
    [Fact]
    public void A_loop_that_does_not_end_after_a_quit_request_is_ended_from_outside_once()
    {
        int stuck = 0;
        using var dog = new QuitWatchdog(TimeSpan.FromMilliseconds(50), () => Interlocked.Increment(ref stuck));
        dog.QuitRequested();
        dog.QuitRequested();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref stuck) > 0, TimeSpan.FromSeconds(10)));
        // Four times the 50 ms limit, so a second firing from the repeated request would show.
        Thread.Sleep(200);
        Assert.Equal(1, Volatile.Read(ref stuck));
    }

    [Fact]
    public void A_loop_that_ends_in_time_is_left_alone_and_without_a_request_nothing_happens()
    {
        int stuck = 0;
        using (var dog = new QuitWatchdog(TimeSpan.FromMilliseconds(300), () => Interlocked.Increment(ref stuck)))
        {
            dog.QuitRequested();
            dog.LoopEnded();
        }
        using (new QuitWatchdog(TimeSpan.FromMilliseconds(50), () => Interlocked.Increment(ref stuck))) Thread.Sleep(200);
        // Outlasts the 300 ms limit, so a timer left running would be caught.
        Thread.Sleep(500);
        Assert.Equal(0, stuck);
    }
}
