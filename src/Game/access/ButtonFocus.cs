using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Buttons without a pointer: Tab or the arrows move the focus ring over the buttons a pointer
/// could press now (those under a panel are left out), Enter or Space presses the one in the
/// ring, Escape does what the scene says "back" means. With switch scanning on, the ring steps
/// by itself and Space presses. The ring shows once a key is used, and goes when the mouse is.
/// While something else holds the keyboard (the pieces, while a level is played with nothing
/// over it) the focus stands back; each key it uses it takes, so no one else acts on it too.
/// </summary>
public sealed class ButtonFocus : Component
{
    public FocusRing? ring;
    public Action? onEscape;

    private Button? _focus;
    private bool _shown;
    private bool _owned;
    private float _scanClock;
    private float _placing;

    /// <summary>The button in the ring, if the ring is showing.</summary>
    public Button? Focused => _shown ? _focus : null;

    protected override void OnUpdate()
    {
        if (Input.KeyboardHolder is { } holder && holder != this)
        {
            if (_owned) ring?.Hide();
            _owned = false;
            _shown = false;
            _focus = null;
            return;
        }
        // A panel that opens over play worked by the keys shows its ring at once.
        if (!_shown && ring is { KeysInUse: true }) _shown = true;
        bool scanning = AccessSettings.SwitchScanning;
        if (Input.GetMouseButtonDown(0)) _shown = scanning;
        foreach (var key in Input.keysDown)
        {
            var step = KeySteps.Take(Input, this, key);
            switch (step)
            {
                case KeyStep.Next:
                case KeyStep.Previous:
                    Move(_shown ? (step == KeyStep.Previous ? -1 : 1) : 0);
                    _shown = true;
                    _scanClock = 0;
                    break;
                case KeyStep.Choose:
                    if (_shown && _focus is { } b && Reachable(b)) b.Click();
                    else Move(0);
                    _shown = true;
                    _scanClock = 0;
                    break;
                case KeyStep.Back:
                    onEscape?.Invoke();
                    break;
            }
        }
        if (scanning)
        {
            _shown = true;
            // A held switch keeps the ring where it is (the grown-ups' gate asks for a hold).
            if (Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.Enter)) _scanClock = 0;
            else _scanClock += Time.unscaledDeltaTime;
            if (_scanClock >= AccessSettings.ScanSeconds)
            {
                _scanClock = 0;
                Move(1);
            }
        }
        // A panel came or went: the focus goes to the new main button. While the new screen's
        // choices are still coming in (an entrance), the ring follows to the one it invites.
        if (_shown && (_focus is null || !Reachable(_focus))) Move(0);
        else if (_shown && _placing > 0)
        {
            _placing -= Time.unscaledDeltaTime;
            if (Invited(ReachableButtons()) is { } invited && invited != _focus) _focus = invited;
        }
        if (ring is null) return;
        ring.KeysInUse = Focused != null;
        if (_shown && _focus is { } f && f.GetComponent<RectTransform>() is { } rt)
        {
            ring.Show(rt.DesignRect, f.gameObject);
            _owned = true;
        }
        else if (_owned)
        {
            ring.Hide();
            _owned = false;
        }
    }

    /// <summary>Moves the ring by <paramref name="direction"/> buttons in reading order; 0 keeps it, or finds the main button.</summary>
    public void Move(int direction)
    {
        var list = ReachableButtons();
        if (list.Count == 0)
        {
            _focus = null;
            return;
        }
        int at = _focus is null ? -1 : list.IndexOf(_focus);
        if (at < 0)
        {
            _focus = Invited(list);
            _placing = SettleSeconds;
            return;
        }
        if (direction != 0) _placing = 0;
        _focus = list[((at + direction) % list.Count + list.Count) % list.Count];
    }

    /// <summary>How long after the ring found a new screen it keeps to the button that screen invites.</summary>
    private const float SettleSeconds = 1.5f;

    // The button that pulses is the one the screen invites, else its first choice: start there.
    private static Button? Invited(List<Button> list) =>
        list.FirstOrDefault(b => b.GetComponent<Animator>() is { } a && a.animation == LoopAnimation.Pulse) ?? list.FirstOrDefault();

    /// <summary>
    /// The buttons a pointer could press now: by their part's <see cref="FocusOrder"/> (the screen's
    /// own choices before the bar along the top), then in reading order (rows from the top, then
    /// left to right), or column by column where the part says so.
    /// </summary>
    public List<Button> ReachableButtons() =>
        World.FindObjectsOfType<Button>().Where(Reachable)
            .Select(b => (Button: b, Order: FocusOrder.Of(b.transform), At: Centre(b)))
            .OrderBy(x => x.Order?.rank ?? 0)
            .ThenBy(x => x.Order?.ColumnOf(x.At.X) ?? 0)
            .ThenBy(x => -MathF.Round(x.At.Y / 90)).ThenBy(x => x.At.X)
            .Select(x => x.Button).ToList();

    private bool Reachable(Button b)
    {
        if (!b.isActiveAndEnabled || !b.interactable || !b.takesFocus) return false;
        var hit = World.InterfaceAt(Centre(b));
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() is { } owner && owner.isActiveAndEnabled) return owner == b;
        return false;
    }

    private static Vector2 Centre(Button b) => b.GetComponent<RectTransform>()?.DesignRect.Center ?? Vector2.Zero;
}
