/*
 * Checks how the world reports trigger overlaps and how it decides who gets the pointer: a
 * collider, an interface element or nobody. Tests build a small scene on a headless host, move
 * objects or the pointer, and step frames by hand, since what was set up takes effect when a frame
 * runs. Recorder components write each callback into a shared journal, and buttons add to a click
 * list or count, so a test asserts both what happened and in which order. Many tests step once and
 * clear the journal first, which drops the start-up entries. The letterbox test needs no host and
 * works on Viewport's arithmetic alone.
 */
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

public class PhysicsAndPointerTests
{
    /// <summary>
    /// Builds a square collider of the given side with a Recorder named after the object, so
    /// entries read like "Piece.enter:Area". The position is set in world space, so a parent does
    /// not shift it.
    /// </summary>
    private static (GameObject obj, Recorder rec) Box(string name, Vector2 at, float size, bool trigger, List<string> journal, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(size); b.isTrigger = trigger; });
        var r = go.AddComponent<Recorder>(x => { x.Journal = journal; x.Id = name; });
        return (go, r);
    }

    [Fact]
    public void A_trigger_reports_enter_once_while_overlapping_and_exit_when_it_leaves()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        var (piece, _) = Box("Piece", new Vector2(-300, 0), 20, true, journal);
        Box("Area", Vector2.Zero, 150, false, journal);
        // The boxes start apart: Piece reaches x = -290 and Area begins at -75. This frame
        // therefore logs only start-up entries, which the clear removes.
        host.Step();
        journal.Clear();

        piece.transform.position = new Vector3(10, 0, 0);
        host.RunFrames(3, 0.02f);
        // Trigger entries are the ones with a colon. Three frames of overlap must give one enter
        // per side, with the moved trigger's entry first.
        Assert.Equal(new[] { "Piece.enter:Area", "Area.enter:Piece" }, journal.Where(j => j.Contains(':')));

        journal.Clear();
        // Piece now begins at x = 290, well past Area's edge at 75, so a single step must report
        // the exit to both sides.
        piece.transform.position = new Vector3(300, 0, 0);
        host.Step(0.02f);
        Assert.Equal(new[] { "Piece.exit:Area", "Area.exit:Piece" }, journal.Where(j => j.Contains(':')));
    }

    [Fact]
    public void Circles_boxes_and_concave_shapes_overlap_only_where_they_really_touch()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        // An L-shaped area: the notch at the top right is outside it.
        var l = new GameObject("L");
        // The bounding square of this outline, 0 to 200 both ways, includes the notch, so a test
        // by bounds alone would wrongly report a touch there.
        l.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(0, 0), new Vector2(200, 0), new Vector2(200, 80), new Vector2(80, 80), new Vector2(80, 200), new Vector2(0, 200) };
        var dot = new GameObject("Dot");
        dot.AddComponent<CircleCollider2D>(c => { c.radius = 10; c.isTrigger = true; });
        dot.AddComponent<Recorder>(x => x.Journal = journal);

        // Both inner edges lie at 80, so the centre is 70 from each and the radius of 10 leaves a
        // gap of 60.
        dot.transform.position = new Vector3(150, 150, 0); // in the notch
        host.Step(0.02f);
        Assert.DoesNotContain(journal, j => j.Contains("enter"));
        dot.transform.position = new Vector3(40, 150, 0); // in the upright
        host.Step(0.02f);
        // Dot's recorder was given no Id, so its entries carry the default "r".
        Assert.Contains("r.enter:L", journal);
    }

    [Fact]
    public void Colliders_of_one_body_never_trigger_each_other_and_disabling_reports_an_exit()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        // All three boxes share one centre, so they all overlap. Child and Parent stay silent
        // because they belong to one body, while Child's entry for Other shows that its trigger
        // does work.
        var (parent, _) = Box("Parent", Vector2.Zero, 100, false, journal);
        Box("Child", Vector2.Zero, 10, true, journal, parent.transform);
        var (other, _) = Box("Other", Vector2.Zero, 100, false, journal);
        host.Step(0.02f);
        Assert.DoesNotContain("Child.enter:Parent", journal);
        Assert.Contains("Child.enter:Other", journal);

        journal.Clear();
        // Other does not move, so the exit can only come from its being switched off.
        other.SetActive(false);
        host.Step(0.02f);
        Assert.Contains("Child.exit:Other", journal);
    }

    [Fact]
    public void The_topmost_collider_gets_the_press_and_the_release_follows_the_press()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        var (below, _) = Box("Below", Vector2.Zero, 200, false, journal);
        below.transform.position = new Vector3(0, 0, 0);
        var (above, _) = Box("Above", Vector2.Zero, 200, false, journal);
        above.transform.position = new Vector3(0, 0, -1); // nearer the camera
        Box("Trigger", Vector2.Zero, 400, true, journal); // triggers never take the pointer
        host.Step();
        journal.Clear();

        host.PointerToWorld(Vector2.Zero);
        host.PointerDown();
        host.Step();
        // This point lies outside all three boxes, the widest of which ends at x = 200, so the
        // release reaches Above only because Above took the press.
        host.PointerToWorld(new Vector2(700, 300)); // released far away
        host.PointerUp();
        host.Step();
        // Comparing the whole filtered list also proves that Below and Trigger heard neither the
        // press nor the release.
        Assert.Equal(new[] { "Above.press", "Above.release" }, journal.Where(j => j.EndsWith("press", StringComparison.Ordinal) || j.EndsWith("release", StringComparison.Ordinal)));
    }

    [Fact]
    public void While_a_modal_panel_is_up_only_its_own_buttons_take_the_pointer_and_the_topmost_panel_wins()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        Box("Piece", new Vector2(-600, 0), 200, false, journal);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var clicks = new List<string>();
        // Makes a 200 by 100 button, placed relative to its parent, that adds its name to the
        // click list. The list is not cleared during the test, so each later assertion holds all
        // clicks so far.
        GameObject Button(Transform parent, string name, Vector2 at)
        {
            var b = new GameObject(name, parent);
            b.transform.localPosition = new Vector3(at, 0);
            b.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(200, 100));
            b.AddComponent<UIImage>();
            b.AddComponent<Button>().onClick.AddListener(() => clicks.Add(name));
            return b;
        }
        var beneath = Button(canvas.transform, "Beneath", new Vector2(600, 300));
        // A panel without a backdrop of its own: only its card, in the middle, can be pressed.
        var panel = new GameObject("Panel", canvas.transform);
        panel.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(1920, 1080));
        panel.AddComponent<Modal>();
        var own = Button(panel.transform, "Own", Vector2.Zero);
        // Question is nested in Panel and starts inactive, so Panel is the modal one first and
        // both are candidates once Question is switched on.
        var question = new GameObject("Question", panel.transform, active: false);
        question.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(1920, 1080));
        question.AddComponent<Modal>();
        var yes = Button(question.transform, "Yes", new Vector2(0, -300));
        // Drawn above the panel but no part of it (an advert's banner on a canvas of its own).
        var strip = new GameObject("Strip");
        // The high sorting order puts Banner in front of the panel, which shows that being drawn
        // on top does not get an element past a modal panel.
        strip.AddComponent<Canvas>(c => c.sortingOrder = 100);
        var banner = Button(strip.transform, "Banner", new Vector2(0, -450));
        host.Step();
        journal.Clear();

        host.ClickWorld(new Vector2(-600, 0));
        host.ClickInterface(beneath);
        host.ClickInterface(banner);
        // One click each was aimed at a world object, a button under the panel and a button over
        // it; none may arrive.
        Assert.DoesNotContain(journal, j => j.StartsWith("Piece.press", StringComparison.Ordinal) || j.StartsWith("Piece.release", StringComparison.Ordinal));
        Assert.Empty(clicks);
        Assert.Same(panel, host.World.ModalPanel);
        // Asks for the element at Beneath's own centre. The null shows that the modal rule applies
        // to the lookup itself, not just to clicks.
        Assert.Null(host.World.InterfaceAt(new Vector2(600, 300)));
        host.ClickInterface(own);
        Assert.Equal(["Own"], clicks);

        question.SetActive(true);
        host.Step();
        Assert.Same(question, host.World.ModalPanel);
        // Own sits in Panel but not in Question, so this second click on it must add nothing to
        // the list.
        host.ClickInterface(own);
        host.ClickInterface(yes);
        Assert.Equal(["Own", "Yes"], clicks);

        // With both panels off, the same three clicks that were swallowed earlier must all arrive,
        // which shows the targets were reachable and only the modal panel held them back.
        question.SetActive(false);
        panel.SetActive(false);
        host.Step();
        Assert.Null(host.World.ModalPanel);
        host.ClickWorld(new Vector2(-600, 0));
        host.ClickInterface(beneath);
        host.ClickInterface(banner);
        Assert.Contains("Piece.press", journal);
        Assert.Equal(["Own", "Yes", "Beneath", "Banner"], clicks);
    }

    [Fact]
    public void An_interface_element_over_the_point_takes_the_pointer_from_the_world()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        Box("Piece", Vector2.Zero, 200, false, journal);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas.transform);
        // The panel spans -150 to 150 around the centre and so covers Piece, which spans -100 to
        // 100.
        panel.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(300, 300));
        panel.AddComponent<UIImage>();
        var clicks = 0;
        var buttonObj = new GameObject("Button", canvas.transform);
        buttonObj.transform.localPosition = new Vector3(600, 0, 0);
        buttonObj.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(200, 100));
        buttonObj.AddComponent<UIImage>();
        buttonObj.AddComponent<Button>().onClick.AddListener(() => clicks++);
        host.Step();
        journal.Clear();

        host.ClickWorld(Vector2.Zero);
        Assert.DoesNotContain("Piece.press", journal);

        // The same click now reaches Piece, so it was the panel that had kept it away.
        panel.SetActive(false);
        host.ClickWorld(Vector2.Zero);
        Assert.Contains("Piece.press", journal);

        host.ClickInterface(buttonObj);
        Assert.Equal(1, clicks);
        // Pressed on the button, released off it: no click.
        host.PointerToDesign(new Vector2(600, 0));
        host.PointerDown();
        host.Step();
        host.PointerToDesign(new Vector2(-600, 0));
        host.PointerUp();
        host.Step();
        // The count stays at 1 from the earlier full click: a click needs both the press and the
        // release on the button.
        Assert.Equal(1, clicks);
        // Not interactable: no click.
        buttonObj.GetComponent<Button>()!.interactable = false;
        host.ClickInterface(buttonObj);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_that_comes_and_goes_between_two_frames_still_presses_and_releases()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        Box("Piece", Vector2.Zero, 200, false, journal);
        host.Step();
        host.PointerToWorld(Vector2.Zero);
        // Down and up both arrive before a frame runs. The press goes out in the first frame and
        // the release waits for the second, so a fast click is neither lost nor squeezed into one
        // frame.
        host.PointerDown();
        host.PointerUp();
        host.Step();
        Assert.Contains("Piece.press", journal);
        Assert.DoesNotContain("Piece.release", journal);
        host.Step();
        Assert.Contains("Piece.release", journal);
    }

    [Theory]
    [InlineData(1920, 1080, 1f, 0f, 0f)]
    [InlineData(960, 540, 0.5f, 0f, 0f)]
    [InlineData(1000, 800, 1000f / 1920f, 0f, 118.75f)]
    [InlineData(2560, 1080, 1f, 320f, 0f)]
    public void The_letterbox_keeps_the_aspect_and_centres_the_canvas(int w, int h, float scale, float offX, float offY)
    {
        // The scale is the smaller of the two window-to-canvas ratios, and the spare room is split
        // evenly. For 1000 by 800 the width decides: 1080 * 1000 / 1920 = 562.5, which leaves
        // 237.5, or 118.75 above and below. For 2560 by 1080 the height decides and 640 is left
        // over, 320 on each side.
        var vp = new Viewport(1920, 1080, w, h);
        Assert.Equal(scale, vp.Scale, 4);
        Assert.Equal(offX, vp.OffsetX, 2);
        Assert.Equal(offY, vp.OffsetY, 2);
        var p = new Vector2(-300, 200);
        var back = vp.WindowToDesign(vp.DesignToWindow(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
        // Design points have their origin in the centre with y up, so (-960, 540) is the canvas's
        // top left corner and must land exactly at the bar offsets in the window.
        var corner = vp.DesignToWindow(new Vector2(-960, 540));
        Assert.Equal(offX, corner.X, 2);
        Assert.Equal(offY, corner.Y, 2);
    }

    [Fact]
    public void PointerTo_reaches_an_object_where_its_collider_is_even_when_that_is_off_its_position_and_a_button_by_its_rectangle()
    {
        using var host = Hosts.WithCamera();
        var journal = new List<string>();
        Box("Here", new Vector2(-500, 200), 100, false, journal);
        var (away, _) = Box("Away", new Vector2(300, -200), 100, false, journal);
        // The collider sits well to the side of its object's position.
        away.GetComponent<BoxCollider2D>()!.offset = new Vector2(250, 0);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var clicks = 0;
        var button = new GameObject("Button", canvas.transform);
        button.transform.localPosition = new Vector3(-700, -400, 0);
        button.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(120, 80));
        button.AddComponent<UIImage>();
        button.AddComponent<Button>().onClick.AddListener(() => clicks++);
        host.Step();
        journal.Clear();

        foreach (var target in new[] { "Here", "Away" })
        {
            // PointerTo only aims; press and release each get a frame of their own so that both
            // are delivered before the next target.
            host.PointerTo(host.Get(target));
            host.PointerDown();
            host.Step();
            host.PointerUp();
            host.Step();
        }
        Assert.Equal(new[] { "Here.press", "Here.release", "Away.press", "Away.release" }, journal.Where(j => j.EndsWith(".press", StringComparison.Ordinal) || j.EndsWith(".release", StringComparison.Ordinal)));

        host.PointerTo(button);
        host.PointerDown();
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(1, clicks);
    }
}
