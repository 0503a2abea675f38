using BenchmarkDotNet.Attributes;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Benchmarks;

/// <summary>
/// What making the game's content costs, in time and allocated memory: reading every level file,
/// and synthesising each tune. Both run once per process on the start-up thread; what they allocate
/// is what the heap has to grow to hold for a moment.
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private readonly string _levels = LevelLibrary.DefaultFolder;

    [Benchmark]
    public int LevelCatalogue() => LevelLibrary.Load(_levels, _ => { }).LevelCount;

    [Benchmark]
    public int MenuTune() => GameSounds.Generate(GameSounds.MenuMusicName).Samples.Length;

    [Benchmark]
    public int GameTune() => GameSounds.Generate(GameSounds.GameMusicName).Samples.Length;
}
