using System.Drawing;
using System.Numerics;
using Rampolux.Platform.Input;

namespace Rampolux.Platform.UI;

/// <summary>
/// Turns the frame's pointers (the mouse and every touch) into pointer notifications for interface
/// elements. The element hit is the topmost graphic with `raycastTarget` under the pointer;
/// down, enter and exit go to the first element up its hierarchy that handles them, pointer up goes
/// to the element that took the pointer down, wherever the pointer is then. Runs in the input stage,
/// after the input layer has updated the pointers.
/// </summary>
public static class UiEvents
{
    // The mouse and every touch slot get their data made at start, so touching allocates nothing.
    const int MaxPointers = InputLayouts.TouchSlots + 1;
    static readonly Dictionary<int, PointerEventData> byPointer = new(MaxPointers);
    static readonly Stack<PointerEventData> spare = new(MaxPointers);
    static readonly List<int> finished = new(MaxPointers);
    static readonly Stage stage = new();

    static UiEvents()
    {
        for (int i = 0; i < MaxPointers; i++) spare.Push(new PointerEventData());
    }

    /// <summary>Routes the pointers to the interface at the input stage, after the devices are read.</summary>
    internal static IEngineSystem Service => stage;

    /// <summary>Registers the interface's engine system, after the input stage that updates the pointers, and its font loader.</summary>
    public static void Install()
    {
        InputSystem.Install();
        Engine.AddSystem(stage, FrameStage.Input);
        if (!Assets.HasProvider(typeof(UiFont))) UiFont.AddProvider();
    }

    /// <summary>The topmost interface element under a screen position that catches pointers, or null.</summary>
    public static SceneObject? HitTest(Vector2 screenPosition)
    {
        var probe = new HitProbe(screenPosition);
        UiTree.Walk(Screen.width, Screen.height, ref probe);
        return probe.hit;
    }

    static void Run()
    {
        var pointers = Pointers.Active;
        for (int i = 0; i < pointers.Count; i++) Process(pointers[i]);
        for (int i = 0; i < finished.Count; i++)
            if (byPointer.Remove(finished[i], out var data)) { data.Clear(); spare.Push(data); }
        finished.Clear();
    }

    static void Reset()
    {
        foreach (var data in byPointer.Values) { data.Clear(); spare.Push(data); }
        byPointer.Clear();
        finished.Clear();
        Canvas.ResetAll();
    }

    static void Process(PointerState pointer)
    {
        var data = DataFor(pointer);
        data.delta = pointer.position - data.seenAt;
        data.seenAt = pointer.position;
        var over = HitTest(pointer.position);

        if (pointer.pressedThisFrame && pointer.releasedThisFrame && pointer.pressed)
        {
            // Let go and pressed again within the frame: the old press ends before the new one begins.
            Release(data, over);
            Press(data, over);
        }
        else
        {
            if (pointer.pressedThisFrame) Press(data, over);
            if (pointer.releasedThisFrame)
            {
                Release(data, over);
                if (pointer.isTouch)
                {
                    // A lifted finger is nowhere any more.
                    ChangeHover(data, null);
                    finished.Add(pointer.id);
                    return;
                }
            }
        }
        ChangeHover(data, over);
        if (pointer.pressed && data.pointerDrag is not null && data.delta != Vector2.Zero)
            UiDispatch.Send<IDragHandler>(data.pointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    static PointerEventData DataFor(PointerState pointer)
    {
        if (byPointer.TryGetValue(pointer.id, out var data)) return data;
        data = spare.Count > 0 ? spare.Pop() : new PointerEventData();
        data.pointer = pointer;
        data.seenAt = pointer.position;
        byPointer.Add(pointer.id, data);
        return data;
    }

    static void Press(PointerEventData data, SceneObject? over)
    {
        // Enter first, while nothing is pressed yet: a fresh touch is not a slide in from elsewhere.
        ChangeHover(data, over);
        data.pointerPress = UiDispatch.SendUpHierarchy<IPointerDownHandler>(over, data, static (h, d) => h.OnPointerDown(d))
            ?? UiDispatch.HandlerOf<IPointerClickHandler>(over);
        data.pointerDrag = UiDispatch.HandlerOf<IDragHandler>(over);
    }

    static void Release(PointerEventData data, SceneObject? over)
    {
        var pressed = data.pointerPress;
        if (pressed is not null)
        {
            UiDispatch.Send<IPointerUpHandler>(pressed, data, static (h, d) => h.OnPointerUp(d));
            if (UiDispatch.HandlerOf<IPointerClickHandler>(over) == pressed)
                UiDispatch.Send<IPointerClickHandler>(pressed, data, static (h, d) => h.OnPointerClick(d));
        }
        data.pointerPress = null;
        data.pointerDrag = null;
    }

    /// <summary>Exit to the elements the pointer left and enter to those it came into, below their common ancestor.</summary>
    static void ChangeHover(PointerEventData data, SceneObject? over)
    {
        var old = data.pointerEnter;
        if (old == over) return;
        var common = CommonAncestor(old, over);
        for (var t = old?.transform; t is not null && t.sceneObject != common; t = t.parent)
            UiDispatch.Send<IPointerExitHandler>(t.sceneObject, data, static (h, d) => h.OnPointerExit(d));
        data.pointerEnter = over;
        for (var t = over?.transform; t is not null && t.sceneObject != common; t = t.parent)
            UiDispatch.Send<IPointerEnterHandler>(t.sceneObject, data, static (h, d) => h.OnPointerEnter(d));
    }

    static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.transform; x is not null; x = x.parent)
            for (var y = b.transform; y is not null; y = y.parent)
                if (x == y) return x.sceneObject;
        return null;
    }

    sealed class Stage : IEngineSystem
    {
        public void Run(FrameStage stage, float deltaTime) => UiEvents.Run();
        public void Reset() => UiEvents.Reset();
    }

    struct HitProbe(Vector2 point) : UiTree.IVisitor
    {
        public SceneObject? hit;

        public void Visit(Graphic graphic, RectangleF screenRect, float scale)
        {
            // Later graphics are drawn over earlier ones, so the last one that contains the point wins.
            if (graphic.raycastTarget && screenRect.Contains(point.X, point.Y)) hit = graphic.sceneObject;
        }
    }
}
