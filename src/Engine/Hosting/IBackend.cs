using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>The pointer as the backend saw it when it last polled, in window pixels (top-left origin).</summary>
public struct PointerSample
{
    public Vector2 Position;
    public bool IsDown;
    /// <summary>The button went down at some moment since the previous poll (a quick click may already be up again).</summary>
    public bool Pressed;
    /// <summary>The button went up at some moment since the previous poll.</summary>
    public bool Released;
    /// <summary>A key, the wheel or another input device was used since the previous poll.</summary>
    public bool OtherInput;
}

/// <summary>What the window needs besides a changed frame.</summary>
public enum RepaintNeed
{
    /// <summary>What it shows is still right: an unchanged frame need not be drawn.</summary>
    None,
    /// <summary>What it showed is gone or out of date (resized, restored, uncovered): draw even an unchanged frame.</summary>
    Repaint,
    /// <summary>Nothing can be seen now (minimised): draw nothing.</summary>
    Hidden,
}

/// <summary>
/// What a host platform gives the frame loop: a clock, the pointer, a place to draw, a sound
/// device. Chosen once at start (the real window or the headless host); the loop never asks which.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Seconds on a monotonic clock.</summary>
    double RealTime { get; }
    int WindowWidth { get; }
    int WindowHeight { get; }
    bool CloseRequested { get; }
    IAudioDevice Audio { get; }

    /// <summary>Reads the pointer state collected since the previous poll.</summary>
    PointerSample PollPointer();

    /// <summary>Whether the window needs a frame drawn even though it did not change, or cannot show one.</summary>
    RepaintNeed RepaintNeed { get; }

    /// <summary>Draws the frame. The frame pacer calls it only for frames worth drawing.</summary>
    void Present(DrawList frame);

    /// <summary>
    /// A picture to come (a new scene's, before its first frame): a backend that paints pictures
    /// ahead may start on this one's now. Nothing is shown.
    /// </summary>
    void PaintAhead(DrawList frame) { }

    /// <summary>Whether <see cref="PaintAhead"/> does anything: only then is a picture to come built for it.</summary>
    bool PaintsAhead => false;

    /// <summary>Saves what the window last showed as a PNG file; false when it could not.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Lets go of cached drawings and sounds that nothing has used for a while.</summary>
    void ReleaseUnusedAssets();

    /// <summary>What the backend holds in cached pictures, in a few words for the log; empty when nothing.</summary>
    string CacheStats => "";

    /// <summary>Blocks until <paramref name="realTime"/> on <see cref="RealTime"/>'s clock; the headless host moves its clock there at once.</summary>
    void WaitUntil(double realTime);
}

/// <summary>Sound output. Voices are small integer handles; 0 means nothing plays.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    int Play(SoundClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Called once a frame so a backend can feed streams or restart loops.</summary>
    void Update();
}

/// <summary>A sound device that is never there: everything is accepted and nothing is heard.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool IsReady => false;
    public int Play(SoundClip clip, float volume, bool loop) => 0;
    public void SetVolume(int voice, float volume) { }
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
}
