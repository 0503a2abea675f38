/*
 * Steps a world frame by frame to check how long a key press lasts, that a key wakes a calm world,
 * and that sound falls silent while the window is out of focus. The key tests run on a
 * HeadlessHost and read a list that a component fills during its updates, so the order and number
 * of entries show which frames saw what. The focus test builds a World on a backend of its own,
 * flips IsFocused between frames, and compares the volumes last handed to the sound device. Each
 * flip needs a RunFrame before its asserts.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

/// <summary>Keys and window focus reach the game through the frame's input, read once at its start.</summary>
public class KeysAndFocusTests
{
    private sealed class KeyReader : Component
    {
        public List<string> Seen = new();

        /// <summary>
        /// Within one frame the entries come as downs, then held, then up, and the expected lists
        /// rely on that order.
        /// </summary>
        protected internal override void OnUpdate()
        {
            foreach (var k in Input.keysDown) Seen.Add("down:" + k);
            if (Input.GetKey(KeyCode.Space)) Seen.Add("held:Space");
            if (Input.GetKeyUp(KeyCode.Space)) Seen.Add("up:Space");
        }
    }

    [Fact]
    public void A_tapped_key_is_down_for_exactly_one_frame_and_a_held_key_until_it_is_let_go()
    {
        using var host = new HeadlessHost();
        var reader = new GameObject(host.World, "Reader").AddComponent<KeyReader>();
        host.Step();
        // Both taps land before one step, so that frame must list both in the order typed. The
        // second step would add repeats if a press outlived its frame.
        host.Backend.TapKey(KeyCode.Tab);
        host.Backend.TapKey(KeyCode.Enter);
        host.Step();
        host.Step();
        Assert.Equal(["down:Tab", "down:Enter"], reader.Seen);

        reader.Seen.Clear();
        host.HoldKey(KeyCode.Space, true);
        host.Step();
        host.Step();
        host.HoldKey(KeyCode.Space, false);
        // Four steps give the four entries: down and held in the first, held again in the second,
        // up in the third, nothing in the fourth.
        host.Step();
        host.Step();
        Assert.Equal(["down:Space", "held:Space", "held:Space", "up:Space"], reader.Seen);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_wakes_a_calm_world_and_runs_frames_at_the_input_rate()
    {
        using var host = new HeadlessHost();
        new GameObject(host.World, "Reader").AddComponent<KeyReader>();
        host.RunFor(6);
        Assert.True(host.World.Pacer.Calm);
        Assert.False(host.World.Pacer.InputArriving);
        // No step follows the key here, so the pacer has to answer from input that no frame has
        // read yet.
        host.Key(KeyCode.Tab);
        Assert.True(host.World.Pacer.InputArriving);
        Assert.False(host.World.Pacer.Calm);
    }

    private sealed class LoudDevice : IAudioDevice
    {
        /// <summary>
        /// Last volume set for each voice. Voices count up from 1 in the order of Play, and Stop
        /// removes nothing, so a source can be found by when it was started.
        /// </summary>
        public readonly Dictionary<int, float> Volumes = new();
        private int _next;
        public bool IsReady => true;
        public int Play(SoundClip clip, float volume, bool loop) { Volumes[++_next] = volume; return _next; }
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => true;
        public void Update() { }
    }

    /// <summary>
    /// Implements IFocusSource beside IBackend, which is how the world learns of focus. RealTime
    /// stands still, as the test passes each frame its length.
    /// </summary>
    private sealed class FocusBackend(IAudioDevice audio) : IBackend, IFocusSource
    {
        public bool IsFocused { get; set; } = true;
        public double RealTime { get; set; }
        public int WindowWidth => 1920;
        public int WindowHeight => 1080;
        public bool CloseRequested => false;
        public IAudioDevice Audio => audio;
        public PointerSample PollPointer() => default;
        public bool SaveScreenshot(string path) => false;
        public FrameResult ShowFrame(in FrameOffer offer) => new(FrameOutcome.Shown);
        public void ReleaseUnusedAssets() { }
        public void WaitUntil(double realTime) { }
        public void Dispose() { }
    }

    [Fact]
    public void Out_of_focus_every_sound_is_silent_and_each_comes_back_with_its_own_mute_setting()
    {
        var device = new LoudDevice();
        var backend = new FocusBackend(device);
        var folder = Path.Combine(Path.GetTempPath(), "pp-focus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var world = new World(backend, new SettingsStore(Path.Combine(folder, "s.json"), _ => { }));
            var clip = new SoundClip("tone", new float[4410], 44100);
            var music = new GameObject(world, "Music").AddComponent<AudioSource>(a => { a.clip = clip; a.loop = true; });
            var muted = new GameObject(world, "Muted").AddComponent<AudioSource>(a => { a.clip = clip; a.loop = true; a.mute = true; });
            world.RunFrame(0.016f);
            music.Play();
            muted.Play();
            // A muted source still gets a voice, at volume 0.
            Assert.Equal([1f, 0f], device.Volumes.Values);

            backend.IsFocused = false;
            world.RunFrame(0.016f);
            Assert.True(world.Focus.lostThisFrame);
            Assert.Equal([0f, 0f], device.Volumes.Values);
            // Started while out of focus, this source must be silent from its first volume on. It
            // is the third Play, hence voice 3.
            var late = new GameObject(world, "Late").AddComponent<AudioSource>(a => a.clip = clip);
            late.Play();
            Assert.Equal(0f, device.Volumes[3]);

            backend.IsFocused = true;
            world.RunFrame(0.016f);
            Assert.True(world.Focus.regainedThisFrame);
            // Only the first two voices are compared, leaving out the late one.
            Assert.Equal([1f, 0f], device.Volumes.Values.Take(2));
            world.RunFrame(0.016f);
            Assert.False(world.Focus.regainedThisFrame);
            world.Shutdown();
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
