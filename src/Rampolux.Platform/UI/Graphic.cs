using System.Drawing;

namespace Rampolux.Platform.UI;

/// <summary>Something an interface element draws. Graphics with `raycastTarget` set catch pointers.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>A multiplier that controls (a button's hover and press look) put over the colour.</summary>
    internal Color stateTint = Color.white;

    protected Color drawColor => color * stateTint;

    /// <summary>Adds this graphic's quads for its rectangle in screen pixels; `scale` is pixels per canvas unit.</summary>
    internal abstract void AddQuads(RectangleF screenRect, float scale, List<UiDrawItem> items);
}
