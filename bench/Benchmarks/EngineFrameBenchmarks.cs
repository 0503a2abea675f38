using System.Numerics;
using BenchmarkDotNet.Attributes;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Benchmarks;

/// <summary>
/// One headless frame of a scene of draggable pieces (each with a trigger child) and drop areas,
/// every piece moving each physics step. The two sizes are the same layout scaled to the screen,
/// so each piece does the same work in both. The steady-state frame should allocate nothing, and
/// the cost should grow about linearly with the number of objects (the broad phase).
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(12, 500)]
    public int Pieces;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        int n = Pieces;
        _host.World.Scenes.Register(0, "Bench", _ => Build(n));
        _host.World.Scenes.LoadNow(0);
        // Warm up: first frames, trigger sets and draw buffers reach their working size.
        for (int i = 0; i < 200; i++) _host.Step(0.02f);
    }

    private static void Build(int n)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var art = new VectorArt(new[] { new VectorLayer(SvgPath.RoundedRect(-60, -60, 120, 120, 20), new Color32(255, 160, 60), Color32.Black, 4) });
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n));
        float spacing = 1800f / cols;
        for (int i = 0; i < n; i++)
        {
            var at = new Vector2(-900 + spacing * (i % cols + 0.5f), -500 + spacing * (i / cols + 0.5f));
            var area = new GameObject("Area" + i) { tag = "DropArea" };
            area.transform.position = new Vector3(at, 0);
            area.AddComponent<BoxCollider2D>(b => b.size = new Vector2(spacing * 0.6f));
            area.AddComponent<ShapeRenderer>(r => r.art = art);

            var piece = new GameObject("Piece" + i) { tag = "Puzzle" };
            piece.transform.position = new Vector3(at, -1);
            piece.AddComponent<BoxCollider2D>(b => b.size = new Vector2(spacing * 0.5f));
            piece.AddComponent<ShapeRenderer>(r => { r.art = art; r.sortingOrder = 1; });
            piece.AddComponent<Wanderer>(w => { w.Home = at; w.Radius = spacing * 0.6f; w.Phase = i; });
            var trigger = new GameObject("Piece" + i, piece.transform);
            trigger.AddComponent<CircleCollider2D>(c => { c.radius = spacing * 0.05f; c.isTrigger = true; });
            trigger.AddComponent<Counter>();
        }
    }

    [Benchmark]
    public void Frame() => _host.Step(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Moves its piece in a circle that crosses its area's edge, so triggers keep entering and leaving.</summary>
    public sealed class Wanderer : Component
    {
        public Vector2 Home;
        public float Radius;
        public float Phase;

        protected override void OnPhysicsStep()
        {
            Phase += 0.15f;
            transform.position = new Vector3(Home + new Vector2(MathF.Cos(Phase), MathF.Sin(Phase)) * Radius, -1);
        }
    }

    public sealed class Counter : Component
    {
        public int Inside;
        protected override void OnTriggerEnter(Collider2D other) => Inside++;
        protected override void OnTriggerExit(Collider2D other) => Inside--;
    }
}
