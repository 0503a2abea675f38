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

    /// <summary>Two overlapping green hills, 900 units wide each, their tops <paramref name="height"/> above the centre line.</summary>
    public static VectorArt Hills(float leftX, float height, float rightX, float rightDrop, float rightHeight) => new(new[]
    {
        new VectorLayer(SvgPath.Ellipse(leftX, 0, 900, height), Palette.Grass, Palette.Ink, 6),
        new VectorLayer(SvgPath.Ellipse(rightX, -rightDrop, 900, rightHeight), Palette.Green, Palette.Ink, 6),
    });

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

    /// <summary>A rounded card with a darker lip under it, as on a chunky toy.</summary>
    public static GameObject Card(GameObject panel, Vector2 size, Color32 colour)
    {
        var card = UiKit.Panel(panel, "Card", Vector2.Zero, size, colour, 60, 10);
        var lip = UiKit.Node(card, "Lip", new Vector2(0, -size.Y / 2 + 22), new Vector2(size.X - 60, 16));
        lip.AddComponent<UIImage>(i => { i.color = new Color32(240, 222, 186); i.cornerRadius = 8; i.raycastTarget = false; });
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
