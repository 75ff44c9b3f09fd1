/*
 * Fills a list with the frame's interface items for the size of the game area, then sends them
 * through the canvas in list order, one batch from Begin to End. The viewport is set to the game
 * area first, so item positions count from that area's top left corner, not the window's.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rampolux.Platform.UI;

namespace Rampolux.Desktop.Window;

/// <summary>Draws the interface's screen quads over the cameras, in the game area.</summary>
public sealed class UiRenderer(Canvas2D canvas)
{
    readonly List<UiDrawItem> items = new(256);

    public void Draw(Rectangle gameArea)
    {
        UiFrame.Build(gameArea.Width, gameArea.Height, items);
        if (items.Count == 0) return;
        canvas.Device.Viewport = new Viewport(gameArea);
        canvas.Begin();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var destination = item.destination;
            if (destination.Width <= 0 || destination.Height <= 0) continue;
            var color = Canvas2D.Premultiplied(item.color);
            // An item without a sprite is a plain rectangle in its own colour.
            if (item.sprite is not { } sprite)
            {
                canvas.FillRectangle(destination.X, destination.Y, destination.Width, destination.Height, color);
                continue;
            }
            var source = item.source ?? new System.Drawing.RectangleF(0, 0, sprite.width, sprite.height);
            // The scale below divides by these sizes, so an empty source must stop here. A source
            // 32 wide shown 48 wide gets scale 1.5.
            if (source.Width <= 0 || source.Height <= 0) continue;
            // Float placement and scale, so quads of fractional size do not jitter by a pixel.
            canvas.Batch.Draw(canvas.Textures.Of(sprite), new Vector2(destination.X, destination.Y),
                new Rectangle((int)source.X, (int)source.Y, (int)MathF.Ceiling(source.Width), (int)MathF.Ceiling(source.Height)),
                color, 0f, Vector2.Zero, new Vector2(destination.Width / source.Width, destination.Height / source.Height),
                SpriteEffects.None, 0f);
        }
        canvas.End();
    }
}
