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

    /// <summary>Presents the frame; a backend may skip the work when nothing changed.</summary>
    void Present(DrawList frame);

    /// <summary>Saves what the window last showed as a PNG file; false when it could not.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Lets go of cached drawings and sounds that nothing has used for a while.</summary>
    void ReleaseUnusedAssets();

    /// <summary>Blocks until it is time for the next frame (vsync or a sleep); the headless host returns at once.</summary>
    void WaitForNextFrame();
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
