namespace Rampolux.Platform.Input;

/// <summary>One button of one device. A value of 0.5 or more counts as pressed.</summary>
public sealed class InputControl
{
    public const float PressPoint = 0.5f;

    internal InputControl(InputDevice device, string name)
    {
        this.device = device;
        this.name = name;
        path = $"/{device.name}/{name}";
    }

    public InputDevice device { get; }

    /// <summary>The name within the device, such as "leftArrow" or "dpad/left".</summary>
    public string name { get; }

    /// <summary>The path naming exactly this control, such as "/Gamepad2/start".</summary>
    public string path { get; }

    public float value { get; internal set; }
    public bool isPressed => value >= PressPoint;

    /// <summary>The control made from this one and its siblings (a key's "anyKey"), if any.</summary>
    internal InputControl? aggregate { get; set; }

    /// <summary>True for a control that follows others ("anyKey", a pointer's "press") and cannot be written.</summary>
    public bool isAggregate { get; internal set; }

    /// <summary>For an aggregate: how many of the controls feeding it are pressed.</summary>
    internal int pressedSources { get; set; }

    public override string ToString() => path;
}
