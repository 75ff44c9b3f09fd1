using System.Numerics;

namespace Rampolux.Platform.UI;

/// <summary>
/// A horizontal slider, left to right. Pressing its track jumps the value to the pointer; dragging moves
/// it, and a press on the handle keeps the handle where it was grabbed. The fill rectangle stretches
/// from the left to the value and the handle's anchors sit at it. Each change of the value once the
/// slider is created raises the wired `onValueChanged` event and the code callbacks of `valueChanged`.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public UiRect? fillRect;
    public UiRect? handleRect;
    public bool interactable = true;
    public ConfiguredFloatEvent onValueChanged = new();
    public readonly CallbackList<float> valueChanged = new();

    float currentValue;
    float grabOffset;

    public float value
    {
        get => currentValue;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at the left end.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (currentValue - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected override void Awake() => UpdateVisuals();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable) return;
        grabOffset = 0f;
        if (handleRect is not null)
        {
            var handle = UiRect.RectOf(handleRect.sceneObject);
            var at = PointerInCanvas(eventData.position);
            if (handle.Contains(at.X, at.Y)) grabOffset = at.X - (handle.X + handle.Width / 2);
        }
        FollowPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (interactable) FollowPointer(eventData.position);
    }

    void FollowPointer(Vector2 screenPosition)
    {
        // The handle travels across its parent; without a handle, across the slider itself.
        var track = UiRect.RectOf(handleRect?.transform.parent?.sceneObject ?? sceneObject);
        if (track.Width <= 0) return;
        float x = PointerInCanvas(screenPosition).X - grabOffset;
        normalizedValue = Math.Clamp((x - track.X) / track.Width, 0f, 1f);
    }

    Vector2 PointerInCanvas(Vector2 screenPosition)
    {
        var canvas = Canvas.Of(sceneObject);
        return canvas is null ? screenPosition : canvas.ScreenToCanvas(screenPosition);
    }

    void Set(float newValue, bool notify)
    {
        float low = MathF.Min(minValue, maxValue), high = MathF.Max(minValue, maxValue);
        newValue = Math.Clamp(newValue, low, high);
        if (newValue == currentValue) return;
        currentValue = newValue;
        UpdateVisuals();
        // A value given by the scene data while it loads is where the slider starts, not a change.
        if (!notify || !Awoken) return;
        onValueChanged.Invoke(newValue);
        valueChanged.Raise(newValue);
    }

    void UpdateVisuals()
    {
        float t = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect is not null)
        {
            fillRect.anchorMin = fillRect.anchorMin with { X = 0f };
            fillRect.anchorMax = fillRect.anchorMax with { X = t };
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = handleRect.anchorMin with { X = t };
            handleRect.anchorMax = handleRect.anchorMax with { X = t };
        }
    }
}
