using System.Drawing;
using System.Numerics;

namespace Rampolux.Platform.UI;

/// <summary>
/// The rectangle of an interface element inside its parent's, in canvas units with y down (0, 0 is
/// the parent's top left). The anchors mark a region of the parent (fractions); `sizeDelta` is added to
/// that region's size, and `anchoredPosition` places the pivot relative to the anchors' point at the
/// pivot. With both anchors equal, `sizeDelta` is the size. An element without a UiRect fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    /// <summary>The rectangle in canvas units at the current screen size.</summary>
    public RectangleF rect => RectOf(sceneObject);

    /// <summary>This rectangle inside a parent rectangle.</summary>
    public RectangleF Within(RectangleF parent)
    {
        var parentMin = new Vector2(parent.X, parent.Y);
        var parentSize = new Vector2(parent.Width, parent.Height);
        var anchorLow = parentMin + parentSize * anchorMin;
        var anchorHigh = parentMin + parentSize * anchorMax;
        var size = anchorHigh - anchorLow + sizeDelta;
        var pivotAt = Vector2.Lerp(anchorLow, anchorHigh, pivot) + anchoredPosition;
        var min = pivotAt - size * pivot;
        return new RectangleF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>An element's rectangle in canvas units: its canvas, laid out down to it.</summary>
    public static RectangleF RectOf(SceneObject element)
    {
        var canvas = element.GetComponent<Canvas>();
        if (canvas is not null) return canvas.rect;
        var parent = element.transform.parent;
        var outer = parent is null ? new RectangleF(0, 0, Screen.width, Screen.height) : RectOf(parent.sceneObject);
        var own = element.GetComponent<UiRect>();
        return own is null ? outer : own.Within(outer);
    }
}
