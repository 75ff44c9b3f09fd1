namespace Rampolux.Platform.UI;

/// <summary>
/// A button: a pointer that goes down and comes up over it clicks it, raising the wired `onClick` event
/// and the code callbacks of `clicked`. Its graphic (the one on its own object unless set) is tinted
/// while the pointer is over it and while it is held.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    bool interactableValue = true;

    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    /// <summary>The glow yellow of the interface's highlights.</summary>
    public Color highlightedColor = new(1f, 0.894f, 0.361f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    public ConfiguredEvent onClick = new();
    public readonly CallbackList clicked = new();

    int pointersOver;
    int pointersHolding;

    public bool interactable
    {
        get => interactableValue;
        set { interactableValue = value; ShowState(); }
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ShowState();
    }

    protected override void OnDisable()
    {
        pointersOver = pointersHolding = 0;
        ShowState();
    }

    public void OnPointerEnter(PointerEventData eventData) { pointersOver++; ShowState(); }

    public void OnPointerExit(PointerEventData eventData) { pointersOver = Math.Max(0, pointersOver - 1); ShowState(); }

    public void OnPointerDown(PointerEventData eventData) { pointersHolding++; ShowState(); }

    public void OnPointerUp(PointerEventData eventData) { pointersHolding = Math.Max(0, pointersHolding - 1); ShowState(); }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable) return;
        onClick.Invoke();
        clicked.Raise();
    }

    void ShowState()
    {
        if (targetGraphic is null) return;
        targetGraphic.stateTint = !interactable ? disabledColor
            : pointersHolding > 0 ? pressedColor
            : pointersOver > 0 ? highlightedColor
            : normalColor;
    }
}
