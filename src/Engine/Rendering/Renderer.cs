using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Turns the live objects into the frame's draw list: world renderers sorted by sorting order,
/// then distance (far first), then creation; then each canvas in hierarchy order with the
/// opacity of its canvas groups. Also answers which interface element is under a point, using
/// the same order. Reuses its buffers, so a steady frame allocates nothing.
/// </summary>
internal sealed class Renderer
{
    private struct WorldItem
    {
        public Component Item;
        public int Order;
        public float Z;
        public long Serial;
        public Matrix3x2 Matrix;
    }

    private readonly World _world;
    private WorldItem[] _items = new WorldItem[256];
    private int _itemCount;
    private readonly List<Canvas> _canvases = new();
    private static readonly Color32 Disabled = new(200, 200, 200);

    public Renderer(World world) => _world = world;

    public DrawList Frame { get; } = new();

    public void Build()
    {
        var frame = Frame;
        frame.Clear();
        var cam = _world.MainCamera;
        frame.ClearColor = cam?.backgroundColor ?? new Color32(40, 40, 48);
        _itemCount = 0;
        _canvases.Clear();
        foreach (var scene in Scenes())
            foreach (var root in scene.Roots)
                Collect(root);

        SortItems();

        if (cam != null)
        {
            var p = cam.transform.position;
            float k = cam.UnitsToDesign;
            var view = Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(k);
            for (int i = 0; i < _itemCount; i++) EmitWorld(_items[i].Item, _items[i].Matrix * view);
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

    private static bool Before(in WorldItem a, in WorldItem b)
    {
        if (a.Order != b.Order) return a.Order < b.Order;
        if (a.Z != b.Z) return a.Z > b.Z;
        return a.Serial < b.Serial;
    }

    private void Collect(GameObject o)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        // The object is active, so a component only needs to be alive and enabled.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._alive || !c.enabled) continue;
            switch (c)
            {
                case Canvas canvas:
                    _canvases.Add(canvas);
                    return;
                case ShapeRenderer sr:
                    Push(c, sr.sortingOrder);
                    break;
                case ParticleBurst:
                    Push(c, 1000);
                    break;
            }
        }
        var kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].gameObject);
    }

    private void Push(Component c, int order)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        var m = c.transform.localToWorldMatrix;
        _items[_itemCount++] = new WorldItem { Item = c, Order = order, Z = m.M43, Serial = c.gameObject.Serial, Matrix = Flat(m) };
    }

    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static Matrix3x2 Flat(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    private void EmitWorld(Component c, Matrix3x2 m)
    {
        if (c is ShapeRenderer sr)
        {
            if (sr.art is null || sr.opacity <= 0) return;
            ref var d = ref Frame.Add();
            d.Kind = DrawKind.Vector;
            d.Art = sr.art;
            d.Transform = m;
            d.Color = Color32.White.WithAlpha(sr.opacity);
        }
        else if (c is ParticleBurst pb)
        {
            EmitParticles(pb, m, 1f);
        }
    }

    private void EmitParticles(ParticleBurst pb, Matrix3x2 m, float alpha)
    {
        if (pb.Live == 0) return;
        foreach (ref var p in pb.Particles.AsSpan())
        {
            if (p.Age < 0 || p.Age >= pb.lifetime) continue;
            float fade = p.Age > pb.lifetime * 0.7f ? 1f - (p.Age - pb.lifetime * 0.7f) / (pb.lifetime * 0.3f) : 1f;
            ref var d = ref Frame.Add();
            d.Kind = DrawKind.Rect;
            d.Rect = RectF.FromCenter(Vector2.Zero, p.Round ? new Vector2(p.Size) : new Vector2(p.Size, p.Size * 0.55f));
            d.CornerRadius = p.Round ? p.Size / 2 : 3;
            d.Color = p.Color.WithAlpha(alpha * fade);
            d.Transform = Matrix3x2.CreateRotation(p.Angle * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Pos) * m;
        }
    }

    private void EmitInterface(GameObject o, float alpha)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) alpha *= Math.Clamp(g.alpha, 0, 1);
        if (alpha > 0.001f)
        {
            Button? button = null;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button b && b.isActiveAndEnabled) button = b;
            var m = Flat(o.transform.localToWorldMatrix);
            if (button is { Pressed: true, interactable: true })
            {
                // A pressed button shrinks a little about its centre.
                m = Matrix3x2.CreateScale(0.93f) * m;
            }
            bool grey = button is { interactable: false };
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.isActiveAndEnabled) continue;
                switch (c)
                {
                    case UIImage img: EmitImage(img, m, alpha, grey); break;
                    case RawImage raw: EmitRaw(raw, m, alpha); break;
                    case Slider s: EmitSlider(s, m, alpha); break;
                    case Label l: EmitLabel(l, m, alpha, grey); break;
                    case ParticleBurst pb: EmitParticles(pb, m, alpha); break;
                }
            }
        }
        var kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++) EmitInterface(kids[i].gameObject, alpha);
    }

    private static Color32 Grey(Color32 c)
    {
        int l = (c.R * 3 + c.G * 6 + c.B) / 10;
        l = (l + 200) / 2;
        return new Color32((byte)l, (byte)l, (byte)l, c.A);
    }

    private void EmitImage(UIImage img, Matrix3x2 m, float alpha, bool grey)
    {
        var size = img.rectTransform.sizeDelta;
        if (img.art != null)
        {
            ref var v = ref Frame.Add();
            v.Kind = DrawKind.Vector;
            v.Art = img.art;
            v.Transform = Matrix3x2.CreateScale(img.artScale) * m;
            v.Color = (grey ? Disabled : Color32.White).WithAlpha(alpha * img.color.A / 255f);
            return;
        }
        if (img.color.A == 0 && img.outlineWidth <= 0) return;
        ref var d = ref Frame.Add();
        d.Kind = DrawKind.Rect;
        d.Rect = RectF.FromCenter(Vector2.Zero, size);
        d.Transform = m;
        d.Color = (grey ? Grey(img.color) : img.color).WithAlpha(alpha);
        d.CornerRadius = img.cornerRadius;
        d.OutlineColor = img.outlineColor.WithAlpha(alpha);
        d.OutlineWidth = img.outlineWidth;
    }

    private void EmitRaw(RawImage raw, Matrix3x2 m, float alpha)
    {
        if (raw.texture is null) return;
        ref var d = ref Frame.Add();
        d.Kind = DrawKind.Image;
        d.Image = raw.texture;
        d.Rect = RectF.FromCenter(Vector2.Zero, raw.rectTransform.sizeDelta);
        d.Transform = m;
        d.Color = raw.color.WithAlpha(alpha);
    }

    private void EmitSlider(Slider s, Matrix3x2 m, float alpha)
    {
        var size = s.rectTransform.sizeDelta;
        float r = size.Y / 2;
        ref var track = ref Frame.Add();
        track.Kind = DrawKind.Rect;
        track.Rect = RectF.FromCenter(Vector2.Zero, size);
        track.Transform = m;
        track.Color = s.color.WithAlpha(alpha);
        track.CornerRadius = r;
        track.OutlineColor = s.outlineColor.WithAlpha(alpha);
        track.OutlineWidth = 4;
        float inset = 6;
        float w = (size.X - inset * 2) * s.normalizedValue;
        if (w <= 1) return;
        ref var fill = ref Frame.Add();
        fill.Kind = DrawKind.Rect;
        fill.Rect = new RectF(-size.X / 2 + inset, -size.Y / 2 + inset, MathF.Max(w, size.Y - inset * 2), size.Y - inset * 2);
        fill.Transform = m;
        fill.Color = s.fillColor.WithAlpha(alpha);
        fill.CornerRadius = r - inset;
    }

    private void EmitLabel(Label l, Matrix3x2 m, float alpha, bool grey)
    {
        if (string.IsNullOrEmpty(l.text)) return;
        ref var d = ref Frame.Add();
        d.Kind = DrawKind.Text;
        d.Text = l.text;
        d.FontSize = l.fontSize;
        d.Align = l.alignment;
        d.Rect = RectF.FromCenter(Vector2.Zero, l.rectTransform.sizeDelta);
        d.Transform = m;
        d.Color = (grey ? Grey(l.color) : l.color).WithAlpha(alpha);
        d.OutlineColor = l.outlineColor.WithAlpha(alpha);
        d.OutlineWidth = l.outlineWidth;
    }

    // ------------------------------------------------------------------ hit testing

    private Graphic? _hit;

    /// <summary>The raycast target drawn last under the design-space point, or null.</summary>
    public Graphic? HitTestInterface(Vector2 design)
    {
        _hit = null;
        _canvases.Clear();
        foreach (var scene in Scenes())
            foreach (var root in scene.Roots)
                FindCanvases(root);
        SortCanvases();
        foreach (var canvas in _canvases) HitWalk(canvas.gameObject, design, true);
        _canvases.Clear();
        return _hit;
    }

    private void FindCanvases(GameObject o)
    {
        if (!o.activeInHierarchy) return;
        var canvas = o.GetComponent<Canvas>();
        if (canvas is { isActiveAndEnabled: true })
        {
            _canvases.Add(canvas);
            return;
        }
        var kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++) FindCanvases(kids[i].gameObject);
    }

    private void HitWalk(GameObject o, Vector2 p, bool blocks)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { blocksRaycasts: false } g && g.isActiveAndEnabled) blocks = false;
        if (blocks)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { raycastTarget: true } g && g.isActiveAndEnabled && g.rectTransform.ContainsDesignPoint(p))
                    _hit = g;
            }
        }
        var kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++) HitWalk(kids[i].gameObject, p, blocks);
    }
}
