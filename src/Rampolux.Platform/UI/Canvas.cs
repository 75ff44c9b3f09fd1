using System.Drawing;
using System.Numerics;

namespace Rampolux.Platform.UI;

/// <summary>
/// The root of a screen-space interface. Its children are laid out in canvas units: the reference
/// resolution scaled to the screen so that the reference fits, the other axis growing to fill it.
/// Canvases draw by sorting order (higher on top); equal orders draw in the order they were enabled.
/// </summary>
public sealed class Canvas : Component
{
    static readonly List<Canvas> enabledCanvases = [];
    static int enableCounter;
    int enableSequence;

    public int sortingOrder;
    public Vector2 referenceResolution = new(960, 540);

    /// <summary>Screen pixels per canvas unit at the current screen size.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>The canvas in canvas units at the current screen size.</summary>
    public RectangleF rect => RectFor(Screen.width, Screen.height);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float scale = MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
        return scale > 0 ? scale : 1f;
    }

    public RectangleF RectFor(int screenWidth, int screenHeight)
    {
        float scale = ScaleFor(screenWidth, screenHeight);
        return new RectangleF(0, 0, screenWidth / scale, screenHeight / scale);
    }

    /// <summary>A screen position (pixels from the top left) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPosition) => screenPosition / scaleFactor;

    protected override void OnEnable()
    {
        enableSequence = ++enableCounter;
        enabledCanvases.Add(this);
    }

    protected override void OnDisable() => enabledCanvases.Remove(this);

    /// <summary>The enabled canvases back to front.</summary>
    internal static List<Canvas> Sorted()
    {
        // Insertion sort: stable, allocation-free, and linear on the nearly sorted list of most frames.
        var list = enabledCanvases;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(list[j], c)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }

    static bool DrawsAfter(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.enableSequence > b.enableSequence;

    internal static void ResetAll() => enabledCanvases.Clear();

    /// <summary>The canvas an element belongs to: the nearest canvas at or above it.</summary>
    public static Canvas? Of(SceneObject element)
    {
        for (var t = element.transform; t is not null; t = t.parent)
        {
            var canvas = t.sceneObject.GetComponent<Canvas>();
            if (canvas is not null) return canvas;
        }
        return null;
    }
}
