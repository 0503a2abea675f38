/*
 * Checks that World.MuteAll silences playing and newly started sources without touching their own
 * mute or volume. The world runs on a small backend whose sound device only records the volume of
 * each voice, and the test reads those records straight after each change. No frame is run, so the
 * switch itself has to reach the voices.
 */
namespace PicturePuzzle.Engine.Tests.Core;

public class MuteAllTests
{
    private sealed class Device : IAudioDevice
    {
        /// <summary>
        /// Holds only voices not yet stopped, since Stop removes the entry and IsPlaying looks it
        /// up. Numbers start at 1 and are not used again.
        /// </summary>
        public readonly Dictionary<int, float> Volumes = new();
        private int _next;
        public bool IsReady => true;
        public int Play(SoundClip clip, float volume, bool loop) { Volumes[++_next] = volume; return _next; }
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public void Stop(int voice) => Volumes.Remove(voice);
        public bool IsPlaying(int voice) => Volumes.ContainsKey(voice);
        public void Update() { }
    }

    private sealed class Backend : IBackend
    {
        public double RealTime { get; set; }
        public int WindowWidth => 1920;
        public int WindowHeight => 1080;
        public bool CloseRequested => false;
        public IAudioDevice Audio { get; } = new Device();
        public PointerSample PollPointer() => default;
        public FrameResult ShowFrame(in FrameOffer offer) => new(FrameOutcome.Shown);
        public bool SaveScreenshot(string path) => false;
        public void ReleaseUnusedAssets() { }
        public void WaitUntil(double realTime) { }
        public void Dispose() { }
    }

    [Fact]
    public void Mute_all_silences_every_source_and_gives_each_back_its_own_state()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pp-mute-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var backend = new Backend();
        var world = new World(backend, new SettingsStore(Path.Combine(dir, "s.json"), _ => { }));
        var device = (Device)backend.Audio;
        var clip = new SoundClip("beep", new float[4410], 44100);
        var music = new GameObject(world, "Music").AddComponent<AudioSource>(a => { a.clip = clip; a.loop = true; a.volume = 0.7f; });
        var off = new GameObject(world, "Off").AddComponent<AudioSource>(a => { a.clip = clip; a.loop = true; a.mute = true; });
        music.Play();
        off.Play();

        world.MuteAll = true;
        Assert.All(device.Volumes.Values, v => Assert.Equal(0, v));
        // A source first played under MuteAll must also start at 0, not just those that were
        // playing when it was set.
        var late = new GameObject(world, "Late").AddComponent<AudioSource>(a => a.clip = clip);
        late.Play();
        Assert.All(device.Volumes.Values, v => Assert.Equal(0, v));
        // The source's own flag stays false, which is what lets it be told apart from "Off" when
        // the sound returns.
        Assert.False(music.mute);

        world.MuteAll = false;
        // Sorted by voice, as a Dictionary promises no order: music at its 0.7, "Off" still at 0
        // by its own mute, and the late source, which set no volume, at 1.
        Assert.Equal([0.7f, 0f, 1f], device.Volumes.OrderBy(kv => kv.Key).Select(kv => kv.Value));
        world.Shutdown();
        Directory.Delete(dir, true);
    }
}
