/*
 * Checks the game's sound clips sample by sample: their length, loudness and balance, how they
 * begin and end, and that building one again gives the same data. The tests receive clip names,
 * which Cached turns into the clip GameSounds holds, and IsMusic then picks between the limits for
 * looping music and those for short effects. A name that Cached doesn't list throws, so a new clip
 * needs an arm there.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game.Tests.Content;

public sealed class GameSoundsTests
{
    public static TheoryData<string, double, double> Clips => new()
    {
        // name, shortest and longest length in seconds
        { GameSounds.SnapName, 0.15, 0.4 },
        { GameSounds.WinName, 1.0, 2.0 },
        { GameSounds.ClickName, 0.04, 0.15 },
        { GameSounds.CoinName, 0.2, 0.5 },
        { GameSounds.MenuMusicName, 8, 16 },
        { GameSounds.GameMusicName, 8, 16 },
        { GameSounds.BoingName, 0.2, 0.6 },
    };

    private static SoundClip Cached(string name) => name switch
    {
        GameSounds.SnapName => GameSounds.Snap,
        GameSounds.WinName => GameSounds.Win,
        GameSounds.ClickName => GameSounds.Click,
        GameSounds.CoinName => GameSounds.Coin,
        GameSounds.MenuMusicName => GameSounds.MenuMusic,
        GameSounds.GameMusicName => GameSounds.GameMusic,
        GameSounds.BoingName => GameSounds.Boing,
        _ => throw new ArgumentException(name),
    };

    private static bool IsMusic(string name) => name.EndsWith("-music", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_a_clean_signal_of_the_right_length(string name, double shortest, double longest)
    {
        var clip = Cached(name);
        var samples = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        var peak = samples.Max(Math.Abs);
        Assert.InRange(peak, 0.2f, IsMusic(name) ? 0.55f : 0.9f);
        // The signed mean must sit near zero, since a constant offset would use up headroom and
        // make a step where playback starts.
        Assert.InRange(samples.Average(s => (double)s), -0.01, 0.01);
        // Sound must actually be there, not a blip at the start and silence.
        Assert.True(samples.Average(s => Math.Abs(s)) > peak / 50, "almost silent");
    }

    public static TheoryData<string> Names => new(GameSounds.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Clips_start_and_end_without_a_click(string name)
    {
        var samples = Cached(name).Samples;
        if (IsMusic(name))
        {
            // Looping: the last sample leads into the first like any two neighbours do.
            var seam = Math.Abs(samples[^1] - samples[0]);
            // The largest jump between neighbours is the measure for the seam, and the fixed 0.05
            // cap still applies when the clip itself has bigger jumps.
            var usualStep = Enumerable.Range(1, samples.Length - 1).Select(i => Math.Abs(samples[i] - samples[i - 1])).Max();
            Assert.True(seam <= usualStep && seam < 0.05f, $"seam jump {seam}, largest step {usualStep}");
        }
        else
        {
            Assert.InRange(samples[0], -0.01f, 0.01f);
            Assert.InRange(samples[^1], -0.01f, 0.01f);
        }
    }

    [Fact]
    public void Clips_are_built_once_and_the_same_every_time()
    {
        foreach (var name in GameSounds.Names)
        {
            Assert.Same(Cached(name), Cached(name));
            // The rebuilt clip is compared by content, which fails if the synthesis draws on
            // anything that changes between calls.
            Assert.Equal(Cached(name).Samples, GameSounds.Generate(name).Samples);
        }
    }
}
