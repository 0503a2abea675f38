using BenchmarkDotNet.Attributes;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Benchmarks;

/// <summary>
/// Building the main menu, which is built again each time a child comes back to it: with an
/// empty album and with every picture finished (the album's pages and the cards' stars are made
/// with the scene, the pictures in colour or as grey outlines).
/// </summary>
[MemoryDiagnoser]
public class MenuSceneBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool AllFinished;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameSetup.Install(_host.World);
        if (AllFinished) _host.Store.SetString(Album.Key, string.Join(",", Enumerable.Repeat(new string('1', 10), 6)));
        // Level files and sounds are made once per process: not part of a menu's build.
        _host.LoadScene(GameSetup.MenuScene);
        _host.RunFrames(2);
    }

    [Benchmark]
    public void BuildMenu()
    {
        _host.LoadScene(GameSetup.MenuScene);
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
