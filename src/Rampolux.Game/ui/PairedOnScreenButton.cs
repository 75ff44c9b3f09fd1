using Rampolux.Platform.Input;
using Rampolux.Platform.UI;

namespace Rampolux.UI;

/// <summary>
/// One of a pair of opposite touch buttons (left and right, say). A finger may slide from one to the
/// other without lifting and the press moves with it; lifting releases both. The pointer up comes
/// to the button that took the pointer down, wherever the finger is lifted.
/// </summary>
public sealed class PairedOnScreenButton : OnScreenControl, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler
{
    public PairedOnScreenButton? otherButton;
    public string m_ControlPath = "";

    protected override string controlPathInternal
    {
        get => m_ControlPath;
        set => m_ControlPath = value;
    }

    public void OnPointerDown(PointerEventData eventData) => SendValueToControl(1f);

    public void OnPointerEnter(PointerEventData eventData)
    {
        // A pointer merely passing over, with nothing held, presses nothing.
        if (eventData.pointerPress is null) return;
        SendValueToControl(1f);
        otherButton?.SendValueToControl(0f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        SendValueToControl(0f);
        otherButton?.SendValueToControl(0f);
    }
}
