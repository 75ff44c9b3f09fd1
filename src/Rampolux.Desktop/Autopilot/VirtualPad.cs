using Rampolux.Platform.Input;

namespace Rampolux.Desktop.Autopilot;

/// <summary>The buttons a program presses to play, named by what the player wants of them.</summary>
public enum PadButton { Left, Right, Up, Down, Jump, Smash, GroundSmash, Laser, Pause, Continue }

/// <summary>
/// A gamepad of its own that a program holds and lets go of, as a player's thumbs would: its presses
/// go through the input layer's queue and the game's bindings like any device's, so a program plays
/// with exactly the controls a player has and can change nothing else.
/// </summary>
public sealed class VirtualPad
{
    // The controls by button; walking left and right also aims, as on every gamepad.
    static readonly string[] controlNames =
        ["dpad/left", "dpad/right", "dpad/up", "dpad/down", "buttonSouth", "buttonWest", "buttonNorth", "buttonEast", "start", "select"];

    readonly InputControl[] controls = new InputControl[controlNames.Length];
    readonly bool[] held = new bool[controlNames.Length];

    public VirtualPad(string name)
    {
        var device = InputSystem.AddVirtualDevice(name, "Gamepad");
        for (int i = 0; i < controls.Length; i++) controls[i] = device[controlNames[i]];
    }

    public bool IsHeld(PadButton button) => held[(int)button];

    /// <summary>Presses or lets go; nothing is queued when the button already is so.</summary>
    public void Set(PadButton button, bool down)
    {
        int i = (int)button;
        if (held[i] == down) return;
        held[i] = down;
        InputSystem.QueueControl(controls[i], down ? 1f : 0f);
    }

    public void Hold(PadButton button) => Set(button, true);

    public void Release(PadButton button) => Set(button, false);

    public void ReleaseAll()
    {
        for (int i = 0; i < held.Length; i++) Set((PadButton)i, false);
    }
}
