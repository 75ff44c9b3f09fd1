using System.Numerics;
using Rampolux.Platform.Input;

namespace Rampolux.Platform.UI;

/// <summary>What a user-interface element learns about a pointer: which one, where, and what it pressed.</summary>
public sealed class PointerEventData
{
    internal PointerState pointer = null!;

    /// <summary>Where the interface saw the pointer in the previous frame.</summary>
    internal Vector2 seenAt;

    /// <summary>The mouse is <see cref="Pointers.MouseId"/>; touches have ids of 0 and up.</summary>
    public int pointerId => pointer.id;
    /// <summary>Screen pixels from the top left.</summary>
    public Vector2 position => pointer.position;
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>The element that took the pointer down and will get its pointer up; null while nothing is held.</summary>
    public SceneObject? pointerPress { get; internal set; }
    /// <summary>The element under the pointer that last got a pointer enter.</summary>
    public SceneObject? pointerEnter { get; internal set; }
    /// <summary>The element that gets drag notifications while the pointer is held.</summary>
    public SceneObject? pointerDrag { get; internal set; }
    public bool isTouch => pointer.isTouch;

    internal void Clear()
    {
        seenAt = delta = Vector2.Zero;
        pointerPress = pointerEnter = pointerDrag = null;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Goes to the element that received the pointer down, wherever the pointer is lifted.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>A pointer went down and came up over the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Each frame a held pointer moves, to the element found under it when it went down.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
