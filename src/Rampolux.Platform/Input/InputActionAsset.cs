using System.Collections;

namespace Rampolux.Platform.Input;

/// <summary>What an action asset and the wrappers around one offer.</summary>
public interface IInputActionCollection : IEnumerable<InputAction>
{
    /// <summary>Only bindings matching the mask are live; null lets every binding live.</summary>
    InputBinding? bindingMask { get; set; }

    /// <summary>Only controls of these devices count; null lets every device count.</summary>
    IReadOnlyList<InputDevice>? devices { get; set; }

    IReadOnlyList<InputControlScheme> controlSchemes { get; }
    IEnumerable<InputBinding> bindings { get; }
    bool Contains(InputAction action);
    void Enable();
    void Disable();
    InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false);

    /// <summary>The index, within its action's bindings, of the first binding matching the mask; −1 if none.</summary>
    int FindBinding(InputBinding bindingMask, out InputAction? action);
}

/// <summary>An independent copy of a stored action set: its maps, their actions and bindings, its control schemes.</summary>
public sealed class InputActionAsset : IInputActionCollection, IDisposable
{
    readonly InputActionMap[] maps;
    InputBinding? mask;
    InputDevice[]? deviceList;
    bool disposed;

    public InputActionAsset(InputActionSetDescription description)
    {
        name = description.name;
        controlSchemes = description.controlSchemes;
        maps = new InputActionMap[description.maps.Count];
        for (int i = 0; i < maps.Length; i++) maps[i] = new InputActionMap(this, description.maps[i]);
    }

    /// <summary>A copy of the stored action set of that name in content/input/.</summary>
    public static InputActionAsset Load(string name) => new(InputActionSetDescription.Load(name));

    public static InputActionAsset FromJson(string json, string file = "(json)") => new(InputActionSetDescription.Parse(json, file));

    public string name { get; }
    public IReadOnlyList<InputActionMap> actionMaps => maps;
    public IReadOnlyList<InputControlScheme> controlSchemes { get; }

    public InputBinding? bindingMask
    {
        get => mask;
        set
        {
            mask = value;
            RefreshBindings();
        }
    }

    public IReadOnlyList<InputDevice>? devices
    {
        get => deviceList;
        set
        {
            deviceList = value is null ? null : [.. value];
            RefreshBindings();
        }
    }

    public IEnumerable<InputBinding> bindings => maps.SelectMany(m => m.bindings);

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var map in maps)
            if (map.id == nameOrId || string.Equals(map.name, nameOrId, StringComparison.OrdinalIgnoreCase)) return map;
        if (throwIfNotFound) throw new ArgumentException($"No action map '{nameOrId}' in '{name}'");
        return null;
    }

    /// <summary>An action by name, identifier or "Map/Action"; a bare name is looked for in every map in order.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        int slash = actionNameOrId.IndexOf('/');
        if (slash > 0 && FindActionMap(actionNameOrId[..slash])?.FindAction(actionNameOrId[(slash + 1)..]) is { } qualified)
            return qualified;
        foreach (var map in maps)
            if (map.FindAction(actionNameOrId) is { } found) return found;
        if (throwIfNotFound) throw new ArgumentException($"No action '{actionNameOrId}' in '{name}'");
        return null;
    }

    public int FindBinding(InputBinding bindingMask, out InputAction? action)
    {
        foreach (var map in maps)
            foreach (var candidate in map.actions)
                for (int i = 0; i < candidate.bindings.Count; i++)
                    if (bindingMask.Matches(candidate.bindings[i]))
                    {
                        action = candidate;
                        return i;
                    }
        action = null;
        return -1;
    }

    /// <summary>The index of the control scheme with that name (any case), or −1.</summary>
    public int FindControlSchemeIndex(string schemeName)
    {
        for (int i = 0; i < controlSchemes.Count; i++)
            if (string.Equals(controlSchemes[i].name, schemeName, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public bool Contains(InputAction action) => action.actionMap.asset == this;

    public void Enable()
    {
        foreach (var map in maps) map.Enable();
    }

    public void Disable()
    {
        foreach (var map in maps) map.Disable();
    }

    /// <summary>Disables everything (cancelling what is in progress) and drops every handler.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Disable();
        foreach (var action in this)
        {
            action.started.Clear();
            action.performed.Clear();
            action.canceled.Clear();
        }
        disposed = true;
    }

    public IEnumerator<InputAction> GetEnumerator() => maps.SelectMany(m => m.actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal bool AllowsDevice(InputDevice device) => deviceList is null || System.Array.IndexOf(deviceList, device) >= 0;

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    void RefreshBindings()
    {
        foreach (var map in maps) map.RefreshBindings();
    }

    public override string ToString() => name;
}
