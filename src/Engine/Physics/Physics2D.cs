using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Trigger detection and pointer picking over the live colliders. The broad phase is a sweep
/// along x over colliders kept sorted by their left edge (insertion sort: they barely move between
/// steps), so a step costs about n log n rather than n². Pairs live in two reused sets: a step in
/// which nothing begins or ends allocates nothing.
/// </summary>
public sealed class Physics2D
{
    private readonly World _world;
    private readonly List<Collider2D> _all = new();
    private readonly Dictionary<int, Collider2D> _byId = new();
    private Collider2D[] _sorted = new Collider2D[64];
    private int _sortedCount;
    private HashSet<long> _pairs = new();
    private HashSet<long> _nextPairs = new();
    private readonly List<long> _events = new();
    private int _nextId = 1;

    internal Physics2D(World world) => _world = world;

    public int ColliderCount => _all.Count;

    internal void Register(Collider2D c)
    {
        c.Id = _nextId++;
        _all.Add(c);
        _byId[c.Id] = c;
    }

    internal void Unregister(Collider2D c)
    {
        _all.Remove(c);
        _byId.Remove(c.Id);
    }

    private static bool Participates(Collider2D c) => c.isActiveAndEnabled;

    /// <summary>Finds the pairs that began or ended overlapping since the last step and reports them.</summary>
    internal void DetectTriggers()
    {
        // Gather the live colliders, refresh their geometry, keep the array sorted by left edge.
        _sortedCount = 0;
        if (_sorted.Length < _all.Count) _sorted = new Collider2D[Math.Max(_all.Count, _sorted.Length * 2)];
        foreach (var c in _all)
        {
            if (!Participates(c)) continue;
            c.Refresh();
            _sorted[_sortedCount++] = c;
        }
        for (int i = 1; i < _sortedCount; i++)
        {
            var item = _sorted[i];
            float key = item.Aabb.X;
            int j = i - 1;
            while (j >= 0 && _sorted[j].Aabb.X > key)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = item;
        }

        _nextPairs.Clear();
        for (int i = 0; i < _sortedCount; i++)
        {
            var a = _sorted[i];
            float right = a.Aabb.XMax;
            for (int j = i + 1; j < _sortedCount; j++)
            {
                var b = _sorted[j];
                if (b.Aabb.X > right) break;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (b.Aabb.Y > a.Aabb.YMax || a.Aabb.Y > b.Aabb.YMax) continue;
                if (Related(a, b)) continue;
                if (!a.Overlaps(b)) continue;
                _nextPairs.Add(Key(a.Id, b.Id));
            }
        }

        // Exits first (in a stable order), then entries.
        _events.Clear();
        foreach (var k in _pairs)
            if (!_nextPairs.Contains(k)) _events.Add(k);
        _events.Sort();
        foreach (var k in _events) Dispatch(k, enter: false);
        _events.Clear();
        foreach (var k in _nextPairs)
            if (!_pairs.Contains(k)) _events.Add(k);
        _events.Sort();
        foreach (var k in _events) Dispatch(k, enter: true);
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // Colliders of one object, or of an object and its own descendants, move as one body.
    private static bool Related(Collider2D a, Collider2D b)
    {
        var ta = a.transform;
        var tb = b.transform;
        return ta == tb || ta.IsChildOf(tb) || tb.IsChildOf(ta);
    }

    private void Dispatch(long key, bool enter)
    {
        if (!_byId.TryGetValue((int)(key >> 32), out var a) || !_byId.TryGetValue((int)(key & 0xffffffff), out var b)) return;
        if (!a.IsAlive || !b.IsAlive) return;
        Send(a, b, enter);
        Send(b, a, enter);
    }

    private void Send(Collider2D self, Collider2D other, bool enter)
    {
        var list = self.gameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Moments & MomentFlags.Trigger) == 0 || !c.isActiveAndEnabled) continue;
            _world.Guard(c, enter ? World.Moment.TriggerEnter : World.Moment.TriggerExit, other);
        }
    }

    /// <summary>The topmost non-trigger collider containing the world point, or null.</summary>
    public Collider2D? Pick(Vector2 worldPoint)
    {
        Collider2D? best = null;
        int bestOrder = int.MinValue;
        float bestZ = float.MaxValue;
        long bestSerial = long.MinValue;
        foreach (var c in _all)
        {
            if (c.isTrigger || !Participates(c) || !c.OverlapPoint(worldPoint)) continue;
            int order = c.GetComponent<ShapeRenderer>()?.sortingOrder ?? 0;
            float z = c.transform.position.Z;
            long serial = c.gameObject.Serial;
            // Drawn later means on top: higher sorting order, then nearer (smaller z), then created later.
            bool better = best is null || order > bestOrder || (order == bestOrder && (z < bestZ || (z == bestZ && serial > bestSerial)));
            if (!better) continue;
            best = c;
            bestOrder = order;
            bestZ = z;
            bestSerial = serial;
        }
        return best;
    }

    public Collider2D? OverlapPoint(Vector2 worldPoint) => Pick(worldPoint);

    /// <summary>Pairs currently overlapping, for tests and diagnostics.</summary>
    public int OverlapCount => _pairs.Count;
}
