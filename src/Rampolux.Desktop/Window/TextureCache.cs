using Microsoft.Xna.Framework.Graphics;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.Desktop.Window;

/// <summary>
/// GPU textures of sprites, kept in each sprite's host slot; the texture keeps the pixels from then
/// on. Every sprite loaded with a scene is uploaded when the scene loads, so play never stops for an
/// upload; a sprite made later is uploaded on its first draw, and counted.
/// </summary>
public sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    readonly List<Texture2D> made = [];
    readonly List<Sprite> sprites = [];
    readonly List<UiFont> fonts = [];

    /// <summary>Sprites uploaded on their first draw rather than with a scene.</summary>
    public int UploadedOnDraw { get; private set; }

    public Texture2D Of(Sprite sprite) => Entry(sprite).Texture;

    /// <summary>Whether every pixel of the sprite is fully opaque, so that it can be drawn without blending.</summary>
    public bool IsOpaque(Sprite sprite) => Entry(sprite).Opaque;

    /// <summary>Uploads every sprite and font atlas loaded so far that has no texture yet.</summary>
    public void UploadLoaded()
    {
        Assets.CollectLoaded(sprites);
        Assets.CollectLoaded(fonts);
        foreach (var font in fonts) sprites.Add(font.atlas);
        foreach (var sprite in sprites)
            if (Uploaded(sprite) is null) Upload(sprite);
        sprites.Clear();
        fonts.Clear();
    }

    SpriteTexture Entry(Sprite sprite)
    {
        if (Uploaded(sprite) is { } entry) return entry;
        UploadedOnDraw++;
        return Upload(sprite);
    }

    static SpriteTexture? Uploaded(Sprite sprite) =>
        sprite.HostTexture is SpriteTexture entry && !entry.Texture.IsDisposed ? entry : null;

    SpriteTexture Upload(Sprite sprite)
    {
        var pixels = sprite.HandOverPixels();
        // Sprite pixels are premultiplied RGBA8, the byte order of SurfaceFormat.Color.
        var texture = new Texture2D(device, sprite.width, sprite.height, false, SurfaceFormat.Color) { Name = sprite.name };
        texture.SetData(pixels);
        var entry = new SpriteTexture(texture, AllOpaque(pixels));
        sprite.HostTexture = entry;
        made.Add(texture);
        return entry;
    }

    static bool AllOpaque(byte[] rgba)
    {
        for (int alpha = 3; alpha < rgba.Length; alpha += 4)
            if (rgba[alpha] != 255) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var texture in made) texture.Dispose();
        made.Clear();
    }

    sealed record SpriteTexture(Texture2D Texture, bool Opaque);
}
