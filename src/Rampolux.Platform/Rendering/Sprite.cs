using System.Numerics;

namespace Rampolux.Platform.Rendering;

/// <summary>
/// A rasterised picture: premultiplied RGBA8 pixels (row-major, top row first), its size in texture
/// pixels, how many of those pixels make one world unit, and the pivot the picture is placed by
/// (normalised, from the bottom left). Sprites come from SVG files (see <see cref="SpriteLoader"/>).
/// </summary>
public sealed class Sprite
{
    /// <param name="worldSize">The drawing's size in world units; by default the pixels over
    /// <paramref name="pixelsPerUnit"/>. Loaders give it so that a sprite is as big in the world
    /// whatever resolution it was rasterised at.</param>
    public Sprite(string name, int width, int height, float pixelsPerUnit, Vector2 pivot, byte[] pixels, Vector2? worldSize = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Sprite '{name}' needs a positive size, not {width}x{height}");
        if (!(pixelsPerUnit > 0f)) throw new ArgumentException($"Sprite '{name}' needs positive pixels per unit, not {pixelsPerUnit}");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"Sprite '{name}' has {pixels.Length} bytes of pixels for {width}x{height}");
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot;
        this.pixels = pixels;
        size = worldSize ?? new Vector2(width / pixelsPerUnit, height / pixelsPerUnit);
        if (!(size.X > 0f && size.Y > 0f)) throw new ArgumentException($"Sprite '{name}' needs a positive world size, not {size}");

        // Texture pixels (u right, v down from the top row) to the sprite's own space (world units, y up, pivot at 0).
        float unitX = size.X / width, unitY = size.Y / height;
        PixelToLocal = new Matrix3x2(unitX, 0, 0, -unitY, -pivot.X * size.X, (1f - pivot.Y) * size.Y);
    }

    public string name { get; }

    /// <summary>Texture width in pixels.</summary>
    public int width { get; }

    /// <summary>Texture height in pixels.</summary>
    public int height { get; }

    public float pixelsPerUnit { get; }

    /// <summary>The point the sprite is placed by, normalised: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 pivot { get; }

    /// <summary>
    /// Premultiplied RGBA8, row-major, top row first: what the host uploads as a texture; empty once
    /// they have been handed over to it.
    /// </summary>
    public byte[] pixels { get; private set; }

    /// <summary>The pixels for a texture that keeps them from now on: the sprite lets go of its copy (at 4K they are hundreds of MiB).</summary>
    public byte[] HandOverPixels()
    {
        var handed = pixels;
        if (handed.Length == 0) throw new InvalidOperationException($"Sprite '{name}' has handed its pixels over already");
        pixels = [];
        return handed;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 size { get; }

    /// <summary>The host's GPU texture for these pixels, made by the host when the sprite is loaded or first drawn.</summary>
    public object? HostTexture { get; set; }

    internal Matrix3x2 PixelToLocal { get; }

    public override string ToString() => $"Sprite '{name}' {width}x{height} at {pixelsPerUnit:0.##} px/unit";
}
