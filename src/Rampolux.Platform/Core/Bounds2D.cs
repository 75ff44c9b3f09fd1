using System.Numerics;

namespace Rampolux.Platform;

/// <summary>An axis-aligned box in world units, from its lower left to its upper right corner.</summary>
public readonly record struct Bounds2D(Vector2 min, Vector2 max)
{
    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;
    public Vector2 extents => size * 0.5f;

    public bool Contains(Vector2 point) =>
        point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;

    public bool Overlaps(in Bounds2D other) =>
        min.X <= other.max.X && max.X >= other.min.X && min.Y <= other.max.Y && max.Y >= other.min.Y;

    public Bounds2D Expanded(float margin) => new(min - new Vector2(margin), max + new Vector2(margin));

    /// <summary>The bounds of a rectangle after an affine map (its four corners).</summary>
    public static Bounds2D OfTransformed(Vector2 min, Vector2 max, in Matrix3x2 m)
    {
        Vector2 a = Vector2.Transform(min, m);
        Vector2 b = Vector2.Transform(max, m);
        Vector2 c = Vector2.Transform(new Vector2(min.X, max.Y), m);
        Vector2 d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        return new(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
