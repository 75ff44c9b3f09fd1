/*
 * Holds the actions and bindings of one map and passes each press or release on to the enabled
 * actions bound to that control. The arrays paths, bindingActions and bindingLive run parallel to
 * allBindings, so one index describes one binding in all four. Actions report their own enabling
 * and disabling back here, and the count of enabled ones decides when InputSystem is told about
 * the map. A changed binding mask takes effect only through RefreshBindings, while the device list
 * is asked at each change.
 */
using System.Collections;

namespace Rampolux.Platform.Input;

/// <summary>A named group of actions with their bindings, enabled and disabled together.</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    readonly InputAction[] mapActions;
    readonly InputBinding[] allBindings;
    readonly ControlPath[] paths;
    readonly InputAction[] bindingActions;
    readonly bool[] bindingLive;
    int enabledActions;

    internal InputActionMap(InputActionAsset asset, ActionMapDescription description)
    {
        this.asset = asset;
        name = description.name;
        id = description.id;
        mapActions = new InputAction[description.actions.Count];
        for (int i = 0; i < mapActions.Length; i++)
        {
            var a = description.actions[i];
            mapActions[i] = new InputAction(this, a.name, a.id, a.expectedControlType);
        }
        allBindings = [.. description.bindings];
        paths = new ControlPath[allBindings.Length];
        bindingActions = new InputAction[allBindings.Length];
        bindingLive = new bool[allBindings.Length];
        for (int i = 0; i < allBindings.Length; i++)
        {
            // Parse throws on a bad path, but the action set parser has already tried the same
            // text and reported any problem with its line.
            paths[i] = ControlPath.Parse(allBindings[i].path!);
            bindingActions[i] = FindAction(allBindings[i].action!, throwIfNotFound: true)!;
            bindingLive[i] = true;
        }
        foreach (var action in mapActions)
            action.SetBindings(Array.FindAll(allBindings, b => string.Equals(b.action, action.name, StringComparison.OrdinalIgnoreCase)));
    }

    public string name { get; }
    public string id { get; }
    public InputActionAsset asset { get; }
    public IReadOnlyList<InputAction> actions => mapActions;
    public IReadOnlyList<InputBinding> bindings => allBindings;

    /// <summary>True while any of its actions is enabled.</summary>
    public bool enabled => enabledActions > 0;

    public void Enable()
    {
        foreach (var action in mapActions) action.Enable();
    }

    /// <summary>Disables every action; those in progress are cancelled.</summary>
    public void Disable()
    {
        foreach (var action in mapActions) action.Disable();
    }

    /// <summary>The action with that name (any case) or identifier.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        foreach (var action in mapActions)
            if (action.id == actionNameOrId || string.Equals(action.name, actionNameOrId, StringComparison.OrdinalIgnoreCase))
                return action;
        if (throwIfNotFound) throw new ArgumentException($"No action '{actionNameOrId}' in the map '{name}'");
        return null;
    }

    public IEnumerator<InputAction> GetEnumerator() => ((IEnumerable<InputAction>)mapActions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void ActionEnabled()
    {
        // Only the step from 0 to 1 tells InputSystem. The count stays right because InputAction
        // calls this only when its state really changes.
        if (enabledActions++ == 0) InputSystem.MapEnabled(this);
    }

    internal void ActionDisabled()
    {
        // The count drops first, so InputSystem hears of it when the last enabled action goes,
        // from 1 to 0.
        if (--enabledActions == 0) InputSystem.MapDisabled(this);
    }

    /// <summary>Tells every enabled action bound to the control that it was pressed or released.</summary>
    internal void OnControlChanged(InputControl control, bool pressed, long inputEvent)
    {
        if (!asset.AllowsDevice(control.device)) return;
        for (int i = 0; i < paths.Length; i++)
        {
            // Two live bindings of one action can match the same control and call it twice. The
            // second call does nothing, because the action tracks which controls it holds.
            if (!bindingLive[i] || !paths[i].Matches(control)) continue;
            var action = bindingActions[i];
            // An action enabled by a handler during this very event is skipped, so the press that
            // enabled it does not also perform it.
            if (action.enabled && action.enabledAtEvent != inputEvent) action.OnControlChanged(control, pressed);
        }
    }

    internal bool IsBound(InputAction action, InputControl control)
    {
        if (!asset.AllowsDevice(control.device)) return false;
        for (int i = 0; i < paths.Length; i++)
            if (bindingActions[i] == action && bindingLive[i] && paths[i].Matches(control)) return true;
        return false;
    }

    /// <summary>Applies the asset's binding mask and device list; held controls they rule out are let go.</summary>
    internal void RefreshBindings()
    {
        var mask = asset.bindingMask;
        // Every flag must be up to date before the actions are asked to drop controls, because
        // DropUnboundControls calls back into IsBound, which reads them.
        for (int i = 0; i < allBindings.Length; i++) bindingLive[i] = mask is null || mask.Value.Matches(allBindings[i]);
        foreach (var action in mapActions) action.DropUnboundControls();
    }

    /// <summary>The engine's reset: every action back to disabled without callbacks.</summary>
    internal void Forget()
    {
        foreach (var action in mapActions) action.Forget();
        // InputAction.Forget does not call ActionDisabled, so the count has to be zeroed here.
        enabledActions = 0;
    }

    public override string ToString() => name;
}
