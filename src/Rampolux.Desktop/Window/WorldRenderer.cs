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

    /// <summary>An opaque quad is worth a batch without blending when it covers at least this much of the viewport.</summary>
    const float LargeQuadFraction = 1f / 16f;

    readonly List<CameraView> views = new(4);

    public IReadOnlyList<CameraView> Views => views;

    /// <summary>The last frame's quads over the game area: the pixels they cover in their viewports (by their boxes) over the area's pixels.</summary>
    public double Coverage { get; private set; }

    public void Draw(Rectangle gameArea)
    {
        RenderFrame.Build(gameArea.Width, gameArea.Height, views);
        var device = canvas.Device;
        double covered = 0;
        for (int v = 0; v < views.Count; v++)
        {
            var view = views[v];
            var port = view.viewport;
            if (port.width <= 0 || port.height <= 0) continue;
            device.Viewport = new Viewport(gameArea.X + port.x, gameArea.Y + port.y, port.width, port.height);
            var toViewport = view.worldToViewport;
            var items = view.items;
            // Nothing under an opaque quad over the whole viewport shows: drawing starts with it.
            int first = LastCoveringQuad(items, toViewport, port);
            canvas.Begin();
            // A viewport-sized quad: clearing the device would wipe the whole back buffer, not the viewport.
            if (first < 0 && view.clearFlags == CameraClearFlags.SolidColor)
            {
                canvas.FillRectangle(0, 0, port.width, port.height, Canvas2D.Premultiplied(view.backgroundColor.WithAlpha(1f)));
                covered += (double)port.width * port.height;
            }
            for (int i = Math.Max(first, 0); i < items.Count; i++)
            {
                var item = items[i];
                covered += item.kind == DrawKind.Line ? DrawLine(item, toViewport, port) : DrawSprite(item, toViewport, port);
            }
            canvas.End();
        }
        Coverage = covered / ((double)gameArea.Width * gameArea.Height);
    }

    int LastCoveringQuad(List<DrawItem> items, in Matrix3x2 toViewport, PixelRect port)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.sprite is not { } sprite || !Opaque(item, sprite)) continue;
            if (ViewCulling.Covers(AsDrawn(item.transform * toViewport), sprite.width, sprite.height, port.width, port.height)) return i;
        }
        return -1;
    }

    bool Opaque(in DrawItem item, Sprite sprite) => item.color.a >= 1f && canvas.Textures.IsOpaque(sprite);

    // SpriteBatch takes position, rotation and scale: the quad it draws has no skew.
    static Matrix3x2 AsDrawn(in Matrix3x2 placement)
    {
        DrawItem.Decompose(placement, out var position, out float rotation, out var scale);
        return Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation) * Matrix3x2.CreateTranslation(position);
    }

    // Each returns the viewport pixels it covered; what lies outside the viewport is not sent, nor
    // what is fully transparent. Large opaque quads go without blending, which costs the most per pixel.
    float DrawSprite(in DrawItem item, in Matrix3x2 toViewport, PixelRect port)
    {
        if (item.sprite is not { } sprite) return 0f;
        var tint = Canvas2D.Premultiplied(item.color);
        if (tint.A == 0) return 0f;
        var placement = item.transform * toViewport;
        var box = ViewCulling.QuadBox(placement, sprite.width, sprite.height);
        if (!ViewCulling.Touches(box, port.width, port.height)) return 0f;
        float covered = ViewCulling.CoveredPixels(box, port.width, port.height);
        canvas.UseBlending(!(covered >= LargeQuadFraction * port.width * port.height && Opaque(item, sprite)));
        DrawItem.Decompose(placement, out var position, out float rotation, out var scale);
        // A negative y scale mirrors the quad; with culling off SpriteBatch draws it as it is.
        canvas.Batch.Draw(canvas.Textures.Of(sprite), new XnaVector2(position.X, position.Y), null, tint,
            rotation, XnaVector2.Zero, new XnaVector2(scale.X, scale.Y), SpriteEffects.None, 0f);
        return covered;
    }

    float DrawLine(in DrawItem item, in Matrix3x2 toViewport, PixelRect port)
    {
        var from = Vector2.Transform(item.start, toViewport);
        var to = Vector2.Transform(item.end, toViewport);
        float pixelsPerUnit = new Vector2(toViewport.M11, toViewport.M12).Length();
        float length = Vector2.Distance(from, to);
        int pieces = Math.Clamp((int)(length / LinePiecePixels), 1, MaxLinePieces);
        float covered = 0f;
        for (int p = 0; p < pieces; p++)
        {
            float t0 = p / (float)pieces, t1 = (p + 1) / (float)pieces, mid = (t0 + t1) * 0.5f;
            float width = MathF.Abs((item.startWidth + (item.endWidth - item.startWidth) * mid) * pixelsPerUnit);
            Vector2 start = Vector2.Lerp(from, to, t0), end = Vector2.Lerp(from, to, t1);
            var box = ViewCulling.SegmentBox(start, end, width);
            if (!ViewCulling.Touches(box, port.width, port.height)) continue;
            var color = Platform.Color.Lerp(item.color, item.endColor, mid);
            canvas.UseBlending(true);
            canvas.Segment(start, end, width, Canvas2D.Premultiplied(color));
            covered += ViewCulling.CoveredPixels(box, port.width, port.height);
        }
        return covered;
    }
}
