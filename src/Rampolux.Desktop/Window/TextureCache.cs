using Microsoft.Xna.Framework.Graphics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Desktop.Window;

/// <summary>GPU textures of sprites, made on a sprite's first draw and kept in its host slot; the texture keeps the pixels from then on.</summary>
public sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    readonly List<Texture2D> made = [];

    public Texture2D Of(Sprite sprite)
    {
        if (sprite.HostTexture is Texture2D texture && !texture.IsDisposed) return texture;
        // Sprite pixels are premultiplied RGBA8, the byte order of SurfaceFormat.Color.
        texture = new Texture2D(device, sprite.width, sprite.height, false, SurfaceFormat.Color) { Name = sprite.name };
        texture.SetData(sprite.HandOverPixels());
        sprite.HostTexture = texture;
        made.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in made) texture.Dispose();
        made.Clear();
    }
}
