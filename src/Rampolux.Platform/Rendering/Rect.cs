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
