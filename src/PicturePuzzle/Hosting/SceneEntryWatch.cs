namespace PicturePuzzle.Hosting;

using PicturePuzzle.Engine;

/// <summary>
/// Tells in the log how long the longest frame of a scene's first second took (building the
/// scene, its first moments, painting its pictures for the first time): a stall there is what a
/// child sees as the game freezing on a tap.
/// </summary>
internal sealed class SceneEntryWatch
{
    private const double Watched = 1.0;
    private Scene? _scene;
    private double _enteredAt;
    private double _longest;
    private bool _watching;

    /// <param name="frameStart">When the frame began, on the backend's clock.</param>
    public void FrameDone(Scene active, double frameStart, double frameEnd, EngineLog log)
    {
        if (!ReferenceEquals(active, _scene))
        {
            _scene = active;
            _enteredAt = frameStart;
            _longest = 0;
            _watching = true;
        }
        if (!_watching) return;
        _longest = Math.Max(_longest, frameEnd - frameStart);
        if (frameEnd - _enteredAt < Watched) return;
        _watching = false;
        log.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"scene {active.buildIndex}: longest frame of its first second {_longest * 1000:0} ms"));
    }
}
