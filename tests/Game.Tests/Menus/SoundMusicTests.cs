/*
 * Exercises the SoundMusic switches in a small scene registered just for these tests. Fixture can
 * seed the stored MusicValue and SoundValue, then builds the sources, buttons and component in the
 * scene callback, loads the scene and steps one frame so that the stored values have been applied.
 * Tests then call Set_Music, Set_Sound or Stop_Sounds and look at the results that must agree: the
 * stored number, the mute flags and the active state of each button's "On" child.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.Menus;

public class SoundMusicTests
{
    /// <summary>A scene with one tune, one effect, and a button with an on-indicator for each switch.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// This and the fields below are assigned by the scene callback, so they are only usable
        /// once the constructor has loaded the scene.
        /// </summary>
        public SoundMusic Switches = null!;
        public AudioSource Music = null!, Effect = null!, Stoppable = null!;
        public GameObject MusicOn = null!, SoundOn = null!;

        public Fixture(int? music = null, int? sound = null)
        {
            // Seeding has to come before the scene loads, because the component applies what it
            // finds by the first frame. Passing null leaves the key missing, which is the
            // first-run case.
            if (music is { } m) Host.Store.SetInt("MusicValue", m);
            if (sound is { } s) Host.Store.SetInt("SoundValue", s);
            GameState.Reset();
            Host.World.Scenes.Register(30, "Sounds", _ =>
            {
                var clip = new SoundClip("beep", new float[4410], 44100);
                Music = new GameObject("Music").AddComponent<AudioSource>(a => { a.clip = clip; a.loop = true; a.playOnEnable = true; });
                Effect = new GameObject("Effect").AddComponent<AudioSource>(a => a.clip = clip);
                Stoppable = new GameObject("Stoppable").AddComponent<AudioSource>(a => a.clip = clip);
                var musicBtn = new GameObject("MusicBtn");
                MusicOn = new GameObject("On", musicBtn.transform);
                new GameObject("Icon", musicBtn.transform);
                var soundBtn = new GameObject("SoundBtn");
                SoundOn = new GameObject("On", soundBtn.transform);
                // Created last, since its setup callback hands over the buttons and sources made
                // above.
                Switches = new GameObject("Switches").AddComponent<SoundMusic>(c =>
                {
                    c.MusicBtn = musicBtn;
                    c.SoundBtn = soundBtn;
                    c.Game_Musics = [Music];
                    c.Game_Sounds = [Effect];
                    c.Sounds_Stop = [Stoppable];
                });
            });
            Host.LoadScene(30);
            Host.Step();
        }

        /// <summary>
        /// The default of -1 tells a key that was never stored apart from a stored 0, which means
        /// off.
        /// </summary>
        public int Stored(string key) => Host.Store.GetInt(key, -1);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_first_run_stores_both_switches_on_and_shows_both_indicators()
    {
        using var f = new Fixture();
        Assert.Equal(1, f.Stored("MusicValue"));
        Assert.Equal(1, f.Stored("SoundValue"));
        Assert.True(f.MusicOn.activeSelf);
        Assert.True(f.SoundOn.activeSelf);
        Assert.False(f.Music.mute);
        Assert.False(f.Effect.mute);
        Assert.Same(f.Switches, SoundMusic.Instance);
    }

    /// <summary>
    /// The rows with 5 and -3 show that a non-zero value counts as on, and that loading doesn't
    /// rewrite it to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(5, 0, true, false)]
    [InlineData(0, -3, false, true)]
    public void Stored_switches_are_applied_on_the_first_frame_and_left_as_they_are(int music, int sound, bool musicOn, bool soundOn)
    {
        using var f = new Fixture(music, sound);
        Assert.Equal(!musicOn, f.Music.mute);
        Assert.Equal(musicOn, f.MusicOn.activeSelf);
        Assert.Equal(!soundOn, f.Effect.mute);
        Assert.Equal(soundOn, f.SoundOn.activeSelf);
        Assert.Equal(music, f.Stored("MusicValue"));
        Assert.Equal(sound, f.Stored("SoundValue"));
    }

    [Fact]
    public void A_value_other_than_0_or_1_counts_as_on_and_the_next_toggle_turns_it_off()
    {
        using var f = new Fixture(music: 5);
        // The stored 5 counts as on, so the toggle must write 0; arithmetic such as 1 - 5 would
        // store -4 and leave the music on.
        f.Switches.Set_Music();
        Assert.Equal(0, f.Stored("MusicValue"));
        Assert.True(f.Music.mute);
        Assert.False(f.MusicOn.activeSelf);
    }

    [Fact]
    public void Toggling_music_twice_unmutes_it_again_without_restarting_it_and_stores_1()
    {
        using var f = new Fixture();
        // Taken after playOnEnable has had its chance to start the tune. An unchanged count after
        // two toggles shows that the switch only mutes and unmutes, so the tune keeps its
        // position.
        int plays = f.Music.PlayCount;
        f.Switches.Set_Music();
        f.Host.Step();
        f.Switches.Set_Music();
        Assert.Equal(1, f.Stored("MusicValue"));
        Assert.False(f.Music.mute);
        Assert.True(f.MusicOn.activeSelf);
        Assert.Equal(plays, f.Music.PlayCount);
    }

    [Fact]
    public void Each_switch_leaves_the_other_alone()
    {
        using var f = new Fixture();
        f.Switches.Set_Music();
        Assert.True(f.Music.mute);
        Assert.False(f.Effect.mute);
        Assert.True(f.SoundOn.activeSelf);
        Assert.Equal(1, f.Stored("SoundValue"));

        // Puts the music back on first, so the sound half of the test also begins with both
        // switches on.
        f.Switches.Set_Music();
        f.Switches.Set_Sound();
        Assert.True(f.Effect.mute);
        Assert.False(f.SoundOn.activeSelf);
        Assert.False(f.Music.mute);
        Assert.Equal(1, f.Stored("MusicValue"));
        Assert.Equal(0, f.Stored("SoundValue"));
    }

    [Fact]
    public void Stop_sounds_mutes_only_its_own_list_and_the_switches_do_not_bring_it_back()
    {
        using var f = new Fixture();
        f.Switches.Stop_Sounds();
        Assert.True(f.Stoppable.mute);
        Assert.False(f.Effect.mute);
        // Off and then on again: the second call unmutes the sources in Game_Sounds, and would
        // reveal it if the stopped source were treated as one of them.
        f.Switches.Set_Sound();
        f.Switches.Set_Sound();
        Assert.True(f.Stoppable.mute);
    }
}
