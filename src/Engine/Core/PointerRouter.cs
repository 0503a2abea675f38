using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Where the frame's press and release go: an interface element under the pointer takes them (a
/// button clicks on a release over the button it was pressed on); otherwise the topmost collider
/// under the pointer hears the press, and the release goes to the object that heard the press.
/// While a <see cref="Modal"/> panel is up, only its own elements take the press. What it decided
/// is published on the input state (<see cref="InputState.Press"/>, <see cref="InputState.Release"/>),
/// so no reader hit-tests the pointer again.
/// </summary>
internal sealed class PointerRouter
{
    private readonly World _world;
    private readonly InterfaceHitTest _interface;
    private GameObject? _pressedObject;
    private Button? _pressedButton;

    public PointerRouter(World world)
    {
        _world = world;
        _interface = new InterfaceHitTest(world);
        world.Input.UseHitTest(_interface);
    }

    /// <summary>The interface element that would take a press at a design point, if any.</summary>
    public Graphic? InterfaceAt(Vector2 design) => _interface.At(design);

    /// <summary>The topmost modal panel up, if any.</summary>
    public GameObject? ModalPanel()
    {
        _interface.At(new Vector2(float.NaN, float.NaN), out var modal);
        return modal;
    }

    public void Route()
    {
        var input = _world.Input;
        input.Locate(_world.Viewport, _world.MainCamera);
        var design = input.DesignPoint;
        if (input.GetMouseButtonDown(0))
        {
            var hit = _interface.At(design, out var modal);
            _pressedButton = hit is null ? null : ButtonOf(hit);
            _pressedObject = hit is null && modal is null && input.WorldPoint is Vector2 w ? _world.Physics.Pick(w)?.gameObject : null;
            // Published first, so whoever hears the press reads where it went.
            input.RoutedPress(hit, _pressedObject);
            if (_pressedButton != null) _pressedButton.Pressed = true;
            if (_pressedObject != null) Send(_pressedObject, press: true);
        }
        if (input.GetMouseButtonUp(0))
        {
            // A press goes to a button or to an object, never both, so the order here is free.
            var obj = _pressedObject is { IsAlive: true } o ? o : null;
            var button = _pressedButton is { IsAlive: true } b ? b : null;
            _pressedObject = null;
            _pressedButton = null;
            var hit = _interface.At(design);
            input.RoutedRelease(hit, obj);
            if (obj != null) Send(obj, press: false);
            if (button != null)
            {
                button.Pressed = false;
                if (hit != null && ButtonOf(hit) == button) button.Click();
            }
        }
    }

    private static Button? ButtonOf(Graphic hit)
    {
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    private void Send(GameObject obj, bool press)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Not before its first frame: a piece pressed then would take a size it has not set up yet.
            if ((c.Moments & MomentFlags.Pointer) == 0 || !c.Started || !c.isActiveAndEnabled) continue;
            _world.Lifecycle.RunMoment(c, press ? Lifecycle.Moment.PointerPress : Lifecycle.Moment.PointerRelease);
        }
    }
}
