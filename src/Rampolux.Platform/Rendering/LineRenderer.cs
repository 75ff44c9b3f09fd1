/*
 * Holds a polyline and turns it into one line draw item per pair of neighbouring points. Setters
 * that affect its extent mark the bounds dirty, and the index later calls TryComputeBounds, which
 * converts the points to world space and caches them. AppendDrawItems then reads that cache, so it
 * relies on the bounds having been computed since the last change.
 */
using System.Numerics;

namespace Rampolux.Platform.Rendering;

/// <summary>
/// Draws a line through its points, colour and width blending from the start to the end. Points are
/// world positions, or positions in the object's own space when <see cref="useWorldSpace"/> is off.
/// Widths are in world units and multiplied by <see cref="widthMultiplier"/>.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = new Vector3[2];
    /// <summary>
    /// World-space copy of the first count positions, written by TryComputeBounds; it must stay as
    /// long as positions.
    /// </summary>
    Vector2[] worldPoints = new Vector2[2];
    int count = 2;
    bool worldSpace = true;
    float startWidthValue = 0.1f, endWidthValue = 0.1f, multiplier = 1f;

    public int positionCount
    {
        get => count;
        set
        {
            int wanted = Math.Max(0, value);
            if (wanted > positions.Length)
            {
                Array.Resize(ref positions, wanted);
                // Nothing is copied over, because marking the bounds dirty below gets every entry
                // recomputed before drawing.
                worldPoints = new Vector2[wanted];
            }
            // Shrinking keeps old values in the array, so points that come back are zeroed: going
            // from 5 to 2 to 4 clears points 2 and 3.
            for (int i = count; i < wanted; i++) positions[i] = Vector3.Zero;
            count = wanted;
            MarkBoundsDirty();
        }
    }

    public bool useWorldSpace
    {
        get => worldSpace;
        set { worldSpace = value; MarkBoundsDirty(); }
    }

    /// <summary>
    /// Colours do not affect the bounds and are read at draw time, so setting them marks nothing
    /// dirty.
    /// </summary>
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;

    public float startWidth
    {
        get => startWidthValue;
        set { startWidthValue = value; MarkBoundsDirty(); }
    }

    public float endWidth
    {
        get => endWidthValue;
        set { endWidthValue = value; MarkBoundsDirty(); }
    }

    /// <summary>Sets both widths; reads the start width.</summary>
    public float width
    {
        get => startWidthValue;
        set { startWidthValue = endWidthValue = value; MarkBoundsDirty(); }
    }

    public float widthMultiplier
    {
        get => multiplier;
        set { multiplier = value; MarkBoundsDirty(); }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (!InRange(index)) return;
        positions[index] = position;
        MarkBoundsDirty();
    }

    public Vector3 GetPosition(int index) => InRange(index) ? positions[index] : Vector3.Zero;

    internal override bool TryComputeBounds(out Bounds2D result)
    {
        result = default;
        if (count < 2) return false;
        var toWorld = worldSpace ? Matrix3x2.Identity : World2D(transform);
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            var p = Vector2.Transform(new Vector2(positions[i].X, positions[i].Y), toWorld);
            worldPoints[i] = p;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Depth comes from the object's transform; the Z of the points is ignored.
        sortZ = transform.position.Z;
        // Widths may be negative, hence the absolute values. Widths 0.1 and 0.3 with multiplier 2
        // pad the bounds by 0.3.
        float halfWidth = 0.5f * MathF.Max(MathF.Abs(startWidthValue), MathF.Abs(endWidthValue)) * MathF.Abs(multiplier);
        result = new Bounds2D(min, max).Expanded(halfWidth);
        return true;
    }

    internal override void AppendDrawItems(List<DrawItem> items)
    {
        // A float, so the divisions below keep their fractions: three points give blends 0 to 0.5,
        // then 0.5 to 1. With fewer than two points the loop never divides.
        float last = count - 1;
        for (int i = 0; i < count - 1; i++)
        {
            float a = i / last, b = (i + 1) / last;
            items.Add(DrawItem.ForLine(
                worldPoints[i], worldPoints[i + 1],
                Tint(Color.Lerp(startColor, endColor, a)), Tint(Color.Lerp(startColor, endColor, b)),
                Lerp(startWidthValue, endWidthValue, a) * multiplier, Lerp(startWidthValue, endWidthValue, b) * multiplier,
                this));
        }
    }

    static float Lerp(float from, float to, float t) => from + (to - from) * t;

    bool InRange(int index)
    {
        if (index >= 0 && index < count) return true;
        Log.Error($"LineRenderer point {index} is out of range (positionCount {count}) on {name}");
        return false;
    }
}
