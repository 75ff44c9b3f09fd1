namespace Rampolux.Platform.Input;

/// <summary>
/// The kinds of device and the names of their controls, as control paths use them
/// ("&lt;Keyboard&gt;/leftArrow", "&lt;Gamepad&gt;/dpad/left"). Names compare without regard to case.
/// A host maps its own key and button codes to these names.
/// </summary>
public static class InputLayouts
{
    public const string Keyboard = "Keyboard";
    public const string Pointer = "Pointer";
    public const string Mouse = "Mouse";
    public const string Touchscreen = "Touchscreen";
    public const string Gamepad = "Gamepad";

    /// <summary>The keyboard's pressed-while-any-key-is-down control.</summary>
    public const string AnyKey = "anyKey";

    /// <summary>A pointer's pressed-while-down control: the left mouse button, or any finger.</summary>
    public const string Press = "press";

    /// <summary>
    /// Keys by where they sit, not by what they type: "a" is the key left of "s" on any layout. A host
    /// maps its key codes by meaning: letters to "a".."z", the digit row to "digit0".."digit9", Left/Right/Up/Down
    /// to "leftArrow"/"rightArrow"/"upArrow"/"downArrow", Back to "backspace", the tilde key to "backquote",
    /// plus/minus to "equals"/"minus", Control/Alt/Windows to "leftCtrl"/"leftAlt"/"leftMeta" (and "right..."),
    /// Apps to "contextMenu", the number pad to "numpad0".."numpad9", "numpadPlus", "numpadMinus",
    /// "numpadMultiply", "numpadDivide", "numpadPeriod".
    /// </summary>
    public static readonly IReadOnlyList<string> KeyboardKeys =
    [
        "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k", "l", "m",
        "n", "o", "p", "q", "r", "s", "t", "u", "v", "w", "x", "y", "z",
        "digit0", "digit1", "digit2", "digit3", "digit4", "digit5", "digit6", "digit7", "digit8", "digit9",
        "space", "enter", "escape", "tab", "backspace", "backquote", "minus", "equals",
        "leftBracket", "rightBracket", "backslash", "semicolon", "quote", "comma", "period", "slash",
        "leftShift", "rightShift", "leftCtrl", "rightCtrl", "leftAlt", "rightAlt", "leftMeta", "rightMeta",
        "contextMenu", "capsLock", "numLock", "scrollLock", "printScreen", "pause",
        "leftArrow", "rightArrow", "upArrow", "downArrow",
        "insert", "delete", "home", "end", "pageUp", "pageDown",
        "numpad0", "numpad1", "numpad2", "numpad3", "numpad4", "numpad5", "numpad6", "numpad7", "numpad8", "numpad9",
        "numpadEnter", "numpadDivide", "numpadMultiply", "numpadPlus", "numpadMinus", "numpadPeriod",
        "f1", "f2", "f3", "f4", "f5", "f6", "f7", "f8", "f9", "f10", "f11", "f12",
    ];

    /// <summary>
    /// Face buttons by compass position, so the names fit every brand: A/B/X/Y of an Xbox pad are
    /// "buttonSouth"/"buttonEast"/"buttonWest"/"buttonNorth"; Back is "select"; stick clicks are "leftStickPress"/"rightStickPress";
    /// a stick pushed past the host's dead zone presses "leftStick/left" and so on.
    /// </summary>
    public static readonly IReadOnlyList<string> GamepadButtons =
    [
        "buttonSouth", "buttonEast", "buttonWest", "buttonNorth",
        "start", "select",
        "leftShoulder", "rightShoulder", "leftTrigger", "rightTrigger",
        "leftStickPress", "rightStickPress",
        "dpad/up", "dpad/down", "dpad/left", "dpad/right",
        "leftStick/up", "leftStick/down", "leftStick/left", "leftStick/right",
        "rightStick/up", "rightStick/down", "rightStick/left", "rightStick/right",
    ];

    public static readonly IReadOnlyList<string> MouseButtons =
        ["leftButton", "rightButton", "middleButton", "backButton", "forwardButton"];

    /// <summary>How many fingers the touch screen follows at once; each has its own "touchN/press".</summary>
    public const int TouchSlots = 10;

    static readonly Dictionary<string, Layout> layouts = new(StringComparer.OrdinalIgnoreCase);

    static InputLayouts()
    {
        var keyboard = Add(Keyboard, null);
        foreach (var key in KeyboardKeys) keyboard.Controls.Add(new(key, AnyKey));
        keyboard.Controls.Add(new(AnyKey, null));

        var pointer = Add(Pointer, null);
        pointer.Controls.Add(new(Press, null));

        var mouse = Add(Mouse, pointer);
        foreach (var button in MouseButtons) mouse.Controls.Add(new(button, button == "leftButton" ? Press : null));

        var touch = Add(Touchscreen, pointer);
        for (int i = 0; i < TouchSlots; i++) touch.Controls.Add(new($"touch{i}/press", Press));

        var gamepad = Add(Gamepad, null);
        foreach (var button in GamepadButtons) gamepad.Controls.Add(new(button, null));
    }

    public static bool Exists(string layout) => layouts.ContainsKey(layout);

    /// <summary>Whether a device of <paramref name="layout"/> or of a layout built on it has that control.</summary>
    public static bool HasControl(string layout, string control)
    {
        if (!layouts.TryGetValue(layout, out var found)) return false;
        // "<Pointer>/leftButton" names a mouse's left button, as the mouse is a pointer.
        foreach (var candidate in layouts.Values)
            if (candidate.Extends(found) && candidate.AllControls().Any(c => string.Equals(c.Name, control, StringComparison.OrdinalIgnoreCase)))
                return true;
        return false;
    }

    internal static Layout Get(string layout) =>
        layouts.TryGetValue(layout, out var found) ? found : throw new ArgumentException($"No device layout '{layout}'");

    static Layout Add(string name, Layout? baseLayout)
    {
        var layout = new Layout(name, baseLayout);
        layouts.Add(name, layout);
        return layout;
    }

    /// <param name="Name">The control's name within its device.</param>
    /// <param name="Aggregate">The control that is pressed while any control naming it is pressed.</param>
    internal sealed record ControlDefinition(string Name, string? Aggregate);

    internal sealed class Layout(string name, Layout? baseLayout)
    {
        public string Name { get; } = name;
        public Layout? Base { get; } = baseLayout;
        public List<ControlDefinition> Controls { get; } = [];

        public bool Extends(Layout other)
        {
            for (var l = this; l is not null; l = l.Base) if (l == other) return true;
            return false;
        }

        /// <summary>Own controls after the base's, so that a base control exists before those that feed it.</summary>
        public IEnumerable<ControlDefinition> AllControls() =>
            Base is null ? Controls : Base.AllControls().Concat(Controls);
    }
}
