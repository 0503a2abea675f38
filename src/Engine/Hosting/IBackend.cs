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

/// <summary>What the engine hands the window at a frame's end.</summary>
public readonly struct FrameOffer
{
    /// <param name="frame">The picture the engine wants on screen.</param>
    /// <param name="ahead">
    /// Builds a picture to come (a new scene's, before its first frame), for a backend that paints
    /// pictures ahead; null when none comes. Built only if the backend asks for it.
    /// </param>
    public FrameOffer(DrawList frame, Func<DrawList>? ahead = null)
    {
        Frame = frame;
        Ahead = ahead;
    }

    public DrawList Frame { get; }
    public Func<DrawList>? Ahead { get; }
}

/// <summary>What became of a frame offered to the window.</summary>
public enum FrameOutcome
{
    /// <summary>Nothing to do: the window shows exactly this picture already.</summary>
    Unchanged,
    /// <summary>The picture was drawn and shown.</summary>
    Shown,
    /// <summary>The picture was drawn but held back (its pictures are still being painted): the last one stays.</summary>
    Held,
    /// <summary>Nothing can be seen now (minimised): nothing was drawn.</summary>
    Hidden,
}

/// <summary>What became of a frame offered to the window, and whether the next is owed soon.</summary>
/// <param name="Owed">
/// The window wants the next frame at the active rate: it held this one back, or it had lost or
/// outgrown what it showed (resized, restored, uncovered).
/// </param>
public readonly record struct FrameResult(FrameOutcome Outcome, bool Owed = false)
{
    /// <summary>The frame was drawn (shown or held), so it counts as a drawn frame.</summary>
    public bool Drawn => Outcome is FrameOutcome.Shown or FrameOutcome.Held;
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

    /// <summary>Reads the pointer state collected since the previous poll; it only reads.</summary>
    PointerSample PollPointer();

    /// <summary>
    /// The window's own upkeep, once a frame right after the pointer, keys and focus are read: what
    /// that input asks of the window itself (full screen), and what it keeps up (placement, cursor,
    /// idle buffers). The polls only read; what they cause is done here.
    /// </summary>
    void TendWindow() { }

    /// <summary>
    /// The one exchange of a frame's end: the window compares the picture with what it shows, and
    /// draws and shows it when it differs or the window lost what it showed (or holds it back while
    /// its pictures are painted); a backend that paints pictures ahead then builds the offer's
    /// picture to come and starts on it. Says what happened.
    /// </summary>
    FrameResult ShowFrame(in FrameOffer offer);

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
