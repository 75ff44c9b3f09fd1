using System.Numerics;

namespace Rampolux.Platform.Rendering;

/// <summary>An axis-aligned rectangle: x and y are its bottom-left corner (y up).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public bool Contains(Vector2 point) => point.X >= x && point.X <= xMax && point.Y >= y && point.Y <= yMax;
}

/// <summary>A rectangle of whole pixels.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height);

/// <summary>World-space bounds of what a renderer draws.</summary>
public readonly record struct Bounds2D(Vector2 min, Vector2 max)
{
    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;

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
