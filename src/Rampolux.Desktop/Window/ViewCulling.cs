using System.Numerics;
using Rampolux.Platform;

namespace Rampolux.Desktop.Window;

/// <summary>
/// Which quads of a viewport can show: a quad is kept when the box around its transformed corners
/// (so rotation, mirroring and scale are in it) touches the viewport, with a pixel to spare for rounding.
/// Boxes are in the viewport's pixels, origin at its top left.
/// </summary>
public static class ViewCulling
{
    const float MarginPixels = 1f;

    /// <summary>The box of a texture of the given size placed by a texture-pixels-to-viewport map.</summary>
    public static Bounds2D QuadBox(in Matrix3x2 textureToViewport, float width, float height) =>
        Bounds2D.OfTransformed(Vector2.Zero, new Vector2(width, height), textureToViewport);

    /// <summary>The box of a segment of the given width.</summary>
    public static Bounds2D SegmentBox(Vector2 from, Vector2 to, float width) =>
        new Bounds2D(Vector2.Min(from, to), Vector2.Max(from, to)).Expanded(MathF.Abs(width) * 0.5f);

    public static bool Touches(in Bounds2D box, int viewportWidth, int viewportHeight) =>
        box.max.X >= -MarginPixels && box.min.X <= viewportWidth + MarginPixels
        && box.max.Y >= -MarginPixels && box.min.Y <= viewportHeight + MarginPixels;

    /// <summary>
    /// Whether a texture of the given size placed by the map covers the whole viewport, so nothing
    /// under it shows: the centres of the viewport's corner pixels (and so every pixel's) lie on it.
    /// </summary>
    public static bool Covers(in Matrix3x2 textureToViewport, float width, float height, int viewportWidth, int viewportHeight)
    {
        if (!Matrix3x2.Invert(textureToViewport, out var toTexture)) return false;
        float right = viewportWidth - 0.5f, bottom = viewportHeight - 0.5f;
        return InTexture(Vector2.Transform(new Vector2(0.5f, 0.5f), toTexture), width, height)
            && InTexture(Vector2.Transform(new Vector2(right, 0.5f), toTexture), width, height)
            && InTexture(Vector2.Transform(new Vector2(0.5f, bottom), toTexture), width, height)
            && InTexture(Vector2.Transform(new Vector2(right, bottom), toTexture), width, height);
    }

    static bool InTexture(Vector2 p, float width, float height) => p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height;

    /// <summary>Pixels of the viewport inside the box.</summary>
    public static float CoveredPixels(in Bounds2D box, int viewportWidth, int viewportHeight)
    {
        float width = Math.Min(box.max.X, viewportWidth) - Math.Max(box.min.X, 0f);
        float height = Math.Min(box.max.Y, viewportHeight) - Math.Max(box.min.Y, 0f);
        return width > 0f && height > 0f ? width * height : 0f;
    }
}
