using System.Numerics;

namespace Rampolux.Platform.Rendering;

/// <summary>
/// Draws a sprite at its transform, placed by the sprite's pivot and tinted by <see cref="color"/>.
/// A negative x scale mirrors it (how characters face left); <see cref="flipX"/> mirrors it about the pivot as well.
/// </summary>
[Reusable]
public sealed class SpriteRenderer : Renderer
{
    Sprite? spriteValue;
    bool flipXValue, flipYValue;
    Matrix3x2 pixelToWorld;

    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            if (spriteValue == value) return;
            spriteValue = value;
            MarkBoundsDirty();
        }
    }

    /// <summary>Multiplies the sprite's own colours; white shows it as drawn.</summary>
    public Color color { get; set; } = Color.white;

    public bool flipX
    {
        get => flipXValue;
        set { if (flipXValue != value) { flipXValue = value; MarkBoundsDirty(); } }
    }

    public bool flipY
    {
        get => flipYValue;
        set { if (flipYValue != value) { flipYValue = value; MarkBoundsDirty(); } }
    }

    internal override bool TryComputeBounds(out Bounds2D result)
    {
        var s = spriteValue;
        if (s is null)
        {
            result = default;
            return false;
        }
        var local = s.PixelToLocal;
        if (flipXValue || flipYValue) local *= Matrix3x2.CreateScale(flipXValue ? -1f : 1f, flipYValue ? -1f : 1f);
        pixelToWorld = local * World2D(transform);
        sortZ = transform.position.Z;
        result = Bounds2D.OfTransformed(Vector2.Zero, new Vector2(s.width, s.height), pixelToWorld);
        return true;
    }

    internal override void AppendDrawItems(List<DrawItem> items) =>
        items.Add(DrawItem.ForSprite(DrawKind.Sprite, spriteValue!, pixelToWorld, Tint(color), this));
}
