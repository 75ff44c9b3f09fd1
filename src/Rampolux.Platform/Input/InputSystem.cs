using System.Numerics;

namespace Rampolux.Platform.Input;

/// <summary>
/// The devices and the queue of input events. Hosts and tests queue events at any time; the input
/// stage at the start of each frame applies them in order, so a press and a release within one frame
/// still perform and then cancel. The input stage also keeps <see cref="Pointers"/> up to date.
///
/// Devices: "Keyboard", "Mouse", "Touchscreen", "Gamepad1" to "Gamepad4", and the virtual devices of
/// on-screen controls ("OnScreenGamepad"...). Control names are in <see cref="InputLayouts"/>.
/// </summary>
public static class InputSystem
{
    public const int MaxGamepads = 4;

    static readonly List<InputDevice> deviceList = [];
    static readonly List<Gamepad> gamepadList = [];
    // Room for a frame of a player mashing every device, so that play never grows them.
    static readonly List<QueuedEvent> queue = new(64);
    static readonly List<QueuedEvent> deferred = new(64);
    static readonly List<InputActionMap> enabledMaps = [];
    static InputActionMap[] mapsBeingTold = new InputActionMap[16];
    static int mapsBeingToldTop;
    static bool applying;
    static readonly Stage stage = new();

    static InputSystem()
    {
        keyboard = Add(new Keyboard(InputLayouts.Keyboard, isVirtual: false));
        mouse = Add(new Mouse(InputLayouts.Mouse, isVirtual: false));
        touchscreen = Add(new Touchscreen(InputLayouts.Touchscreen, isVirtual: false));
        for (int i = 1; i <= MaxGamepads; i++) gamepadList.Add(Add(new Gamepad($"Gamepad{i}", isVirtual: false)));
        Install();
    }

    /// <summary>
    /// Registers the input stage with the engine (using the input system in any way does too). A service
    /// that reads <see cref="Pointers"/> at the input stage calls this before registering itself, so that
    /// it runs after the pointers are up to date.
    /// </summary>
    public static void Install() => Engine.AddSystem(stage, FrameStage.Input);

    /// <summary>Reads the devices and runs the input-action callbacks at the input stage.</summary>
    internal static IEngineSystem Service => stage;

    public static Keyboard keyboard { get; }
    public static Mouse mouse { get; }
    public static Touchscreen touchscreen { get; }
    public static IReadOnlyList<Gamepad> gamepads => gamepadList;
    public static IReadOnlyList<InputDevice> devices => deviceList;

    /// <summary>Hears every queued change of a physical device as it is applied (a host's --record).</summary>
    public static InputRecorder? recorder { get; set; }

    /// <summary>Counts applied events; an action enabled while one is applied hears none of its changes ("anyKey" too).</summary>
    internal static long CurrentEvent { get; private set; }

    /// <summary>
    /// The control a path names for writing: "/Gamepad2/start" that device's, "&lt;Gamepad&gt;/start" the first
    /// physical device of the kind (here "Gamepad1"). Null when there is none.
    /// </summary>
    public static InputControl? FindControl(ReadOnlySpan<char> path)
    {
        if (path.Length < 4) return null;
        if (path[0] == '<')
        {
            int close = path.IndexOf('>');
            if (close < 0 || close + 1 >= path.Length || path[close + 1] != '/') return null;
            var layout = path[1..close];
            var control = path[(close + 2)..];
            foreach (var device in deviceList)
                if (!device.isVirtual && device.IsOfLayout(layout)) return device.TryGetControl(control);
            return null;
        }
        if (path[0] == '/')
        {
            var rest = path[1..];
            int slash = rest.IndexOf('/');
            if (slash <= 0) return null;
            var deviceName = rest[..slash];
            foreach (var device in deviceList)
                if (deviceName.Equals(device.name, StringComparison.OrdinalIgnoreCase)) return device.TryGetControl(rest[(slash + 1)..]);
        }
        return null;
    }

    /// <summary>The control a path names, if it can be written; otherwise null and what is wrong.</summary>
    public static InputControl? FindWritableControl(ReadOnlySpan<char> path, out string problem)
    {
        var control = FindControl(path);
        problem = control switch
        {
            null => $"no control '{path}'",
            { isAggregate: true } => $"'{path}' follows other controls and cannot be pressed itself",
            _ => "",
        };
        return problem.Length == 0 ? control : null;
    }

    /// <summary>Queues a button change: 1 pressed, 0 released.</summary>
    public static void QueueControl(string controlPath, float value) =>
        QueueControl(FindWritableControl(controlPath, out var problem) ?? throw new ArgumentException(problem, nameof(controlPath)), value);

    public static void QueueControl(InputControl control, float value)
    {
        if (control.isAggregate) throw new ArgumentException($"'{control}' follows other controls and cannot be pressed itself", nameof(control));
        queue.Add(new QueuedEvent(QueuedEvent.Kind.Control, control, value, 0, default));
    }

    /// <summary>Queues a finger going down or moving (<paramref name="down"/> true) or lifting, in screen pixels from the top left.</summary>
    public static void QueueTouch(int touchId, Vector2 screenPixels, bool down)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(touchId);
        queue.Add(new QueuedEvent(QueuedEvent.Kind.Touch, null, down ? 1f : 0f, touchId, screenPixels));
    }

    /// <summary>Queues a mouse move, in screen pixels from the top left.</summary>
    public static void SetMousePosition(Vector2 screenPixels) =>
        queue.Add(new QueuedEvent(QueuedEvent.Kind.MouseMove, null, 0f, 0, screenPixels));

    /// <summary>
    /// Writes a control of a virtual device at once, as an on-screen control does from the interface's
    /// pointer handling. Writes made while input is being applied follow the change being applied.
    /// </summary>
    internal static void Send(InputControl control, float value)
    {
        var change = new QueuedEvent(QueuedEvent.Kind.Control, control, value, 0, default);
        if (applying)
        {
            deferred.Add(change);
            return;
        }
        applying = true;
        try
        {
            Apply(change);
            ApplyDeferred();
        }
        finally
        {
            applying = false;
        }
    }

    /// <summary>The virtual device of that kind that on-screen controls share, made on first use; null for "Pointer", which is no device of its own.</summary>
    internal static InputDevice? VirtualDevice(string layout)
    {
        foreach (var device in deviceList)
            if (device.isVirtual && device.layout.Equals(layout, StringComparison.OrdinalIgnoreCase)) return device;
        var made = MakeVirtual("OnScreen" + InputLayouts.Get(layout).Name, layout);
        return made is null ? null : Add(made);
    }

    /// <summary>
    /// A virtual device of its own (a program that plays as a player does presses its controls through
    /// <see cref="QueueControl(InputControl, float)"/>); it goes at the engine's reset like every virtual device.
    /// </summary>
    public static InputDevice AddVirtualDevice(string name, string layout) =>
        Add(MakeVirtual(name, layout) ?? throw new ArgumentException($"no virtual device of layout '{layout}'", nameof(layout)));

    static InputDevice? MakeVirtual(string name, string layout) => InputLayouts.Get(layout).Name switch
    {
        InputLayouts.Keyboard => new Keyboard(name, isVirtual: true),
        InputLayouts.Mouse => new Mouse(name, isVirtual: true),
        InputLayouts.Touchscreen => new Touchscreen(name, isVirtual: true),
        InputLayouts.Gamepad => new Gamepad(name, isVirtual: true),
        _ => null,
    };

    /// <summary>How many action maps listen now; a scene with none has nothing that hears a player.</summary>
    public static int enabledMapCount => enabledMaps.Count;

    internal static void MapEnabled(InputActionMap map) => enabledMaps.Add(map);

    internal static void MapDisabled(InputActionMap map) => enabledMaps.RemoveSame(map);

    static T Add<T>(T device) where T : InputDevice
    {
        deviceList.Add(device);
        return device;
    }

    static void Update()
    {
        Pointers.BeginFrame();
        applying = true;
        try
        {
            // Handlers may queue more; those are applied in this same pass.
            for (int i = 0; i < queue.Count; i++)
            {
                Record(queue[i]);
                Apply(queue[i]);
                ApplyDeferred();
            }
        }
        finally
        {
            queue.Clear();
            deferred.Clear();
            applying = false;
        }
    }

    static void Record(in QueuedEvent e)
    {
        // What virtual devices do follows from the recorded input (a pad under a thumb, the autopilot's seed).
        if (recorder is null || e.control is { device.isVirtual: true }) return;
        switch (e.kind)
        {
            case QueuedEvent.Kind.Control: recorder.Control(e.control!, e.value); break;
            case QueuedEvent.Kind.Touch: recorder.Touch(e.touchId, e.position, e.value > 0f); break;
            case QueuedEvent.Kind.MouseMove: recorder.Mouse(e.position); break;
        }
    }

    static void ApplyDeferred()
    {
        for (int i = 0; i < deferred.Count; i++) Apply(deferred[i]);
        deferred.Clear();
    }

    static void Apply(in QueuedEvent e)
    {
        CurrentEvent++;
        switch (e.kind)
        {
            case QueuedEvent.Kind.Control:
                SetControl(e.control!, e.value);
                break;
            case QueuedEvent.Kind.Touch:
                ApplyTouch(e.touchId, e.position, e.value > 0f);
                break;
            case QueuedEvent.Kind.MouseMove:
                mouse.position = e.position;
                Pointers.Update(Pointers.MouseId, e.position, mouse.press.isPressed);
                break;
        }
    }

    static void ApplyTouch(int touchId, Vector2 position, bool down)
    {
        int slot = touchscreen.SlotOf(touchId);
        if (down)
        {
            bool begins = slot < 0;
            if (begins && (slot = touchscreen.Claim(touchId)) < 0) return; // more fingers than slots
            touchscreen.Moved(slot, position);
            Pointers.Update(touchId, position, pressed: true);
            if (begins) SetControl(touchscreen.SlotPress(slot), 1f);
        }
        else if (slot >= 0)
        {
            touchscreen.Moved(slot, position);
            Pointers.Update(touchId, position, pressed: false);
            SetControl(touchscreen.SlotPress(slot), 0f);
            touchscreen.Released(slot);
        }
    }

    static void SetControl(InputControl control, float value)
    {
        bool was = control.isPressed;
        control.value = value;
        if (control.isPressed != was) PressChanged(control);
    }

    static void PressChanged(InputControl control)
    {
        bool pressed = control.isPressed;
        TellActions(control, pressed);
        if (control == mouse.press) Pointers.Update(Pointers.MouseId, mouse.position, pressed);

        var aggregate = control.aggregate;
        if (aggregate is null) return;
        aggregate.pressedSources += pressed ? 1 : -1;
        bool aggregatePressed = aggregate.pressedSources > 0;
        if (aggregatePressed == aggregate.isPressed) return;
        aggregate.value = aggregatePressed ? 1f : 0f;
        PressChanged(aggregate);
    }

    /// <summary>Tells the maps enabled when the change happened; handlers may enable and disable maps meanwhile.</summary>
    static void TellActions(InputControl control, bool pressed)
    {
        long change = CurrentEvent;
        int start = mapsBeingToldTop;
        int count = enabledMaps.Count;
        if (mapsBeingTold.Length < start + count) Array.Resize(ref mapsBeingTold, (start + count) * 2);
        enabledMaps.CopyTo(mapsBeingTold, start);
        mapsBeingToldTop = start + count;
        try
        {
            for (int i = start; i < start + count; i++)
            {
                var map = mapsBeingTold[i];
                mapsBeingTold[i] = null!; // hold no map longer than the change
                if (map.enabled) map.OnControlChanged(control, pressed, change);
            }
        }
        finally
        {
            mapsBeingToldTop = start;
        }
    }

    /// <summary>The engine's reset: no events, nothing pressed, no map enabled, no virtual devices.</summary>
    static void Reset()
    {
        queue.Clear();
        deferred.Clear();
        applying = false;
        foreach (var map in enabledMaps) map.Forget();
        enabledMaps.Clear();
        deviceList.RemoveAll(d => d.isVirtual);
        foreach (var device in deviceList) device.Clear();
        Pointers.Reset();
    }

    sealed class Stage : IEngineSystem
    {
        public void Run(FrameStage stage, float deltaTime) => Update();
        public void Reset() => InputSystem.Reset();
    }

    readonly record struct QueuedEvent(QueuedEvent.Kind kind, InputControl? control, float value, int touchId, Vector2 position)
    {
        public enum Kind { Control, Touch, MouseMove }
    }
}
