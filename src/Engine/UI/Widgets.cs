using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Marks the root of the interface. Everything under it is drawn after the world, in hierarchy
/// order, in design units (origin at the centre, y up), and is not moved by the camera.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order draw on top of lower ones.</summary>
    public int sortingOrder { get; set; }
}

/// <summary>The rectangle of an interface element: a size around the object's pivot (its centre).</summary>
public sealed class RectTransform : Component
{
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>The position relative to the parent's centre; the same as the local x and y.</summary>
    public Vector2 anchoredPosition
    {
        get => new(transform.localPosition.X, transform.localPosition.Y);
        set => transform.localPosition = new Vector3(value.X, value.Y, transform.localPosition.Z);
    }

    public Vector3 localPosition
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }


    /// <summary>The rectangle in design units (the bounding box when turned).</summary>
    public RectF DesignRect
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var h = sizeDelta / 2;
            var a = PlaneMath.TransformPoint(new(-h.X, -h.Y), m);
            var b = PlaneMath.TransformPoint(new(h.X, -h.Y), m);
            var c = PlaneMath.TransformPoint(new(h.X, h.Y), m);
            var d = PlaneMath.TransformPoint(new(-h.X, h.Y), m);
            return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    public bool ContainsDesignPoint(Vector2 p)
    {
        var m = transform.localToWorldMatrix;
        var m2 = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(m2, out var inv)) return false;
        var local = Vector2.Transform(p, inv);
        var h = sizeDelta / 2;
        return local.X >= -h.X && local.X <= h.X && local.Y >= -h.Y && local.Y <= h.Y;
    }
}

/// <summary>Multiplies the opacity of everything under its object.</summary>
public sealed class CanvasGroup : Component, IDrawStyle
{
    public float alpha { get; set; } = 1f;
    public bool blocksRaycasts { get; set; } = true;

    void IDrawStyle.Style(ref DrawContext ctx) => ctx.Alpha *= Math.Clamp(alpha, 0, 1);
}

/// <summary>Base of drawn interface elements; a raycast target takes the pointer from the world.</summary>
public abstract class Graphic : Component
{
    public Color32 color { get; set; } = Color32.White;
    public bool raycastTarget { get; set; } = true;
    private RectTransform? _rect;

    public RectTransform rectTransform => _rect is { IsAlive: true } ? _rect : _rect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

/// <summary>A filled (optionally rounded, outlined) rectangle, or vector art fitted into the rectangle.</summary>
public sealed class UIImage : Graphic, IDrawsOnCanvas
{
    public float cornerRadius { get; set; }
    public Color32 outlineColor { get; set; }
    public float outlineWidth { get; set; }
    /// <summary>When set, drawn centred in the rectangle at <see cref="artScale"/> instead of the plain rectangle.</summary>
    public VectorArt? art { get; set; }
    public float artScale { get; set; } = 1f;

    public void Draw(ref DrawContext ctx)
    {
        var size = rectTransform.sizeDelta;
        if (art != null)
        {
            ref var v = ref ctx.Add();
            v.Kind = DrawKind.Vector;
            v.Art = art;
            v.Transform = Matrix3x2.CreateScale(artScale) * ctx.Transform;
            v.Color = ctx.ArtTint(color.A);
            return;
        }
        if (color.A == 0 && outlineWidth <= 0) return;
        ref var d = ref ctx.Add();
        d.Kind = DrawKind.Rect;
        d.Rect = RectF.FromCenter(Vector2.Zero, size);
        d.Transform = ctx.Transform;
        d.Color = ctx.Look(color);
        d.CornerRadius = cornerRadius;
        d.OutlineColor = outlineColor.WithAlpha(ctx.Alpha);
        d.OutlineWidth = outlineWidth;
    }
}

/// <summary>A decoded picture stretched over the rectangle.</summary>
public sealed class RawImage : Graphic, IDrawsOnCanvas
{
    public ImageData? texture { get; set; }

    public void Draw(ref DrawContext ctx)
    {
        if (texture is null) return;
        ref var d = ref ctx.Add();
        d.Kind = DrawKind.Image;
        d.Image = texture;
        d.Rect = RectF.FromCenter(Vector2.Zero, rectTransform.sizeDelta);
        d.Transform = ctx.Transform;
        d.Color = color.WithAlpha(ctx.Alpha);
    }
}

/// <summary>One line (or a few) of text inside the rectangle.</summary>
public sealed class Label : Graphic, IDrawsOnCanvas
{
    public Label() => raycastTarget = false;

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 48f;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    public Color32 outlineColor { get; set; } = new(0, 0, 0, 0);
    public float outlineWidth { get; set; }

    public void Draw(ref DrawContext ctx)
    {
        if (string.IsNullOrEmpty(text)) return;
        ref var d = ref ctx.Add();
        d.Kind = DrawKind.Text;
        d.Text = text;
        d.FontSize = fontSize;
        d.Align = alignment;
        d.Rect = RectF.FromCenter(Vector2.Zero, rectTransform.sizeDelta);
        d.Transform = ctx.Transform;
        d.Color = ctx.Look(color);
        d.OutlineColor = outlineColor.WithAlpha(ctx.Alpha);
        d.OutlineWidth = outlineWidth;
    }
}

/// <summary>
/// A clickable element. A press over it and a release over it, while it is interactable, calls
/// its click listeners. Its look comes from the graphics of its object: held down it shrinks a
/// little about its centre, and a non-interactable button greys them.
/// </summary>
public sealed class Button : Component, IDrawStyle
{
    /// <summary>Vector art on a non-interactable button is tinted with this.</summary>
    internal static readonly Color32 GreyedArtTint = new(200, 200, 200);

    /// <summary>A colour of a non-interactable button: its lightness, washed towards light grey.</summary>
    internal static Color32 GreyedLook(Color32 c)
    {
        int l = (c.R * 3 + c.G * 6 + c.B) / 10;
        l = (l + 200) / 2;
        return new Color32((byte)l, (byte)l, (byte)l, c.A);
    }

    void IDrawStyle.Style(ref DrawContext ctx)
    {
        if (Pressed && interactable) ctx.Transform = Matrix3x2.CreateScale(0.93f) * ctx.Transform;
        if (!interactable) ctx.Greyed = true;
    }

    private readonly List<Action> _listeners = new();

    public bool interactable { get; set; } = true;

    /// <summary>Whether the keyboard focus and switch scanning visit it; false for what only a pointer should reach (an advert's creative).</summary>
    public bool takesFocus { get; set; } = true;

    internal bool Pressed;

    public ButtonClickedEvent onClick => new(this);

    public readonly struct ButtonClickedEvent
    {
        private readonly Button _b;
        internal ButtonClickedEvent(Button b) => _b = b;
        public void AddListener(Action a) => _b._listeners.Add(a);
        public int Count => _b._listeners.Count;
    }

    /// <summary>Runs the listeners, as a click does.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                World.ReportException(e, this);
            }
        }
    }
}

/// <summary>A horizontal bar showing a value between its minimum and maximum.</summary>
public sealed class Slider : Graphic, IDrawsOnCanvas
{
    private float _value;

    public Slider() => raycastTarget = false;

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, minValue, maxValue);
    }
    public Color32 fillColor { get; set; } = new(255, 196, 0);
    public Color32 outlineColor { get; set; } = new(60, 40, 20);
    public float normalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0;

    public void Draw(ref DrawContext ctx)
    {
        var size = rectTransform.sizeDelta;
        float r = size.Y / 2;
        ref var track = ref ctx.Add();
        track.Kind = DrawKind.Rect;
        track.Rect = RectF.FromCenter(Vector2.Zero, size);
        track.Transform = ctx.Transform;
        track.Color = color.WithAlpha(ctx.Alpha);
        track.CornerRadius = r;
        track.OutlineColor = outlineColor.WithAlpha(ctx.Alpha);
        track.OutlineWidth = 4;
        float inset = 6;
        float w = (size.X - inset * 2) * normalizedValue;
        if (w <= 1) return;
        ref var fill = ref ctx.Add();
        fill.Kind = DrawKind.Rect;
        fill.Rect = new RectF(-size.X / 2 + inset, -size.Y / 2 + inset, MathF.Max(w, size.Y - inset * 2), size.Y - inset * 2);
        fill.Transform = ctx.Transform;
        fill.Color = fillColor.WithAlpha(ctx.Alpha);
        fill.CornerRadius = r - inset;
    }
}
