using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

public class FixedStepTests
{
    /// <summary>Frame lengths in real seconds, and the physics steps each frame must run.</summary>
    [Theory]
    [InlineData(new[] { 0.02, 0.02, 0.02 }, new[] { 1, 1, 1 })]
    // The rest of a frame carries to the next: 0.05 is two steps and a half.
    [InlineData(new[] { 0.05, 0.01, 0.005 }, new[] { 2, 1, 0 })]
    // Short frames add up to one step now and then.
    [InlineData(new[] { 0.008, 0.008, 0.008, 0.008, 0.008 }, new[] { 0, 0, 1, 0, 1 })]
    // A sum that misses a whole step by float error still counts as one.
    [InlineData(new[] { 0.0199999 }, new[] { 1 })]
    // A stall (capped at a third of a second of game time) runs at most 8 steps and drops the
    // backlog, so the next frame is an ordinary one.
    [InlineData(new[] { 5.0, 0.02 }, new[] { 8, 1 })]
    [InlineData(new[] { 0.17, 0.02 }, new[] { 8, 1 })]
    public void A_frame_runs_one_step_for_every_whole_fixed_step_of_its_game_time_and_at_most_the_cap(double[] frames, int[] expected)
    {
        var time = new TimeInfo(DateTime.UnixEpoch);
        var steps = frames.Select(f => { time.Advance(f); return time.TakeFixedSteps(8); }).ToArray();
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Paused_time_or_no_fixed_step_runs_no_steps()
    {
        var time = new TimeInfo(DateTime.UnixEpoch) { timeScale = 0 };
        time.Advance(0.1);
        Assert.Equal(0, time.TakeFixedSteps(8));

        time = new TimeInfo(DateTime.UnixEpoch) { fixedDeltaTime = 0 };
        time.Advance(0.1);
        Assert.Equal(0, time.TakeFixedSteps(8));

        // Slowed time steps less often: half speed, 0.04 s of real time per step.
        time = new TimeInfo(DateTime.UnixEpoch) { timeScale = 0.5f };
        Assert.Equal(new[] { 0, 1, 0, 1 }, new[] { 0.02, 0.02, 0.02, 0.02 }.Select(f => { time.Advance(f); return time.TakeFixedSteps(8); }));
    }
}
