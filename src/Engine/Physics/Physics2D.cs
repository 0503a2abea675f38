using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Trigger detection and pointer picking over the live colliders. The broad phase is a uniform
/// grid sized to the colliders, so a step costs about n rather than n². Pairs live in two reused
/// sets: a step in which nothing begins or ends allocates nothing.
/// </summary>
public sealed class Physics2D
{
    private readonly World _world;
    private readonly List<Collider2D> _all = new();
    // Ids are handed out in sequence and never reused, so a plain array finds a collider by id.
    private Collider2D?[] _byId = new Collider2D?[256];
    private Collider2D[] _sorted = new Collider2D[64];
    private int _sortedCount;
    private HashSet<long> _pairs = new();
    private HashSet<long> _nextPairs = new();
    private readonly List<long> _events = new();
    private int _nextId = 1;
    // Set when a collider stopped taking part (disabled, hidden, destroyed); it leaves at the next step.
    private bool _left;

    internal Physics2D(World world) => _world = world;

    internal void Register(Collider2D c)
    {
        c.Id = _nextId++;
        _all.Add(c);
        if (c.Id >= _byId.Length) Array.Resize(ref _byId, Math.Max(c.Id + 1, _byId.Length * 2));
        _byId[c.Id] = c;
    }

    internal void Unregister(Collider2D c)
    {
        _all.Remove(c);
        _byId[c.Id] = null;
    }

    private static bool Participates(Collider2D c) => c.isActiveAndEnabled;

    // Colliders join when enabled and leave when disabled, so a step never polls every one of them.
    internal void Enter(Collider2D c)
    {
        if (c.InSweep) return;
        if (_sortedCount == _sorted.Length) Array.Resize(ref _sorted, _sorted.Length * 2);
        if (_boxes.Length < _sorted.Length)
        {
            Array.Resize(ref _boxes, _sorted.Length);
            Array.Resize(ref _triggers, _sorted.Length);
        }
        c.Slot = _sortedCount;
        _sorted[_sortedCount++] = c;
        c.InSweep = true;
        Moved(c);
    }

    private readonly List<Collider2D> _moved = new();

    internal void Moved(Collider2D c)
    {
        if (c.Moved) return;
        c.Moved = true;
        _moved.Add(c);
    }

    /// <summary>A collider stopped taking part: the next step ends the pairs it was in.</summary>
    internal void ColliderDisabled() => _left = true;

    /// <summary>Finds the pairs that began or ended overlapping since the last step and reports them.</summary>
    internal void DetectTriggers()
    {
        if (_left)
        {
            _left = false;
            int kept = 0;
            for (int i = 0; i < _sortedCount; i++)
            {
                var c = _sorted[i];
                if (Participates(c))
                {
                    _boxes[kept] = _boxes[i];
                    _triggers[kept] = _triggers[i];
                    c.Slot = kept;
                    _sorted[kept++] = c;
                }
                else
                {
                    c.InSweep = false;
                    c.Slot = -1;
                }
            }
            Array.Clear(_sorted, kept, _sortedCount - kept);
            _sortedCount = kept;
        }
        // Only what moved (or changed shape) since the last step is worked out again.
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.Moved = false;
            // A collider that left has no slot; only those taking part are here.
            if (c.Slot < 0) continue;
            c.Refresh();
            _boxes[c.Slot] = c.Aabb;
            _triggers[c.Slot] = c.isTrigger;
        }
        _moved.Clear();
        float sizeSum = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < _sortedCount; i++)
        {
            var b = _boxes[i];
            sizeSum += MathF.Max(b.Width, b.Height);
            min = Vector2.Min(min, new Vector2(b.X, b.Y));
            max = Vector2.Max(max, new Vector2(b.XMax, b.YMax));
        }
        _nextPairs.Clear();
        if (_sortedCount > 1) FindPairs(sizeSum / _sortedCount, min, max);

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

    // Uniform grid over the colliders' extent: a cell about twice the mean collider size holds a
    // handful of colliders, so the pairs tested grow with the number of colliders, not its square.
    private int[] _cellHead = new int[1024];
    private int[] _entryIndex = new int[256];
    private int[] _entryNext = new int[256];
    private (int X0, int Y0, int X1, int Y1)[] _cells = new (int, int, int, int)[64];
    // What the pair search reads most, side by side in memory rather than spread over the colliders.
    private RectF[] _boxes = new RectF[64];
    private bool[] _triggers = new bool[64];

    private void FindPairs(float meanSize, Vector2 min, Vector2 max)
    {
        float cell = MathF.Max(16f, meanSize * 2f);
        // Far-apart outliers would make a huge sparse grid: grow the cells instead.
        int budget = Math.Max(1024, _sortedCount * 8);
        while ((MathF.Floor((max.X - min.X) / cell) + 1) * (MathF.Floor((max.Y - min.Y) / cell) + 1) > budget) cell *= 2f;
        float inv = 1f / cell;
        int w = (int)MathF.Floor((max.X - min.X) * inv) + 1;
        int h = (int)MathF.Floor((max.Y - min.Y) * inv) + 1;
        if (_cellHead.Length < w * h) _cellHead = new int[Math.Max(w * h, _cellHead.Length * 2)];
        Array.Fill(_cellHead, -1, 0, w * h);
        if (_cells.Length < _sortedCount) _cells = new (int, int, int, int)[_sorted.Length];
        int entries = 0;
        for (int i = 0; i < _sortedCount; i++)
        {
            var b = _boxes[i];
            int x0 = Math.Clamp((int)((b.X - min.X) * inv), 0, w - 1), y0 = Math.Clamp((int)((b.Y - min.Y) * inv), 0, h - 1);
            int x1 = Math.Clamp((int)((b.XMax - min.X) * inv), 0, w - 1), y1 = Math.Clamp((int)((b.YMax - min.Y) * inv), 0, h - 1);
            _cells[i] = (x0, y0, x1, y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    if (entries == _entryIndex.Length)
                    {
                        Array.Resize(ref _entryIndex, entries * 2);
                        Array.Resize(ref _entryNext, entries * 2);
                    }
                    int c = y * w + x;
                    _entryIndex[entries] = i;
                    _entryNext[entries] = _cellHead[c];
                    _cellHead[c] = entries++;
                }
        }
        // Each trigger asks the cells it covers; pairs without a trigger are never looked at.
        for (int i = 0; i < _sortedCount; i++)
        {
            if (!_triggers[i]) continue;
            var ca = _cells[i];
            var boxA = _boxes[i];
            for (int cy = ca.Y0; cy <= ca.Y1; cy++)
                for (int cx = ca.X0; cx <= ca.X1; cx++)
                    for (int e = _cellHead[cy * w + cx]; e >= 0; e = _entryNext[e])
                    {
                        int j = _entryIndex[e];
                        // Two triggers meet from both sides: take the pair from the first only.
                        if (j == i || (j < i && _triggers[j])) continue;
                        var cb = _cells[j];
                        // Test each pair once, in the first cell the two share.
                        if (Math.Max(ca.X0, cb.X0) != cx || Math.Max(ca.Y0, cb.Y0) != cy) continue;
                        if (!boxA.Overlaps(_boxes[j])) continue;
                        var a = _sorted[i];
                        var b = _sorted[j];
                        if (Related(a, b) || !a.Overlaps(b)) continue;
                        long key = Key(a.Id, b.Id);
                        // A pair begins only once both sides have had their first frame, so an
                        // overlap that exists when a level is built is reported after set-up, not lost.
                        if (!_pairs.Contains(key) && (AwaitsFirstFrame(a) || AwaitsFirstFrame(b))) continue;
                        _nextPairs.Add(key);
                    }
        }
    }

    private static bool AwaitsFirstFrame(Collider2D c)
    {
        var list = c.gameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var k = list[i];
            if ((k.Moments & MomentFlags.Trigger) != 0 && !k.Started && k.isActiveAndEnabled) return true;
        }
        return false;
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
        var a = _byId[(int)(key >> 32)];
        var b = _byId[(int)(key & 0xffffffff)];
        if (a is null || b is null || !a.IsAlive || !b.IsAlive) return;
        Send(a, b, enter);
        Send(b, a, enter);
    }

    private void Send(Collider2D self, Collider2D other, bool enter)
    {
        var list = self.gameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Moments & MomentFlags.Trigger) == 0 || !c.Started || !c.isActiveAndEnabled) continue;
            _world.Lifecycle.RunMoment(c, enter ? Lifecycle.Moment.TriggerEnter : Lifecycle.Moment.TriggerExit, other);
        }
    }

    /// <summary>The topmost non-trigger collider containing the world point (by <see cref="DrawOrder"/>), or null.</summary>
    public Collider2D? Pick(Vector2 worldPoint)
    {
        Collider2D? best = null;
        DrawOrder bestOrder = default;
        foreach (var c in _all)
        {
            if (c.isTrigger || !Participates(c) || !c.OverlapPoint(worldPoint)) continue;
            // What is drawn on top is what the pointer reaches.
            var order = DrawOrder.Of(c.gameObject);
            if (best != null && order.IsBefore(bestOrder)) continue;
            best = c;
            bestOrder = order;
        }
        return best;
    }
}
