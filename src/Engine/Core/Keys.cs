namespace PicturePuzzle.Engine;

/// <summary>The keys the game listens to; a backend maps its own key codes onto these.</summary>
public enum KeyCode
{
    None = 0,
    Tab, Enter, Space, Escape, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftAlt, RightAlt,
    F11,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
}

/// <summary>
/// A backend with a keyboard. Optional, so a backend without one (or a test's own) needs no
/// stub: the world simply sees no keys.
/// </summary>
public interface IKeyboardSource
{
    /// <summary>
    /// Fills <paramref name="pressed"/> with the keys that went down since the previous poll (a
    /// key tapped between two polls included, in the order they came) and <paramref name="held"/>
    /// with the keys down now.
    /// </summary>
    void PollKeys(List<KeyCode> pressed, HashSet<KeyCode> held);
}

/// <summary>A backend that knows whether its window has the user's attention.</summary>
public interface IFocusSource
{
    bool IsFocused { get; }
}

/// <summary>
/// The keys of one frame. A key press is taken once: the component that holds the keyboard takes
/// it first, and with none holding, the first one to take it; a press taken is gone for the
/// others, so two handlers never both act on one key (as an event used up in the usual game
/// frameworks). Reading what went down or is held takes nothing.
/// </summary>
public sealed partial class InputState
{
    private readonly List<KeyCode> _pressed = new();
    private readonly List<bool> _taken = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _heldBefore = new();
    private Component? _holder;

    /// <summary>Keys that went down this frame, in order, taken or not.</summary>
    public IReadOnlyList<KeyCode> keysDown => _pressed;

    public bool GetKey(KeyCode key) => _held.Contains(key) || _pressed.Contains(key);

    public bool GetKeyUp(KeyCode key) => _heldBefore.Contains(key) && !_held.Contains(key);

    public bool shiftHeld => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    /// <summary>The component that holds the keyboard now, if it is alive and enabled.</summary>
    public Component? KeyboardHolder => _holder is { isActiveAndEnabled: true } h ? h : null;

    /// <summary>Holds the keyboard: from now on the holder's takes come before anyone else's.</summary>
    public void HoldKeyboard(Component holder) => _holder = holder;

    /// <summary>Lets go of the keyboard, if <paramref name="holder"/> holds it.</summary>
    public void LetGoOfKeyboard(Component holder)
    {
        if (_holder == holder) _holder = null;
    }

    /// <summary>
    /// Takes one press of <paramref name="key"/> made this frame for <paramref name="taker"/>:
    /// true if there was one nobody had taken and no one else holds the keyboard.
    /// </summary>
    public bool TakeKey(Component taker, KeyCode key)
    {
        if (KeyboardHolder is { } holder && holder != taker) return false;
        for (int i = 0; i < _pressed.Count; i++)
        {
            if (_pressed[i] != key || _taken[i]) continue;
            _taken[i] = true;
            return true;
        }
        return false;
    }

    internal void ApplyKeys(IKeyboardSource? source)
    {
        _heldBefore.Clear();
        _heldBefore.UnionWith(_held);
        _pressed.Clear();
        _held.Clear();
        source?.PollKeys(_pressed, _held);
        _taken.Clear();
        for (int i = 0; i < _pressed.Count; i++) _taken.Add(false);
        if (_holder is { IsAlive: false }) _holder = null;
    }
}
