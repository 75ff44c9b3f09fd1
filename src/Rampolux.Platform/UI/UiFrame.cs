using System.Drawing;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.UI;

/// <summary>
/// One screen-space quad: a sprite (or null for a solid colour) drawn into `destination` (pixels from
/// the top left) with a colour; `source` is the part of the sprite in its pixels, null for all of it.
/// </summary>
public readonly record struct UiDrawItem(Sprite? sprite, RectangleF destination, Color color, RectangleF? source);

/// <summary>The interface as a list of quads for the host to draw after the cameras.</summary>
public static class UiFrame
{
    /// <summary>Replaces the items with every visible graphic of every enabled canvas, back to front.</summary>
    public static void Build(int screenWidth, int screenHeight, List<UiDrawItem> items)
    {
        items.Clear();
        var collector = new QuadCollector(items);
        UiTree.Walk(screenWidth, screenHeight, ref collector);
    }

    struct QuadCollector(List<UiDrawItem> items) : UiTree.IVisitor
    {
        public void Visit(Graphic graphic, RectangleF screenRect, float scale) => graphic.AddQuads(screenRect, scale, items);
    }
}
