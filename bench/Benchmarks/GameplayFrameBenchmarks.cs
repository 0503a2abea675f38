using System.Numerics;
using BenchmarkDotNet.Attributes;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Benchmarks;

/// <summary>
/// One frame of the real gameplay scene with the largest level of the game, while a piece is
/// held and moved by the pointer: the steady-state frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GameplayFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private Vector2 _grab;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameSetup.Install(_host.World);
        var catalog = PicturePuzzle.Game.Content.LevelLibrary.Load(PicturePuzzle.Game.Content.LevelLibrary.DefaultFolder, _ => { });
        // The level with the most pieces.
        int bestCat = 0, bestIndex = 0, most = 0;
        for (int c = 0; c < 6; c++)
            for (int i = 0; i < catalog[c].Count; i++)
                if (catalog[c][i].Pieces.Count > most) { most = catalog[c][i].Pieces.Count; bestCat = c; bestIndex = i; }
        string[] keys = { "AnimalLevelNo", "ThingsLevelNo", "FoodLevelNo", "FruitLevelNo", "ShapesLevelNo", "CarsLevelNo" };
        _host.Store.SetInt("Category", bestCat);
        _host.Store.SetInt(keys[bestCat], bestIndex);
        _host.LoadScene(GameSetup.GameplayScene);
        _host.RunFrames(120);
        var piece = _host.World.FindObjectsOfType<cccc>()[0];
        _grab = new Vector2(piece.transform.position.X, piece.transform.position.Y);
        _host.PointerToWorld(_grab);
        _host.PointerDown();
        // Warm up with the piece held: buffers, caches and the clock labels reach their working size.
        for (int i = 0; i < 3000; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // The held piece circles around where it was picked up, so it keeps moving.
        _tick++;
        float a = _tick * 0.05f;
        _host.PointerToWorld(_grab + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 60f);
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
