using System.Runtime.CompilerServices;

namespace Rampolux.Platform.Input;

public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>
/// A button action. It is started and performed when the first of its bound controls is pressed and
/// cancelled when the last of those is released, once each. Only presses seen while it is enabled
/// count: a control already held when it is enabled does nothing until it is pressed again, and
/// disabling it cancels it if it is in progress.
/// </summary>
public sealed class InputAction
{
    readonly List<InputControl> heldControls = new(4);
    InputBinding[] ownBindings = [];

    internal InputAction(InputActionMap map, string name, string id, string expectedControlType)
    {
        actionMap = map;
        this.name = name;
        this.id = id;
        this.expectedControlType = expectedControlType;
    }

    public string name { get; }
    public string id { get; }
    public string expectedControlType { get; }
    public InputActionMap actionMap { get; }

    public ActionCallbackList started { get; } = new();
    public ActionCallbackList performed { get; } = new();

    /// <summary>Performances of any action so far: a watcher tells from it a game that still hears its player.</summary>
    public static long performedCount { get; private set; }
    public ActionCallbackList canceled { get; } = new();

    public bool enabled { get; private set; }
    public InputActionPhase phase { get; private set; }

    /// <summary>The control driving the action while it is in progress (the first of those held).</summary>
    public InputControl? activeControl => heldControls.Count > 0 ? heldControls[0] : null;

    /// <summary>This action's bindings, in stored order.</summary>
    public IReadOnlyList<InputBinding> bindings => ownBindings;

    /// <summary>The input event being applied when this action was last enabled; that event does not reach it.</summary>
    internal long enabledAtEvent { get; private set; } = -1;

    public void Enable()
    {
        if (enabled) return;
        actionMap.asset.ThrowIfDisposed();
        enabled = true;
        phase = InputActionPhase.Waiting;
        enabledAtEvent = InputSystem.CurrentEvent;
        actionMap.ActionEnabled();
    }

    public void Disable()
    {
        if (!enabled) return;
        enabled = false;
        if (heldControls.Count > 0) Cancel(heldControls[0]);
        phase = InputActionPhase.Disabled;
        actionMap.ActionDisabled();
    }

    /// <summary>Whether a bound control is held down since the action was last performed.</summary>
    public bool IsPressed() => heldControls.Count > 0;

    /// <summary>The driving control's value while in progress (1 for a pressed button), else 0; float or bool.</summary>
    public TValue ReadValue<TValue>() where TValue : struct => ButtonValue.As<TValue>(activeControl?.value ?? 0f, this);

    internal void SetBindings(InputBinding[] bindingsOfThisAction) => ownBindings = bindingsOfThisAction;

    internal void OnControlChanged(InputControl control, bool pressed)
    {
        if (pressed)
        {
            if (heldControls.IndexOfSame(control) >= 0) return;
            heldControls.Add(control);
            if (heldControls.Count > 1) return;
            phase = InputActionPhase.Started;
            started.Raise(new CallbackContext(this, InputActionPhase.Started, control));
            // A started handler may have disabled the action, which cancelled it.
            if (phase != InputActionPhase.Started) return;
            phase = InputActionPhase.Performed;
            performedCount++;
            performed.Raise(new CallbackContext(this, InputActionPhase.Performed, control));
        }
        else if (heldControls.RemoveSame(control) && heldControls.Count == 0)
        {
            Cancel(control);
        }
    }

    /// <summary>Forgets held controls that no live binding reaches any more; cancels if none is left.</summary>
    internal void DropUnboundControls()
    {
        if (heldControls.Count == 0) return;
        var last = heldControls[0];
        for (int i = heldControls.Count - 1; i >= 0; i--)
            if (!actionMap.IsBound(this, heldControls[i])) heldControls.RemoveAt(i);
        if (heldControls.Count == 0) Cancel(last);
    }

    /// <summary>The engine's reset: back to disabled without telling anyone.</summary>
    internal void Forget()
    {
        heldControls.Clear();
        enabled = false;
        phase = InputActionPhase.Disabled;
    }

    void Cancel(InputControl control)
    {
        heldControls.Clear();
        phase = InputActionPhase.Canceled;
        canceled.Raise(new CallbackContext(this, InputActionPhase.Canceled, control));
        if (phase == InputActionPhase.Canceled) phase = enabled ? InputActionPhase.Waiting : InputActionPhase.Disabled;
    }

    public override string ToString() => $"{actionMap.name}/{name}";

    /// <summary>What a handler hears: which action, in which phase, through which control, with which value.</summary>
    public readonly struct CallbackContext
    {
        readonly float value;

        internal CallbackContext(InputAction action, InputActionPhase phase, InputControl control)
        {
            this.action = action;
            this.phase = phase;
            this.control = control;
            value = phase == InputActionPhase.Canceled ? 0f : control.value;
        }

        public InputAction action { get; }
        public InputActionPhase phase { get; }
        public InputControl control { get; }
        public bool started => phase == InputActionPhase.Started;
        public bool performed => phase == InputActionPhase.Performed;
        public bool canceled => phase == InputActionPhase.Canceled;

        /// <summary>The control's value when this happened (0 on cancellation); float or bool.</summary>
        public TValue ReadValue<TValue>() where TValue : struct => ButtonValue.As<TValue>(value, action);

        public override string ToString() => $"{action} {phase} by {control}";
    }
}

/// <summary>
/// A callback list of an input action. A handler that throws is logged (with its component's object
/// when it belongs to one) and the other handlers still run, so one fault cannot wedge an action.
/// </summary>
public sealed class ActionCallbackList : CallbackListBase<Action<InputAction.CallbackContext>>
{
    internal void Raise(InputAction.CallbackContext context)
    {
        var handlers = BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var handler = handlers[i]!;
                try
                {
                    handler(context);
                }
                catch (Exception e)
                {
                    if (handler.Target is Component component) Engine.Report(e, component);
                    else Log.Exception(e, context.action.ToString());
                }
            }
        }
        finally
        {
            EndRaise();
        }
    }
}

static class ButtonValue
{
    public static TValue As<TValue>(float value, InputAction action) where TValue : struct
    {
        if (typeof(TValue) == typeof(float)) return Unsafe.As<float, TValue>(ref value);
        if (typeof(TValue) == typeof(bool))
        {
            bool pressed = value >= InputControl.PressPoint;
            return Unsafe.As<bool, TValue>(ref pressed);
        }
        throw new InvalidOperationException($"The button action '{action}' has no {typeof(TValue).Name} value");
    }
}
