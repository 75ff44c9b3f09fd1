using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Rampolux.Platform.Rendering;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Rampolux.Desktop.Window;

/// <summary>Draws every camera's view of the rendering model, lowest depth first, each into its viewport.</summary>
public sealed class WorldRenderer(Canvas2D canvas)
{
    /// <summary>A long line is drawn in pieces so its colour and width can change along it.</summary>
    const float LinePiecePixels = 12f;
    const int MaxLinePieces = 24;

    readonly List<CameraView> views = new(4);

    public IReadOnlyList<CameraView> Views => views;

    public void Draw(Rectangle gameArea)
    {
        RenderFrame.Build(gameArea.Width, gameArea.Height, views);
        var device = canvas.Device;
        for (int v = 0; v < views.Count; v++)
        {
            var view = views[v];
            var port = view.viewport;
            if (port.width <= 0 || port.height <= 0) continue;
            device.Viewport = new Viewport(gameArea.X + port.x, gameArea.Y + port.y, port.width, port.height);
            canvas.Begin();
            // A viewport-sized quad: clearing the device would wipe the whole back buffer, not the viewport.
            if (view.clearFlags == CameraClearFlags.SolidColor)
                canvas.FillRectangle(0, 0, port.width, port.height, Canvas2D.Premultiplied(view.backgroundColor.WithAlpha(1f)));
            var toViewport = view.worldToViewport;
            var items = view.items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.kind == DrawKind.Line) DrawLine(item, toViewport);
                else DrawSprite(item, toViewport);
            }
            canvas.End();
        }
    }

    void DrawSprite(in DrawItem item, in Matrix3x2 toViewport)
    {
        if (item.sprite is not { } sprite) return;
        DrawItem.Decompose(item.transform * toViewport, out var position, out float rotation, out var scale);
        // A negative y scale mirrors the quad; with culling off SpriteBatch draws it as it is.
        canvas.Batch.Draw(canvas.Textures.Of(sprite), new XnaVector2(position.X, position.Y), null, Canvas2D.Premultiplied(item.color),
            rotation, XnaVector2.Zero, new XnaVector2(scale.X, scale.Y), SpriteEffects.None, 0f);
    }

    void DrawLine(in DrawItem item, in Matrix3x2 toViewport)
    {
        var from = Vector2.Transform(item.start, toViewport);
        var to = Vector2.Transform(item.end, toViewport);
        float pixelsPerUnit = new Vector2(toViewport.M11, toViewport.M12).Length();
        float length = Vector2.Distance(from, to);
        int pieces = Math.Clamp((int)(length / LinePiecePixels), 1, MaxLinePieces);
        for (int p = 0; p < pieces; p++)
        {
            float t0 = p / (float)pieces, t1 = (p + 1) / (float)pieces, mid = (t0 + t1) * 0.5f;
            var color = Platform.Color.Lerp(item.color, item.endColor, mid);
            float width = (item.startWidth + (item.endWidth - item.startWidth) * mid) * pixelsPerUnit;
            canvas.Segment(Vector2.Lerp(from, to, t0), Vector2.Lerp(from, to, t1), MathF.Abs(width), Canvas2D.Premultiplied(color));
        }
    }
}
