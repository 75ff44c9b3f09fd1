using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Rampolux.Platform.Color;
using Vector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Rampolux.Desktop.Window;

/// <summary>
/// The drawing tools the world, the interface and the overlay share: one sprite batch with
/// premultiplied blending and no culling (mirrored sprites have the other winding), a white pixel
/// for solid shapes and the sprites' textures.
/// </summary>
public sealed class Canvas2D : IDisposable
{
    public Canvas2D(GraphicsDevice device)
    {
        Device = device;
        Batch = new SpriteBatch(device);
        Textures = new TextureCache(device);
        WhitePixel = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        WhitePixel.SetData([XnaColor.White]);
    }

    public GraphicsDevice Device { get; }
    public SpriteBatch Batch { get; }
    public TextureCache Textures { get; }
    public Texture2D WhitePixel { get; }

    static readonly RasterizerState noCulling = new() { CullMode = CullMode.None, ScissorTestEnable = false };

    bool blending;

    /// <summary>Begins a batch, blending what it draws over what is there unless asked to draw opaque pixels as they are.</summary>
    public void Begin(bool blending = true)
    {
        this.blending = blending;
        Batch.Begin(SpriteSortMode.Deferred, blending ? BlendState.AlphaBlend : BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, noCulling);
    }

    /// <summary>Goes on in a new batch when the blending must change; the batch drawn so far goes to the device.</summary>
    public void UseBlending(bool on)
    {
        if (on == blending) return;
        End();
        Begin(on);
    }

    public void End() => Batch.End();

    /// <summary>A straight (not premultiplied) colour as the premultiplied tint the blending expects.</summary>
    public static XnaColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XnaColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public void FillRectangle(float x, float y, float width, float height, XnaColor color) =>
        Batch.Draw(WhitePixel, new Microsoft.Xna.Framework.Vector2(x, y), null, color, 0f, Microsoft.Xna.Framework.Vector2.Zero,
            new Microsoft.Xna.Framework.Vector2(width, height), SpriteEffects.None, 0f);

    /// <summary>A segment in target pixels, as the white pixel stretched along it.</summary>
    public void Segment(Vector2 from, Vector2 to, float width, XnaColor color)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= 0f || width <= 0f) return;
        Batch.Draw(WhitePixel, new Microsoft.Xna.Framework.Vector2(from.X, from.Y), null, color, MathF.Atan2(d.Y, d.X),
            new Microsoft.Xna.Framework.Vector2(0f, 0.5f), new Microsoft.Xna.Framework.Vector2(length, width), SpriteEffects.None, 0f);
    }

    public void Outline(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float width, XnaColor color)
    {
        Segment(a, b, width, color);
        Segment(b, c, width, color);
        Segment(c, d, width, color);
        Segment(d, a, width, color);
    }

    public void Dispose()
    {
        Textures.Dispose();
        WhitePixel.Dispose();
        Batch.Dispose();
    }
}
