using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>The palette: bright, friendly colours with a warm dark brown for outlines.</summary>
public static class Palette
{
    public static readonly Color32 Ink = new(59, 42, 32);
    public static readonly Color32 White = Color32.White;
    public static readonly Color32 Cream = new(255, 248, 231);
    public static readonly Color32 Sky = new(126, 205, 245);
    /// <summary>What the menus' cameras clear to, under their full-screen backdrops.</summary>
    public static readonly Color32 BehindBackdrop = new(135, 206, 235);
    public static readonly Color32 SkyDeep = new(66, 165, 230);
    public static readonly Color32 Grass = new(120, 200, 90);
    public static readonly Color32 Sun = new(255, 202, 40);
    public static readonly Color32 Orange = new(255, 145, 50);
    public static readonly Color32 Red = new(239, 83, 80);
    public static readonly Color32 Pink = new(255, 128, 171);
    public static readonly Color32 Purple = new(156, 110, 230);
    public static readonly Color32 Green = new(76, 190, 100);
    public static readonly Color32 Blue = new(60, 140, 240);
    public static readonly Color32 Shade = new(20, 30, 60, 150);
    public static readonly Color32 Gold = new(255, 193, 7);
}

/// <summary>
/// Builders for the interface: canvases, panels, labels and chunky rounded buttons a small hand
/// can hit. Everything is in design units (1920×1080, origin at the centre, y up).
/// </summary>
public static class UiKit
{
    /// <summary>The scene's main camera, clearing to <paramref name="clear"/> (seen only where nothing is drawn).</summary>
    public static GameObject MainCamera(Color32 clear, float z = 0)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        if (z != 0) cam.transform.localPosition = new Vector3(0, 0, z);
        cam.AddComponent<Camera>(c => c.backgroundColor = clear);
        return cam;
    }

    public static GameObject Canvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>(c => c.sortingOrder = order);
        go.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(1920, 1080));
        return go;
    }

    /// <summary>An empty interface object with a rectangle.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 pos, Vector2 size, bool active = true)
    {
        var go = new GameObject(name, parent.transform, active);
        go.AddComponent<RectTransform>(r => r.sizeDelta = size);
        go.transform.localPosition = new Vector3(pos, 0);
        return go;
    }

    public static GameObject Panel(GameObject parent, string name, Vector2 pos, Vector2 size, Color32 color, float radius = 40,
        float outline = 8, bool active = true)
    {
        var go = Node(parent, name, pos, size, active);
        go.AddComponent<UIImage>(i =>
        {
            i.color = color;
            i.cornerRadius = radius;
            i.outlineColor = Palette.Ink;
            i.outlineWidth = outline;
        });
        return go;
    }

    /// <summary>A full-screen dimming layer that also keeps the pointer away from what is behind it.</summary>
    public static GameObject Shade(GameObject parent, string name, bool active = true)
    {
        var go = Node(parent, name, Vector2.Zero, new Vector2(1920, 1080), active);
        go.AddComponent<UIImage>(i => i.color = Palette.Shade);
        return go;
    }

    public static Label Text(GameObject parent, string name, string text, Vector2 pos, float size = 56, Vector2? box = null,
        Color32? color = null, bool outline = true, TextAlign align = TextAlign.Center)
    {
        var go = Node(parent, name, pos, box ?? new Vector2(900, size * 1.5f));
        return go.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = color ?? Palette.White;
            l.alignment = align;
            l.outlineColor = outline ? Palette.Ink : default;
            l.outlineWidth = outline ? MathF.Max(3, size / 12) : 0;
        });
    }

    /// <summary>A chunky rounded button with a caption (and an optional icon left of it).</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 pos, Vector2 size, Color32 color,
        Action onClick, VectorArt? icon = null, float fontSize = 60)
    {
        var go = Panel(parent, name, pos, size, color, MathF.Min(size.Y / 2, 48), 8);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        float textX = 0, textW = size.X - 40;
        var align = TextAlign.Center;
        if (icon != null)
        {
            // Icon and caption side by side, the pair centred in the button by the caption's
            // estimated width; the caption starts right of the icon and may use all the room up to
            // the button's edge, so a longer word than estimated still fits.
            float d = size.Y * 0.62f;
            float gap = caption.Length > 0 ? fontSize * 0.3f : 0;
            float room = size.X - d - gap - 48;
            float captionW = caption.Length > 0 ? MathF.Min(room, EstimatedWidth(caption, fontSize)) : 0;
            float iconX = -(d + gap + captionW) / 2 + d / 2;
            var ic = Node(go, "Icon", new Vector2(iconX, 0), new Vector2(d, d));
            ic.AddComponent<UIImage>(i => { i.art = icon; i.artScale = d / 100f; i.raycastTarget = false; });
            float left = iconX + d / 2 + gap - MathF.Max(3, fontSize / 12), right = size.X / 2 - 18;
            textX = (left + right) / 2;
            textW = right - left;
            align = TextAlign.Left;
        }
        if (caption.Length > 0)
            Text(go, "Label", caption, new Vector2(textX, 2), fontSize, new Vector2(textW, size.Y), align: align);
        return b;
    }

    /// <summary>About how wide a line is drawn: the Cyrillic face is broader than Comic Neue.</summary>
    public static float EstimatedWidth(string text, float fontSize) =>
        text.Length * fontSize * (text.Any(c => c is >= '\u0400' and < '\u0530') ? 0.68f : 0.55f);

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(GameObject parent, string name, VectorArt icon, Vector2 pos, float diameter, Color32 color, Action onClick)
    {
        var go = Panel(parent, name, pos, new Vector2(diameter, diameter), color, diameter / 2, 7);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        float d = diameter * 0.6f;
        var ic = Node(go, "Icon", Vector2.Zero, new Vector2(d, d));
        ic.AddComponent<UIImage>(i => { i.art = icon; i.artScale = d / 100f; i.raycastTarget = false; });
        return b;
    }

    /// <summary>
    /// A round on/off switch. Off it shows a grey disc with its symbol struck through; its first
    /// child, the on-indicator, covers that with a coloured disc and the plain symbol.
    /// </summary>
    public static GameObject Switch(GameObject parent, string name, VectorArt icon, Vector2 pos, float diameter, Color32 colour, Action onClick)
    {
        var symbol = icon.Transformed(Matrix3x2.CreateScale(0.6f)).Layers;
        var off = new List<VectorLayer> { new(SvgPath.Circle(0, 0, 50), new Color32(190, 190, 190), Palette.Ink, 6) };
        off.AddRange(symbol);
        off.Add(new VectorLayer("M -34 34 L 34 -34", new Color32(0, 0, 0, 0), Palette.Red, 12));
        var go = Node(parent, name, pos, new Vector2(diameter, diameter));
        go.AddComponent<UIImage>(i => { i.art = new VectorArt(off); i.artScale = diameter / 100f; });
        go.AddComponent<Button>().onClick.AddListener(onClick);

        var on = new List<VectorLayer> { new(SvgPath.Circle(0, 0, 50), colour, Palette.Ink, 6) };
        on.AddRange(symbol);
        var indicator = Node(go, "On", Vector2.Zero, new Vector2(diameter, diameter));
        indicator.AddComponent<UIImage>(i => { i.art = new VectorArt(on); i.artScale = diameter / 100f; i.raycastTarget = false; });
        return go;
    }

    /// <summary>Vector art shown in the interface, sized by <paramref name="scale"/> (icons are drawn in a 100-unit box).</summary>
    public static UIImage Picture(GameObject parent, string name, VectorArt art, Vector2 pos, float scale = 1f)
    {
        var b = art.Bounds;
        var go = Node(parent, name, pos, new Vector2(b.Width, b.Height) * scale);
        return go.AddComponent<UIImage>(i => { i.art = art; i.artScale = scale; i.raycastTarget = false; });
    }
}

/// <summary>Interface icons drawn in a 100×100 box centred on the origin, y up.</summary>
public static class Icons
{
    private static readonly Color32 Ink = Palette.Ink;
    private static VectorArt Art(params VectorLayer[] layers) => new(layers);
    private static VectorLayer Fill(string d, Color32 c, float w = 6) => new(d, c, Ink, w);

    public static readonly VectorArt Pause = Art(
        Fill(SvgPath.RoundedRect(-32, -38, 24, 76, 8), Palette.White),
        Fill(SvgPath.RoundedRect(8, -38, 24, 76, 8), Palette.White));

    public static readonly VectorArt Play = Art(
        Fill(SvgPath.Polygon(new(-26, -40), new(40, 0), new(-26, 40)), Palette.White));

    public static readonly VectorArt Home = Art(
        Fill(SvgPath.Polygon(new(-44, 2), new(0, 42), new(44, 2), new(32, 2), new(32, -40), new(-32, -40), new(-32, 2)), Palette.White),
        new VectorLayer(SvgPath.RoundedRect(-10, -40, 20, 30, 4), Palette.Orange, Ink, 4));

    public static readonly VectorArt Retry = RetryArrow();

    /// <summary>One step back, on every screen that has one: a plain arrow pointing left.</summary>
    public static readonly VectorArt Back = Art(
        Fill(SvgPath.Polygon(new(-42, 0), new(-4, 38), new(-4, 14), new(40, 14), new(40, -14), new(-4, -14), new(-4, -38)), Palette.White, 6));

    public static readonly VectorArt Next = Art(
        Fill(SvgPath.Polygon(new(-36, -38), new(8, 0), new(-36, 38)), Palette.White, 5),
        Fill(SvgPath.Polygon(new(-4, -38), new(40, 0), new(-4, 38)), Palette.White, 5));

    public static readonly VectorArt Music = Art(
        Fill("M -22 -30 L -22 30 L 34 42 L 34 -18", new Color32(0, 0, 0, 0), 10),
        Fill(SvgPath.Ellipse(-32, -30, 15, 12), Palette.White, 5),
        Fill(SvgPath.Ellipse(24, -18, 15, 12), Palette.White, 5));

    public static readonly VectorArt Sound = Art(
        Fill(SvgPath.Polygon(new(-42, -14), new(-22, -14), new(2, -36), new(2, 36), new(-22, 14), new(-42, 14)), Palette.White, 5),
        new VectorLayer("M 16 -18 Q 28 0 16 18", new Color32(0, 0, 0, 0), Palette.White, 8),
        new VectorLayer("M 28 -32 Q 48 0 28 32", new Color32(0, 0, 0, 0), Palette.White, 8));

    public static readonly VectorArt Coin = Art(
        Fill(SvgPath.Circle(0, 0, 44), Palette.Gold, 6),
        new VectorLayer(SvgPath.Circle(0, 0, 30), new Color32(255, 224, 100), new Color32(214, 150, 0), 5),
        new VectorLayer(SvgPath.RoundedRect(-6, -18, 12, 36, 5), new Color32(214, 150, 0)));

    public static readonly VectorArt Star = Art(Fill(StarPath(0, 0, 46, 20), Palette.Sun, 6));

    public static readonly VectorArt Heart = Art(
        Fill("M 0 -38 C -50 0 -46 40 -20 40 C -8 40 0 30 0 22 C 0 30 8 40 20 40 C 46 40 50 0 0 -38 Z", Palette.Red, 6));

    public static readonly VectorArt Gift = Art(
        Fill(SvgPath.RoundedRect(-38, -40, 76, 56, 6), Palette.Red, 6),
        Fill(SvgPath.RoundedRect(-44, 10, 88, 22, 6), Palette.Pink, 6),
        new VectorLayer(SvgPath.RoundedRect(-8, -40, 16, 72, 3), Palette.Sun, Ink, 4),
        Fill("M 0 32 C -30 56 -40 30 0 32 C 40 30 30 56 0 32 Z", Palette.Sun, 5));

    /// <summary>Two coins, one over the other: the reward doubled.</summary>
    public static readonly VectorArt TwoCoins = new(Coin.Translated(new Vector2(-16, -10)).Layers.Concat(Coin.Translated(new Vector2(16, 12)).Layers).ToArray());

    public static readonly VectorArt Link = Art(
        Fill(SvgPath.Circle(0, 0, 42), Palette.SkyDeep, 6),
        new VectorLayer(SvgPath.Ellipse(0, 0, 18, 42), new Color32(0, 0, 0, 0), Palette.White, 5),
        new VectorLayer("M -42 0 L 42 0 M -36 20 L 36 20 M -36 -20 L 36 -20", new Color32(0, 0, 0, 0), Palette.White, 5));

    // A round arrow: most of a ring, turning anticlockwise, with its head on the end of the ring.
    private static VectorArt RetryArrow()
    {
        const float r = 31f;
        const float from = 60f, sweep = 280f;
        var pts = new Vector2[32];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (from + sweep * i / (pts.Length - 1)) * MathF.PI / 180f;
            pts[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < pts.Length; i++)
            sb.Append(i == 0 ? "M " : " L ").Append(pts[i].X.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture))
              .Append(' ').Append(pts[i].Y.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        float end = (from + sweep) * MathF.PI / 180f;
        var p = new Vector2(r * MathF.Cos(end), r * MathF.Sin(end));
        var tangent = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var radial = new Vector2(MathF.Cos(end), MathF.Sin(end));
        var head = SvgPath.Polygon(p + tangent * 24, p + radial * 18 - tangent * 2, p - radial * 18 - tangent * 2);
        var ring = sb.ToString();
        return Art(
            new VectorLayer(ring, new Color32(0, 0, 0, 0), Ink, 19),
            new VectorLayer(ring, new Color32(0, 0, 0, 0), Palette.White, 9),
            Fill(head, Palette.White, 5));
    }

    public static string StarPath(float cx, float cy, float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI / 2 + i * MathF.PI / points;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return SvgPath.Polygon(pts);
    }
}
