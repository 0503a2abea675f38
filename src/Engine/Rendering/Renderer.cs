using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Turns the live objects into the frame's draw list: world renderers sorted by sorting order,
/// then distance (far first), then creation; then each canvas in hierarchy order with the
/// opacity of its canvas groups (<see cref="DrawOrder"/>, <see cref="CanvasOrder"/>). Reuses its
/// buffers, so a steady frame allocates nothing.
/// </summary>
internal sealed class Renderer
{
    private struct WorldItem
    {
        public IDrawsInWorld Item;
        public int Order;
        public float Z;
        public long Serial;
        public Matrix3x2 Matrix;
    }

    private readonly World _world;
    private WorldItem[] _items = new WorldItem[256];
    private int _itemCount;
    private readonly List<Canvas> _canvases = new();
    private static readonly Color32 NoCamera = new(40, 40, 48);

    public Renderer(World world) => _world = world;

    public DrawList Frame { get; } = new();

    public void Build()
    {
        var frame = Frame;
        frame.Clear();
        var cam = _world.MainCamera;
        frame.ClearColor = cam?.backgroundColor ?? NoCamera;
        _itemCount = 0;
        _canvases.Clear();
        _stepFraction = _world.Time.FixedStepFraction;
        bool smooth = _world.Steps.Count > 0;
        foreach (var scene in Scenes())
            foreach (var root in scene.Roots)
                Collect(root, smooth, Vector2.Zero);

        SortItems();

        if (cam != null)
        {
            var p = cam.transform.position;
            float k = cam.UnitsToDesign;
            var view = Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(k);
            for (int i = 0; i < _itemCount; i++)
            {
                var ctx = new DrawContext(frame, _items[i].Matrix * view, 1f);
                _items[i].Item.Draw(ref ctx);
            }
        }
        Array.Clear(_items, 0, _itemCount);

        SortCanvases();
        foreach (var canvas in _canvases) EmitInterface(canvas.gameObject, 1f);
        frame.FoldBackdrop(_world.Options.DesignWidth, _world.Options.DesignHeight);
    }

    private Scene[] _sceneBuf = new Scene[2];

    private Scene[] Scenes()
    {
        _sceneBuf[0] = _world.Scenes.ActiveScene;
        _sceneBuf[1] = _world.Scenes.SurvivorScene;
        return _sceneBuf;
    }

    private WorldItem[] _scratch = new WorldItem[256];

    private readonly (int Order, float Z)[] _keys = new (int, float)[8];
    private readonly int[] _bucketStart = new int[9];

    // Most scenes use a few layers (sorting order and depth) and keep creation order within each:
    // then a stable bucket pass does it in linear time. Otherwise a merge sort.
    private void SortItems()
    {
        int n = _itemCount;
        if (n < 2) return;
        if (_scratch.Length < n) _scratch = new WorldItem[_items.Length];
        int keys = 0;
        bool serialOrdered = true;
        for (int i = 0; i < n && keys <= _keys.Length; i++)
        {
            ref var it = ref _items[i];
            int k = 0;
            while (k < keys && (_keys[k].Order != it.Order || _keys[k].Z != it.Z)) k++;
            if (k == keys)
            {
                if (keys == _keys.Length) { keys++; break; }
                _keys[keys++] = (it.Order, it.Z);
            }
            if (i > 0 && it.Serial < _items[i - 1].Serial) serialOrdered = false;
        }
        if (keys <= _keys.Length && serialOrdered)
        {
            BucketSort(n, keys);
            return;
        }
        MergeSort(n);
    }

    private void BucketSort(int n, int keys)
    {
        // Order the layers themselves, then deal the items out in their order of arrival.
        for (int i = 1; i < keys; i++)
        {
            var k = _keys[i];
            int j = i - 1;
            while (j >= 0 && (_keys[j].Order > k.Order || (_keys[j].Order == k.Order && _keys[j].Z < k.Z)))
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = k;
        }
        Array.Clear(_bucketStart);
        for (int i = 0; i < n; i++) _bucketStart[KeyIndex(_items[i], keys) + 1]++;
        for (int b = 1; b <= keys; b++) _bucketStart[b] += _bucketStart[b - 1];
        for (int i = 0; i < n; i++) _scratch[_bucketStart[KeyIndex(_items[i], keys)]++] = _items[i];
        Array.Copy(_scratch, _items, n);
        Array.Clear(_scratch, 0, n);
    }

    private int KeyIndex(in WorldItem it, int keys)
    {
        for (int k = 0; k < keys; k++)
            if (_keys[k].Order == it.Order && _keys[k].Z == it.Z) return k;
        return keys - 1;
    }

    // A bottom-up merge sort: stable, n log n, and it allocates nothing once its buffer has grown.
    private void MergeSort(int n)
    {
        var src = _items;
        var dst = _scratch;
        for (int width = 1; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = Before(src[j], src[i]) ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            (src, dst) = (dst, src);
        }
        if (!ReferenceEquals(src, _items)) Array.Copy(src, _items, n);
        Array.Clear(_scratch, 0, Math.Min(_scratch.Length, n));
    }

    private static bool Before(in WorldItem a, in WorldItem b) =>
        new DrawOrder(a.Order, a.Z, a.Serial).IsBefore(new DrawOrder(b.Order, b.Z, b.Serial));

    private float _stepFraction;

    // What the physics steps move is drawn between its last two step positions; its children go
    // with it (the offset of the nearest such object is in world units, so it is not added up).
    private void Collect(GameObject o, bool smooth, Vector2 offset)
    {
        if (!o.activeInHierarchy) return;
        if (smooth && o.transform.StepSlot >= 0 && _world.Steps.TryOffset(o.transform, _stepFraction, out var own))
            offset = own;
        var comps = o.Components;
        // The object is active, so a component only needs to be alive and enabled.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._alive || !c.enabled) continue;
            if (c is Canvas canvas)
            {
                _canvases.Add(canvas);
                return;
            }
            if (c.DrawsInWorld)
            {
                var d = (IDrawsInWorld)c;
                Push(d, c, d.worldSortingOrder, offset);
            }
        }
        var kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].gameObject, smooth, offset);
    }

    private void Push(IDrawsInWorld item, Component c, int order, Vector2 offset)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        var m = c.transform.localToWorldMatrix;
        var plane = PlaneMath.PlaneOf(m);
        plane.M31 += offset.X;
        plane.M32 += offset.Y;
        _items[_itemCount++] = new WorldItem { Item = item, Order = order, Z = m.M43, Serial = c.gameObject.Serial, Matrix = plane };
    }

    private void SortCanvases() => CanvasOrder.Sort(_canvases);

    private void EmitInterface(GameObject o, float alpha)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        var ctx = new DrawContext(Frame, PlaneMath.PlaneOf(o.transform.localToWorldMatrix), alpha);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.StylesDrawing && c.isActiveAndEnabled) ((IDrawStyle)c).Style(ref ctx);
        }
        if (ctx.Alpha > 0.001f)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.DrawsOnCanvas && c.isActiveAndEnabled) ((IDrawsOnCanvas)c).Draw(ref ctx);
            }
        }
        // Opacity carries down to the children; a pressed or greyed look is the object's own.
        var kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++) EmitInterface(kids[i].gameObject, ctx.Alpha);
    }
}
