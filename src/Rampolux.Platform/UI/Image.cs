using System.Drawing;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.UI;

/// <summary>A sprite stretched over the element's rectangle, or a plain colour when it has no sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Fit the sprite inside the rectangle at its own aspect ratio, centred.</summary>
    public bool preserveAspect;

    internal override void AddQuads(RectangleF screenRect, float scale, List<UiDrawItem> items)
    {
        var color = drawColor;
        if (color.a <= 0f) return;
        var destination = screenRect;
        if (preserveAspect && sprite is not null)
            destination = Fit(screenRect, sprite.width / (float)sprite.height);
        items.Add(new UiDrawItem(sprite, destination, color, null));
    }

    static RectangleF Fit(RectangleF area, float aspect)
    {
        float width = area.Width, height = area.Height;
        if (width / height > aspect) width = height * aspect;
        else height = width / aspect;
        return new RectangleF(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2, width, height);
    }
}
