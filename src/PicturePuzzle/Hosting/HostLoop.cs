namespace PicturePuzzle.Hosting;

using PicturePuzzle.Engine;

/// <summary>
/// The program's frame loop: a frame (<see cref="World.RunFrame"/>), then the program's own work
/// between frames, in this order: how long entering a scene held the picture
/// (<see cref="SceneEntryWatch"/>), memory given back once a scene has settled
/// (<see cref="HeapCompactor"/>), the screen kept awake or let sleep, a second start's wish for the
/// window to come forward (twice a second), the state file (twice a second), and the screenshot
/// that ends a run; then the wait for the next frame (<see cref="World.WaitForNextFrame"/>). The
/// executable runs it behind the real window; the host tests run the same loop headless.
/// </summary>
internal sealed class HostLoop
{
    private readonly World _world;
    private readonly IBackend _backend;
    private readonly SceneEntryWatch _entryWatch = new();
    private readonly HeapCompactor _compactor;
    private double _nextState, _nextForwardCheck;

    /// <param name="settleSeconds">How long after a scene starts it is taken as settled and compacted; null never compacts.</param>
    public HostLoop(World world, IBackend backend, double? settleSeconds = 3)
    {
        _world = world;
        _backend = backend;
        _compactor = new HeapCompactor(settleSeconds);
    }

    /// <summary>Keeps the screen awake while the game asks it to (<see cref="ApplicationInfo.keepScreenOn"/>).</summary>
    public ScreenSleep? ScreenSleep { get; init; }

    /// <summary>Whether a second start asked this window to come forward, looked at twice a second.</summary>
    public Func<bool>? ForwardAsked { get; init; }

    /// <summary>Brings the window forward for such a start.</summary>
    public Action? BringForward { get; init; }

    /// <summary>What is on screen, written twice a second for tools and tests.</summary>
    public StateFile? StateFile { get; init; }

    /// <summary>Where to save a screenshot once the clock has reached <see cref="ScreenshotAt"/>, which ends the loop.</summary>
    public string? ScreenshotFile { get; init; }

    public double? ScreenshotAt { get; init; }

    /// <summary>
    /// Runs frames until the window is closed or <paramref name="stop"/> says so, or a screenshot
    /// is taken. 0 when the loop ended as asked; 1 when the screenshot could not be saved.
    /// </summary>
    public int Run(Func<bool> stop)
    {
        while (!_backend.CloseRequested && !stop())
        {
            double frameStart = _backend.RealTime;
            _world.RunFrame();
            if (BetweenFrames(frameStart) is int ended) return ended;
            _world.WaitForNextFrame();
        }
        return 0;
    }

    // The program's work after a frame; an exit code when the loop is to end.
    private int? BetweenFrames(double frameStart)
    {
        var world = _world;
        var scene = world.Scenes.ActiveScene;
        _entryWatch.FrameDone(scene, frameStart, _backend.RealTime, world.Log);
        _compactor.AfterFrame(scene, _backend, world.Pacer.Calm, world.Log);
        double clock = world.Time.realtimeSinceStartup;
        ScreenSleep?.Update(world.App.keepScreenOn, clock);
        if (ForwardAsked != null && clock >= _nextForwardCheck)
        {
            _nextForwardCheck = clock + 0.5;
            if (ForwardAsked()) BringForward?.Invoke();
        }
        if (StateFile != null && clock >= _nextState)
        {
            _nextState = clock + 0.5;
            StateFile.Write(world);
        }
        if (ScreenshotFile != null && clock >= ScreenshotAt)
        {
            StateFile?.Write(world);
            var file = Path.GetFullPath(ScreenshotFile);
            if (!_backend.SaveScreenshot(file))
            {
                world.Log.Error($"could not save the screenshot to {file}");
                world.Store.Flush();
                return 1;
            }
            world.Log.Line($"screenshot saved to {file}");
            return 0;
        }
        return null;
    }
}
