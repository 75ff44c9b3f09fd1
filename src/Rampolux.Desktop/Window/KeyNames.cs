/*
 * Holds the two tables that tie MonoGame's keys and gamepad buttons to the input layer's control
 * names. Build fills the keyboard table once, when the class is first used, and DeviceInput walks
 * it in its constructor to look up a control for each key, so a key missing here is ignored by the
 * game. DeviceInput also uses positions in GamepadButtons as indexes into its own arrays. The list
 * may be reordered freely, but its length must not change during a run.
 */
using Microsoft.Xna.Framework.Input;

namespace Rampolux.Desktop.Window;

/// <summary>MonoGame keys and gamepad buttons by the input layer's control names.</summary>
public static class KeyNames
{
    static readonly Dictionary<Keys, string> keyboard = Build();

    /// <summary>The keyboard control a key presses, or null for keys the game has no control for.</summary>
    public static string? ControlName(Keys key) => keyboard.GetValueOrDefault(key);

    /// <summary>
    /// This is the live table seen through a read-only interface, not a copy.
    /// </summary>
    public static IReadOnlyDictionary<Keys, string> All => keyboard;

    /// <summary>Gamepad buttons by their compass names; an Xbox A is the south button.</summary>
    public static readonly IReadOnlyList<(Buttons button, string control)> GamepadButtons =
    [
        (Buttons.A, "buttonSouth"), (Buttons.B, "buttonEast"), (Buttons.X, "buttonWest"), (Buttons.Y, "buttonNorth"),
        (Buttons.Start, "start"), (Buttons.Back, "select"),
        (Buttons.LeftShoulder, "leftShoulder"), (Buttons.RightShoulder, "rightShoulder"),
        (Buttons.LeftTrigger, "leftTrigger"), (Buttons.RightTrigger, "rightTrigger"),
        (Buttons.LeftStick, "leftStickPress"), (Buttons.RightStick, "rightStickPress"),
        (Buttons.DPadUp, "dpad/up"), (Buttons.DPadDown, "dpad/down"), (Buttons.DPadLeft, "dpad/left"), (Buttons.DPadRight, "dpad/right"),
        (Buttons.LeftThumbstickUp, "leftStick/up"), (Buttons.LeftThumbstickDown, "leftStick/down"),
        (Buttons.LeftThumbstickLeft, "leftStick/left"), (Buttons.LeftThumbstickRight, "leftStick/right"),
        (Buttons.RightThumbstickUp, "rightStick/up"), (Buttons.RightThumbstickDown, "rightStick/down"),
        (Buttons.RightThumbstickLeft, "rightStick/left"), (Buttons.RightThumbstickRight, "rightStick/right"),
    ];

    /// <summary>
    /// Ranges with regular names are computed and the rest are listed by hand. The names must match
    /// the input layer's spelling exactly, since they are used as lookup keys there.
    /// </summary>
    static Dictionary<Keys, string> Build()
    {
        var map = new Dictionary<Keys, string>();
        // The loops rely on each range being contiguous in the Keys enum. Subtracting two keys
        // gives an int: Keys.C - Keys.A is 2, and 'a' + 2 is "c".
        for (var k = Keys.A; k <= Keys.Z; k++) map[k] = ((char)('a' + (k - Keys.A))).ToString();
        // The prefixes keep the top row and the number pad apart: D7 becomes "digit7" and NumPad7
        // "numpad7", two separate controls.
        for (var k = Keys.D0; k <= Keys.D9; k++) map[k] = "digit" + (k - Keys.D0);
        for (var k = Keys.NumPad0; k <= Keys.NumPad9; k++) map[k] = "numpad" + (k - Keys.NumPad0);
        // Function keys count from 1, hence the added one: F10 lies 9 after F1 and becomes "f10".
        for (var k = Keys.F1; k <= Keys.F12; k++) map[k] = "f" + (k - Keys.F1 + 1);
        (Keys, string)[] named =
        [
            (Keys.Space, "space"), (Keys.Enter, "enter"), (Keys.Escape, "escape"), (Keys.Tab, "tab"), (Keys.Back, "backspace"),
            (Keys.OemTilde, "backquote"), (Keys.OemMinus, "minus"), (Keys.OemPlus, "equals"),
            (Keys.OemOpenBrackets, "leftBracket"), (Keys.OemCloseBrackets, "rightBracket"), (Keys.OemPipe, "backslash"),
            (Keys.OemBackslash, "backslash"), (Keys.OemSemicolon, "semicolon"), (Keys.OemQuotes, "quote"),
            (Keys.OemComma, "comma"), (Keys.OemPeriod, "period"), (Keys.OemQuestion, "slash"),
            (Keys.LeftShift, "leftShift"), (Keys.RightShift, "rightShift"), (Keys.LeftControl, "leftCtrl"), (Keys.RightControl, "rightCtrl"),
            (Keys.LeftAlt, "leftAlt"), (Keys.RightAlt, "rightAlt"), (Keys.LeftWindows, "leftMeta"), (Keys.RightWindows, "rightMeta"),
            (Keys.Apps, "contextMenu"), (Keys.CapsLock, "capsLock"), (Keys.NumLock, "numLock"), (Keys.Scroll, "scrollLock"),
            (Keys.PrintScreen, "printScreen"), (Keys.Pause, "pause"),
            (Keys.Left, "leftArrow"), (Keys.Right, "rightArrow"), (Keys.Up, "upArrow"), (Keys.Down, "downArrow"),
            (Keys.Insert, "insert"), (Keys.Delete, "delete"), (Keys.Home, "home"), (Keys.End, "end"),
            (Keys.PageUp, "pageUp"), (Keys.PageDown, "pageDown"),
            (Keys.Divide, "numpadDivide"), (Keys.Multiply, "numpadMultiply"), (Keys.Add, "numpadPlus"),
            (Keys.Subtract, "numpadMinus"), (Keys.Decimal, "numpadPeriod"),
        ];
        // Names follow the character typed without Shift, so OemPlus is "equals" and OemQuestion
        // is "slash". Two keys may share a name, as OemPipe and OemBackslash do, so the table
        // cannot be turned round into one key per name. Assigning through the indexer means a key
        // listed twice would take the later name instead of throwing.
        foreach (var (key, name) in named) map[key] = name;
        return map;
    }
}
