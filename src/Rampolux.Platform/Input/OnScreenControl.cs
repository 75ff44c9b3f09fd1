namespace Rampolux.Platform.Input;

/// <summary>
/// A control drawn on screen that drives a control of a virtual device, so that bindings listening
/// to that path fire as for a physical device. The path names a kind of device ("&lt;Gamepad&gt;/dpad/left");
/// on-screen controls of one kind share one virtual device. Subclasses keep the path in a field of
/// their own; a path naming no writable control is logged and drives nothing.
/// Overrides of the enable and disable stages must call the base ones.
/// </summary>
public abstract class OnScreenControl : Component
{
    InputControl? driven;

    /// <summary>The subclass's own storage of the path.</summary>
    protected abstract string controlPathInternal { get; set; }

    public string controlPath
    {
        get => controlPathInternal;
        set
        {
            if (controlPathInternal == value) return;
            Release();
            controlPathInternal = value;
            if (isActiveAndEnabled) Bind();
        }
    }

    /// <summary>The virtual control driven while enabled.</summary>
    public InputControl? control => driven;

    protected override void OnEnable() => Bind();

    /// <summary>A control that goes away lets go of its button, so nothing stays held.</summary>
    protected override void OnDisable() => Release();

    /// <summary>Writes a value (1 pressed, 0 released) to the driven control at once; nothing while disabled.</summary>
    protected void SendValueToControl(float value)
    {
        if (driven is not null) InputSystem.Send(driven, value);
    }

    void Bind()
    {
        driven = null;
        string path = controlPathInternal ?? "";
        if (!ControlPath.TryParse(path, out var parsed, out var problem) || parsed.layout is null)
        {
            Log.Error($"On-screen control has no usable control path ({(problem.Length > 0 ? problem : path)}): {name}");
            return;
        }
        var found = InputSystem.VirtualDevice(parsed.layout)?.TryGetControl(parsed.control);
        if (found is null || found.isAggregate)
        {
            Log.Error($"On-screen control cannot drive {path}: {name}");
            return;
        }
        driven = found;
    }

    void Release()
    {
        if (driven is { value: not 0f }) InputSystem.Send(driven, 0f);
        driven = null;
    }
}
