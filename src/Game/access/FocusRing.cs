using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// The ring that shows where the keys or the switch are: a thick sunny ring with a dark edge,
/// breathing gently so it catches the eye on any background. It sits on its own canvas above
/// everything and never takes the pointer.
/// </summary>
public sealed class FocusRing : Component
{
    public const float Pad = 14;
    public UIImage? outer;
    public UIImage? inner;
    private RectTransform? _rect;

    public RectF? Showing { get; private set; }

    /// <summary>The object the ring is round, if whoever showed it named one (the buttons' focus names its button).</summary>
    public GameObject? Around { get; private set; }

    /// <summary>
    /// Whether the keys or the switch work the screen, as the last one to drive the ring left it:
    /// the pieces and the buttons' focus hand it to each other here when a panel comes over play
    /// or goes, so the ring shows at once on the other side.
    /// </summary>
    public bool KeysInUse { get; set; }

    public static FocusRing Build(string name = "FocusRing")
    {
        // Above every other canvas, full-screen adverts included: their close button is reached by the keys too.
        var canvas = UiKit.Canvas(name, order: 32000);
        var ring = UiKit.Node(canvas, "Ring", Vector2.Zero, new Vector2(100, 100), active: false);
        var outer = ring.AddComponent<UIImage>(i =>
        {
            i.color = new Color32(0, 0, 0, 0);
            i.outlineColor = Palette.Ink;
            i.outlineWidth = 18;
            i.cornerRadius = 36;
            i.raycastTarget = false;
        });
        var innerObj = UiKit.Node(ring, "Inner", Vector2.Zero, new Vector2(100, 100));
        var inner = innerObj.AddComponent<UIImage>(i =>
        {
            i.color = new Color32(0, 0, 0, 0);
            i.outlineColor = Palette.Sun;
            i.outlineWidth = 10;
            i.cornerRadius = 32;
            i.raycastTarget = false;
        });
        return canvas.AddComponent<FocusRing>(f => { f.outer = outer; f.inner = inner; });
    }

    protected override void OnCreate() => _rect = outer?.GetComponent<RectTransform>();

    /// <summary>Puts the ring round a rectangle in design units, the rectangle of <paramref name="around"/> if given.</summary>
    public void Show(RectF design, GameObject? around = null)
    {
        if (outer is null || _rect is null) return;
        Showing = design;
        Around = around;
        outer.gameObject.SetActive(true);
        _rect.anchoredPosition = design.Center;
        var size = new Vector2(design.Width, design.Height) + new Vector2(2 * Pad);
        _rect.sizeDelta = size;
        if (inner != null) inner.rectTransform.sizeDelta = size - new Vector2(8);
    }

    public void Hide()
    {
        Showing = null;
        Around = null;
        outer?.gameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (Showing is null || _rect is null) return;
        // A slow breath of the ring's size; the steady edges keep it readable. In a calm world
        // (no input for a while) it rests, as every decoration does, and the screen can stay still.
        float s = Time.settling ? 1 : 1 + 0.03f * MathF.Sin((float)Time.realtimeSinceStartup * 5f);
        _rect.localScale = new Vector3(s, s, 1);
    }

    /// <summary>The design rectangle that a world rectangle covers on screen.</summary>
    public static RectF WorldToDesign(World world, RectF r)
    {
        var cam = world.MainCamera;
        if (cam is null) return r;
        var a = cam.WorldToDesign(new Vector3(r.X, r.Y, 0));
        var b = cam.WorldToDesign(new Vector3(r.XMax, r.YMax, 0));
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
