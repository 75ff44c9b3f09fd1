using System.Numerics;

namespace Rampolux.Platform.Input;

/// <summary>One pointer: the mouse (id −1) or a touch. Positions are screen pixels, origin at the top left.</summary>
public sealed class PointerState
{
    public int id { get; internal set; }
    public Vector2 position { get; internal set; }
    public bool pressed { get; internal set; }

    /// <summary>It went down during this frame's input (it may also have come up again since).</summary>
    public bool pressedThisFrame { get; internal set; }

    /// <summary>It came up during this frame's input (it may also have gone down earlier in the frame).</summary>
    public bool releasedThisFrame { get; internal set; }

    public bool isTouch => id >= 0;
}

/// <summary>
/// The pointers of this frame, for the user interface: the mouse is always listed; a touch is listed
/// from the frame it begins to the frame it ends. The input stage updates them at the start of each
/// frame, change by change, so a tap that begins and ends within one frame still shows as pressed
/// and released this frame. Services reading them at the input stage register after
/// <see cref="InputSystem.Install"/>.
/// </summary>
public static class Pointers
{
    public const int MouseId = -1;
    static readonly List<PointerState> active = new(InputLayouts.TouchSlots + 1) { new PointerState { id = MouseId } };
    // A pointer for every touch slot is made at start and ended touches are reused, so touching allocates
    // nothing: remember a touch by its id, not by its object.
    static readonly Stack<PointerState> spare = new(InputLayouts.TouchSlots);

    static Pointers()
    {
        for (int i = 0; i < InputLayouts.TouchSlots; i++) spare.Push(new PointerState());
    }

    public static IReadOnlyList<PointerState> Active => active;
    public static PointerState Mouse => active[0];

    /// <summary>One change of a pointer: where it is now and whether it is down.</summary>
    public static void Update(int id, Vector2 position, bool pressed)
    {
        var pointer = Find(id);
        if (pointer is null)
        {
            if (!pressed) return; // a touch that was never down
            pointer = spare.Count > 0 ? spare.Pop() : new PointerState();
            pointer.id = id;
            pointer.pressed = pointer.pressedThisFrame = pointer.releasedThisFrame = false;
            active.Add(pointer);
        }
        if (pressed && !pointer.pressed) pointer.pressedThisFrame = true;
        if (!pressed && pointer.pressed) pointer.releasedThisFrame = true;
        pointer.pressed = pressed;
        pointer.position = position;
    }

    /// <summary>Drops touches that ended in the previous frame and clears the this-frame flags.</summary>
    public static void BeginFrame()
    {
        for (int i = active.Count - 1; i >= 1; i--)
        {
            if (active[i].pressed) continue;
            spare.Push(active[i]);
            active.RemoveAt(i);
        }
        foreach (var p in active) { p.pressedThisFrame = false; p.releasedThisFrame = false; }
    }

    public static void Reset()
    {
        for (int i = 1; i < active.Count; i++) spare.Push(active[i]);
        active.RemoveRange(1, active.Count - 1);
        var mouse = active[0];
        mouse.pressed = mouse.pressedThisFrame = mouse.releasedThisFrame = false;
        mouse.position = Vector2.Zero;
    }

    static PointerState? Find(int id)
    {
        foreach (var p in active) if (p.id == id) return p;
        return null;
    }
}
