using System.Numerics;

namespace Rampolux.Platform.Input;

/// <summary>
/// A device and its controls, built from its layout. Virtual devices are fed by on-screen controls
/// and are matched by bindings exactly like physical ones.
/// </summary>
public class InputDevice
{
    readonly InputControl[] controls;
    readonly Dictionary<string, InputControl> byName = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, InputControl>.AlternateLookup<ReadOnlySpan<char>> byNameSpan;
    readonly InputLayouts.Layout layoutDefinition;

    internal InputDevice(string name, string layout, bool isVirtual)
    {
        this.name = name;
        this.layout = layout;
        this.isVirtual = isVirtual;
        layoutDefinition = InputLayouts.Get(layout);
        byNameSpan = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        var list = new List<InputControl>();
        foreach (var definition in layoutDefinition.AllControls())
        {
            var control = new InputControl(this, definition.Name);
            list.Add(control);
            byName.Add(definition.Name, control);
        }
        foreach (var definition in layoutDefinition.AllControls())
        {
            if (definition.Aggregate is null) continue;
            var aggregate = byName[definition.Aggregate];
            aggregate.isAggregate = true;
            byName[definition.Name].aggregate = aggregate;
        }
        controls = [.. list];
    }

    /// <summary>The device's own name ("Keyboard", "Gamepad2", "OnScreenGamepad"), as "/Name/control" paths use it.</summary>
    public string name { get; }

    /// <summary>The kind of device ("Keyboard", "Mouse"...), as "&lt;Layout&gt;/control" paths use it.</summary>
    public string layout { get; }

    public bool isVirtual { get; }

    public IReadOnlyList<InputControl> allControls => controls;

    public InputControl this[string controlName] =>
        TryGetControl(controlName) ?? throw new KeyNotFoundException($"Device '{name}' has no control '{controlName}'");

    public InputControl? TryGetControl(ReadOnlySpan<char> controlName) =>
        byNameSpan.TryGetValue(controlName, out var control) ? control : null;

    /// <summary>Whether the device is of that layout or of one built on it (a mouse is a "Pointer").</summary>
    public bool IsOfLayout(ReadOnlySpan<char> layoutName)
    {
        for (var l = layoutDefinition; l is not null; l = l.Base)
            if (layoutName.Equals(l.Name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Lets every control go without telling any action (the engine's reset).</summary>
    internal virtual void Clear()
    {
        foreach (var control in controls)
        {
            control.value = 0f;
            control.pressedSources = 0;
        }
    }

    public override string ToString() => name;
}

public sealed class Keyboard : InputDevice
{
    internal Keyboard(string name, bool isVirtual) : base(name, InputLayouts.Keyboard, isVirtual) => anyKey = this[InputLayouts.AnyKey];

    public InputControl anyKey { get; }
}

public sealed class Gamepad : InputDevice
{
    internal Gamepad(string name, bool isVirtual) : base(name, InputLayouts.Gamepad, isVirtual) { }
}

/// <summary>A device with a screen position (pixels from the top left) and a press.</summary>
public abstract class Pointer : InputDevice
{
    private protected Pointer(string name, string layout, bool isVirtual) : base(name, layout, isVirtual) => press = this[InputLayouts.Press];

    public InputControl press { get; }
    public Vector2 position { get; internal set; }

    internal override void Clear()
    {
        base.Clear();
        position = Vector2.Zero;
    }
}

public sealed class Mouse : Pointer
{
    internal Mouse(string name, bool isVirtual) : base(name, InputLayouts.Mouse, isVirtual) => leftButton = this["leftButton"];

    public InputControl leftButton { get; }
}

/// <summary>
/// Follows up to <see cref="InputLayouts.TouchSlots"/> fingers, each in a slot with its own "touchN/press".
/// Its position is that of the primary touch: the one that went down while no other finger was down.
/// </summary>
public sealed class Touchscreen : Pointer
{
    readonly int[] slotTouchIds = new int[InputLayouts.TouchSlots];
    readonly InputControl[] slotPresses = new InputControl[InputLayouts.TouchSlots];
    int primarySlot = -1;

    internal Touchscreen(string name, bool isVirtual) : base(name, InputLayouts.Touchscreen, isVirtual)
    {
        for (int i = 0; i < slotPresses.Length; i++) slotPresses[i] = this[$"touch{i}/press"];
    }

    public int touchCount => press.pressedSources;

    /// <summary>The slot that follows <paramref name="touchId"/>, or −1.</summary>
    internal int SlotOf(int touchId)
    {
        for (int i = 0; i < slotPresses.Length; i++)
            if (slotPresses[i].isPressed && slotTouchIds[i] == touchId) return i;
        return -1;
    }

    /// <summary>A free slot now following <paramref name="touchId"/>, or −1 when every slot is taken.</summary>
    internal int Claim(int touchId)
    {
        for (int i = 0; i < slotPresses.Length; i++)
        {
            if (slotPresses[i].isPressed) continue;
            slotTouchIds[i] = touchId;
            if (touchCount == 0) primarySlot = i;
            return i;
        }
        return -1;
    }

    internal InputControl SlotPress(int slot) => slotPresses[slot];

    internal void Moved(int slot, Vector2 screenPixels)
    {
        if (slot == primarySlot) position = screenPixels;
    }

    internal void Released(int slot)
    {
        if (slot == primarySlot) primarySlot = -1;
    }

    internal override void Clear()
    {
        base.Clear();
        primarySlot = -1;
    }
}
