using System.Numerics;

namespace Rampolux.Platform.Rendering;

public enum DrawKind { Sprite, Line, Particle }

/// <summary>
/// One thing to draw, in a camera's draw order. Colours are straight (not premultiplied) RGBA;
/// sprite pixels are premultiplied, so the host premultiplies the tint.
/// <list type="bullet">
/// <item>Sprite and Particle: <see cref="sprite"/>, <see cref="transform"/> (texture pixels, u right and
/// v down from the top-left texel, to world) and the tint <see cref="color"/>.</item>
/// <item>Line: a segment from <see cref="start"/> to <see cref="end"/> (world), colours
/// <see cref="color"/> to <see cref="endColor"/>, widths in world units.</item>
/// </list>
/// </summary>
public readonly struct DrawItem
{
    public readonly DrawKind kind;
    public readonly Sprite? sprite;
    public readonly Matrix3x2 transform;
    public readonly Color color;
    public readonly Color endColor;
    public readonly Vector2 start, end;
    public readonly float startWidth, endWidth;
    public readonly Renderer renderer;

    DrawItem(DrawKind kind, Sprite? sprite, Matrix3x2 transform, Color color, Color endColor,
        Vector2 start, Vector2 end, float startWidth, float endWidth, Renderer renderer)
    {
        this.kind = kind;
        this.sprite = sprite;
        this.transform = transform;
        this.color = color;
        this.endColor = endColor;
        this.start = start;
        this.end = end;
        this.startWidth = startWidth;
        this.endWidth = endWidth;
        this.renderer = renderer;
    }

    internal static DrawItem ForSprite(DrawKind kind, Sprite sprite, in Matrix3x2 pixelToWorld, Color tint, Renderer from) =>
        new(kind, sprite, pixelToWorld, tint, tint, default, default, 0f, 0f, from);

    internal static DrawItem ForLine(Vector2 start, Vector2 end, Color startColor, Color endColor, float startWidth, float endWidth, Renderer from) =>
        new(DrawKind.Line, null, Matrix3x2.Identity, startColor, endColor, start, end, startWidth, endWidth, from);

    /// <summary>
    /// Splits texture-pixels-to-target map (<see cref="transform"/> × the view's world-to-viewport
    /// matrix) into what SpriteBatch takes with origin (0, 0): position, rotation (radians) and scale;
    /// a negative y scale means the sprite is mirrored. Skew (from non-uniform scale under a rotated
    /// parent) is dropped.
    /// </summary>
    public static void Decompose(in Matrix3x2 m, out Vector2 position, out float rotation, out Vector2 scale)
    {
        position = m.Translation;
        rotation = MathF.Atan2(m.M12, m.M11);
        float determinant = m.M11 * m.M22 - m.M12 * m.M21;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        scale = new Vector2(sx, determinant < 0f ? -sy : sy);
    }
}

/// <summary>What one camera draws this frame.</summary>
public sealed class CameraView
{
    public Camera camera { get; internal set; } = null!;

    /// <summary>The viewport in pixels of the target, origin at its top left (as a graphics viewport).</summary>
    public PixelRect viewport { get; internal set; }

    public CameraClearFlags clearFlags { get; internal set; }
    public Color backgroundColor { get; internal set; }

    /// <summary>World x/y to pixels inside the viewport, origin at the viewport's top left, y down.</summary>
    public Matrix3x2 worldToViewport { get; internal set; }

    /// <summary>Draw items in order: the first is drawn first (furthest back).</summary>
    public List<DrawItem> items { get; } = new(256);
}
