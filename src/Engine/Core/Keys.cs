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

public sealed partial class InputState
{
    private readonly List<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _heldBefore = new();

    /// <summary>Keys that went down this frame, in order.</summary>
    public IReadOnlyList<KeyCode> keysDown => _pressed;

    public bool GetKeyDown(KeyCode key) => _pressed.Contains(key);

    public bool GetKey(KeyCode key) => _held.Contains(key) || _pressed.Contains(key);

    public bool GetKeyUp(KeyCode key) => _heldBefore.Contains(key) && !_held.Contains(key);

    public bool shiftHeld => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    public bool altHeld => GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt);

    internal void ApplyKeys(IKeyboardSource? source)
    {
        _heldBefore.Clear();
        _heldBefore.UnionWith(_held);
        _pressed.Clear();
        _held.Clear();
        source?.PollKeys(_pressed, _held);
    }
}
