using System.Numerics;

namespace Rampolux.Platform.Input;

/// <summary>One pointer: the mouse (id −1) or a touch. Positions are screen pixels, origin at the top left.</summary>
public sealed class PointerState
{
    public int id { get; internal set; }
    public Vector2 position { get; internal set; }
    public bool pressed { get; internal set; }
    public bool pressedThisFrame { get; internal set; }
    public bool releasedThisFrame { get; internal set; }
    public bool isTouch => id >= 0;
}

/// <summary>
/// The pointers of this frame, for the user interface: the mouse is always listed; touches are listed
/// from the frame they begin until the frame after they end. Updated at the start of the input stage.
/// </summary>
public static class Pointers
{
    public const int MouseId = -1;
    static readonly List<PointerState> active = [new PointerState { id = MouseId }];

    public static IReadOnlyList<PointerState> Active => active;
    public static PointerState Mouse => active[0];

    /// <summary>Called by the input layer once per frame with each pointer's current state.</summary>
    public static void Update(int id, Vector2 position, bool pressed)
    {
        var pointer = Find(id);
        if (pointer is null)
        {
            if (!pressed && id != MouseId) return;
            pointer = new PointerState { id = id };
            active.Add(pointer);
        }
        pointer.pressedThisFrame = pressed && !pointer.pressed;
        pointer.releasedThisFrame = !pressed && pointer.pressed;
        pointer.pressed = pressed;
        pointer.position = position;
    }

    /// <summary>Drops touches that were released in an earlier frame; call before the frame's updates.</summary>
    public static void BeginFrame()
    {
        for (int i = active.Count - 1; i >= 1; i--)
            if (!active[i].pressed && !active[i].releasedThisFrame) active.RemoveAt(i);
        foreach (var p in active) { p.pressedThisFrame = false; p.releasedThisFrame = false; }
    }

    public static void Reset()
    {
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
