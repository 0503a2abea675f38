using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// The scenery and panel parts every scene builds from: clouds, hills, cards, full-screen panels,
/// the entrance that plays when a panel shows, and the looping pulse on a button to press.
/// </summary>
public static class ArtKit
{
    /// <summary>A small white cloud of three puffs, about 300 units across.</summary>
    public static VectorArt Cloud() => new(new[]
    {
        new VectorLayer(SvgPath.Ellipse(-70, -5, 70, 45), Palette.White),
        new VectorLayer(SvgPath.Ellipse(10, 15, 80, 60), Palette.White),
        new VectorLayer(SvgPath.Ellipse(85, -8, 60, 40), Palette.White),
    });

    /// <summary>A fuller cloud, for the loading screen's open sky.</summary>
    public static VectorArt PuffyCloud() => new(new[]
    {
        new VectorLayer(SvgPath.Ellipse(-60, 0, 80, 50), Palette.White),
        new VectorLayer(SvgPath.Ellipse(30, 20, 90, 65), Palette.White),
        new VectorLayer(SvgPath.Ellipse(110, -5, 70, 45), Palette.White),
    });

    /// <summary>
    /// Two overlapping green hills, 900 units wide each, their tops <paramref name="height"/> above
    /// the centre line, for a picture placed at height <paramref name="placedAt"/> on the screen.
    /// Only what the screen shows of them is drawn: cut a little past the screen's sides and its
    /// bottom edge, where the cut and its outline are never seen. Whole, they are three times the
    /// screen's width and mostly below it, and the window would keep a picture of all that.
    /// </summary>
    public static VectorArt Hills(float leftX, float height, float rightX, float rightDrop, float rightHeight, float placedAt)
    {
        const float past = 12;
        float floor = -ScreenHalfHeight - placedAt - past;
        return new(new[]
        {
            new VectorLayer(EllipseTop(leftX, 0, 900, height, floor, -ScreenHalfWidth - past, ScreenHalfWidth + past), Palette.Grass, Palette.Ink, 6),
            new VectorLayer(EllipseTop(rightX, -rightDrop, 900, rightHeight, floor, -ScreenHalfWidth - past, ScreenHalfWidth + past), Palette.Green, Palette.Ink, 6),
        });
    }

    /// <summary>Half the screen's size in design units.</summary>
    public const float ScreenHalfWidth = 960, ScreenHalfHeight = 540;

    /// <summary>
    /// The part of an ellipse above the line y = <paramref name="floor"/> (at or above its centre)
    /// and between x = <paramref name="minX"/> and <paramref name="maxX"/>: its top arc, closed by
    /// straight lines along the cuts. Empty when nothing of it is left.
    /// </summary>
    internal static string EllipseTop(float cx, float cy, float rx, float ry, float floor, float minX, float maxX)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(floor, cy);
        if (floor >= cy + ry) return "";
        float f = (floor - cy) / ry;
        float halfAtFloor = rx * MathF.Sqrt(1 - f * f);
        float x0 = MathF.Max(cx - halfAtFloor, minX), x1 = MathF.Min(cx + halfAtFloor, maxX);
        if (x1 <= x0) return "";
        float Top(float x) => cy + ry * MathF.Sqrt(MathF.Max(0, 1 - (x - cx) * (x - cx) / (rx * rx)));
        // Up the left cut, over the top from left to right (the short way, angles falling), down the right cut.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"M {x0:0.###} {floor:0.###} L {x0:0.###} {Top(x0):0.###} A {rx:0.###} {ry:0.###} 0 0 0 {x1:0.###} {Top(x1):0.###} L {x1:0.###} {floor:0.###} Z");
    }

    /// <summary>
    /// A full-screen panel root, hidden until shown, optionally over a dim layer. While it is up
    /// it is modal: nothing beneath it takes the pointer, the keys or the switch.
    /// </summary>
    public static GameObject Overlay(GameObject canvas, string name, bool shade)
    {
        var panel = UiKit.Node(canvas, name, Vector2.Zero, new Vector2(1920, 1080), active: false);
        if (shade) panel.AddComponent<UIImage>(i => i.color = new Color32(20, 30, 60, 110));
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<Modal>();
        return panel;
    }

    /// <summary>A full-screen screen of a menu, fading as one.</summary>
    public static GameObject Screen(GameObject parent, string name, bool active)
    {
        var s = UiKit.Node(parent, name, Vector2.Zero, new Vector2(1920, 1080), active);
        s.AddComponent<CanvasGroup>();
        return s;
    }

    /// <summary>A rounded card with a darker lip under it, as on a chunky toy (<paramref name="lip"/>).</summary>
    public static GameObject Card(GameObject panel, Vector2 size, Color32 colour, float radius = 60, bool lip = true)
    {
        var card = UiKit.Panel(panel, "Card", Vector2.Zero, size, colour, radius, 10);
        if (!lip) return card;
        var strip = UiKit.Node(card, "Lip", new Vector2(0, -size.Y / 2 + 22), new Vector2(size.X - 60, 16));
        strip.AddComponent<UIImage>(i => { i.color = new Color32(240, 222, 186); i.cornerRadius = 8; i.raycastTarget = false; });
        return card;
    }

    /// <summary>
    /// The entrance each time <paramref name="panel"/> shows: it fades in while <paramref name="mover"/>
    /// slides into place, the <paramref name="bounce"/> items bounce, the <paramref name="popup"/> items
    /// pop up and the <paramref name="loops"/> run.
    /// </summary>
    public static UIAnimations Entrance(GameObject panel, GameObject mover, List<GameObject> bounce, List<GameObject> popup, Animator[] loops) =>
        panel.AddComponent<UIAnimations>(u =>
        {
            u.fadeTime = 0.6f;
            u.canvasGroup = panel.GetComponent<CanvasGroup>();
            u.rectTransform = mover.GetComponent<RectTransform>();
            u.BounceArrayItems = bounce;
            u.PopupItems = popup;
            u.AnimObjects = loops;
        });

    /// <summary>A gentle throb that says "press me".</summary>
    public static Animator Pulse(GameObject go, float period = 1.1f) =>
        go.AddComponent<Animator>(a => { a.animation = LoopAnimation.Pulse; a.amplitude = 0.06f; a.period = period; });
}
