using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>What a key does on the keyboard's way through a screen.</summary>
internal enum KeyStep { None, Next, Previous, Choose, Back }

/// <summary>
/// The one reading of the keyboard's way through a screen, for the buttons and the pieces alike:
/// Tab, Right and Down step on, Shift+Tab, Left and Up step back, Enter and Space choose, Escape goes back.
/// </summary>
internal static class KeySteps
{
    public static KeyStep Of(KeyCode key, bool shiftHeld) => key switch
    {
        KeyCode.Tab => shiftHeld ? KeyStep.Previous : KeyStep.Next,
        KeyCode.Right or KeyCode.Down => KeyStep.Next,
        KeyCode.Left or KeyCode.Up => KeyStep.Previous,
        KeyCode.Enter or KeyCode.Space => KeyStep.Choose,
        KeyCode.Escape => KeyStep.Back,
        _ => KeyStep.None,
    };

    /// <summary>What <paramref name="key"/> does, if it does something and <paramref name="taker"/> gets the press (see <see cref="InputState.TakeKey"/>).</summary>
    public static KeyStep Take(InputState input, Component taker, KeyCode key)
    {
        var step = Of(key, input.shiftHeld);
        return step != KeyStep.None && input.TakeKey(taker, key) ? step : KeyStep.None;
    }
}
