/*
 * Translates raylib's keyboard state into the engine's key codes through one table, which serves
 * both the queue of presses and the scan of held keys. Poll only adds to the two collections it is
 * given, so the caller has to empty them between polls, or released keys stay held.
 */
namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>The window's keys as the engine names them.</summary>
internal static class DesktopKeys
{
    /// <summary>
    /// Several keys may share one engine code (both Enters, both sets of digits), so the table
    /// cannot be read backwards; a key missing here is reported neither as pressed nor as held.
    /// </summary>
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Map =
    {
        (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.Enter),
        (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        (KeyboardKey.F11, KeyCode.F11),
        (KeyboardKey.Zero, KeyCode.Alpha0), (KeyboardKey.One, KeyCode.Alpha1), (KeyboardKey.Two, KeyCode.Alpha2),
        (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Four, KeyCode.Alpha4), (KeyboardKey.Five, KeyCode.Alpha5),
        (KeyboardKey.Six, KeyCode.Alpha6), (KeyboardKey.Seven, KeyCode.Alpha7), (KeyboardKey.Eight, KeyCode.Alpha8),
        (KeyboardKey.Nine, KeyCode.Alpha9),
        (KeyboardKey.Kp0, KeyCode.Alpha0), (KeyboardKey.Kp1, KeyCode.Alpha1), (KeyboardKey.Kp2, KeyCode.Alpha2),
        (KeyboardKey.Kp3, KeyCode.Alpha3), (KeyboardKey.Kp4, KeyCode.Alpha4), (KeyboardKey.Kp5, KeyCode.Alpha5),
        (KeyboardKey.Kp6, KeyCode.Alpha6), (KeyboardKey.Kp7, KeyCode.Alpha7), (KeyboardKey.Kp8, KeyCode.Alpha8),
        (KeyboardKey.Kp9, KeyCode.Alpha9),
    };

    public static KeyCode From(KeyboardKey key)
    {
        foreach (var (r, e) in Map)
            if (r == key) return e;
        return KeyCode.None;
    }

    /// <summary>Keys pressed during the last input poll, in order, and the keys down now.</summary>
    public static void Poll(List<KeyCode> pressed, HashSet<KeyCode> held)
    {
        // Each pass takes one key off raylib's queue; the bound ends the loop even if Null never
        // comes.
        for (int guard = 0; guard < 64; guard++)
        {
            var k = (KeyboardKey)Raylib.GetKeyPressed();
            if (k == KeyboardKey.Null) break;
            var e = From(k);
            // An unmapped key is skipped without ending the drain. Enter followed by keypad Enter
            // adds Enter twice.
            if (e != KeyCode.None) pressed.Add(e);
        }
        // The set merges shared codes: with 1 and keypad 1 both down, Alpha1 is held once, and
        // stays so until both are up.
        foreach (var (r, e) in Map)
            if (Raylib.IsKeyDown(r)) held.Add(e);
    }
}
