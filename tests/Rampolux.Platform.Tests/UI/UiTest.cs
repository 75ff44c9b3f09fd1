using System.Numerics;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.Platform.Tests.UI;

/// <summary>The interface installed, and pointer helpers that step one frame each.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest() => UiEvents.Install();

    protected static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element with a fixed size whose top left corner is at `topLeft` of its parent, in canvas units.</summary>
    protected static SceneObject Element(string name, Component parent, Vector2 topLeft, Vector2 size)
    {
        var element = new SceneObject(name, parent.transform);
        var rect = element.AddComponent<UiRect>();
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = topLeft;
        rect.sizeDelta = size;
        return element;
    }

    protected static SceneObject Panel(string name, Component parent, Vector2 topLeft, Vector2 size)
    {
        var element = Element(name, parent, topLeft, size);
        element.AddComponent<Image>();
        return element;
    }

    /// <summary>A touch (id 0 and up) or the mouse (<see cref="Pointers.MouseId"/>) at a position, held or not, for one frame.</summary>
    protected static void Pointer(int id, Vector2 position, bool pressed)
    {
        QueuePointer(id, position, pressed);
        Engine.Step(Frame);
    }

    protected static void QueuePointer(int id, Vector2 position, bool pressed)
    {
        if (id != Pointers.MouseId)
        {
            InputSystem.QueueTouch(id, position, pressed);
            return;
        }
        InputSystem.SetMousePosition(position);
        InputSystem.QueueControl("<Mouse>/leftButton", pressed ? 1f : 0f);
    }

    protected static void Mouse(Vector2 position, bool pressed) => Pointer(Pointers.MouseId, position, pressed);

    protected static Sprite NewSprite(string name, int width, int height) =>
        new(name, width, height, 54f, new Vector2(0.5f, 0.5f), new byte[width * height * 4]);
}

/// <summary>Writes every pointer notification it gets into a shared journal, as "name.Kind".</summary>
public sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public static readonly List<string> Entries = [];
    /// <summary>What each notification carried, when it came: pointer id, pressed and entered element names.</summary>
    public static readonly List<(int pointerId, string? pressed, string? entered)> Seen = [];

    public static void Clear() { Entries.Clear(); Seen.Clear(); }

    public void OnPointerDown(PointerEventData e) => Note("Down", e);
    public void OnPointerUp(PointerEventData e) => Note("Up", e);
    public void OnPointerEnter(PointerEventData e) => Note(e.pointerPress is null ? "Enter" : "EnterHeld", e);
    public void OnPointerExit(PointerEventData e) => Note("Exit", e);
    public void OnPointerClick(PointerEventData e) => Note("Click", e);

    void Note(string kind, PointerEventData e)
    {
        Entries.Add($"{name}.{kind}");
        Seen.Add((e.pointerId, e.pointerPress?.name, e.pointerEnter?.name));
    }
}
