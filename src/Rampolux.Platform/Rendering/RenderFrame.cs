namespace Rampolux.Platform.Rendering;

/// <summary>
/// The draw list the host draws after each frame's simulation. Allocation-free once its lists have
/// grown to the scene's size.
/// </summary>
public static class RenderFrame
{
    static readonly List<CameraView> pool = [];
    static readonly List<Camera> byDepth = [];
    // Room for a crowded view from the start, as a view's draw items have: a crowd coming into view allocates nothing.
    static readonly List<Renderer> found = new(256);
    static readonly Comparison<Renderer> drawOrder = static (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        c = b.sortZ.CompareTo(a.sortZ); // farther from the camera (larger z) first
        return c != 0 ? c : a.creationOrder.CompareTo(b.creationOrder);
    };

    /// <summary>
    /// Fills <paramref name="views"/> with one view per enabled camera, lowest depth first (ties in the
    /// order the cameras were enabled): its viewport for a target of the given size, how to clear it,
    /// and the renderers on its culling layers that overlap its view, sorted by sorting order, then z
    /// (farther first), then creation order. The views are reused by the next call.
    /// </summary>
    public static void Build(int screenWidth, int screenHeight, List<CameraView> views)
    {
        views.Clear();
        RenderingService.Index.Refresh();
        SortCamerasByDepth();
        for (int i = 0; i < byDepth.Count; i++)
        {
            if (pool.Count == i) pool.Add(new CameraView());
            var view = pool[i];
            Fill(view, byDepth[i], screenWidth, screenHeight);
            views.Add(view);
        }
    }

    static void Fill(CameraView view, Camera camera, int screenWidth, int screenHeight)
    {
        var pixels = camera.PixelRectFor(screenWidth, screenHeight);
        view.camera = camera;
        view.viewport = new PixelRect(pixels.x, screenHeight - pixels.y - pixels.height, pixels.width, pixels.height);
        view.clearFlags = camera.clearFlags;
        view.backgroundColor = camera.backgroundColor;
        view.worldToViewport = camera.WorldToViewportPixels(pixels);
        view.items.Clear();

        found.Clear();
        RenderingService.Index.Query(camera.DrawnViewBounds(screenWidth, screenHeight), camera.cullingMask, found);
        found.Sort(drawOrder);
        for (int i = 0; i < found.Count; i++) found[i].AppendDrawItems(view.items);
    }

    // Insertion sort: a handful of cameras, stable for equal depths, no allocation.
    static void SortCamerasByDepth()
    {
        byDepth.Clear();
        foreach (var camera in RenderingService.Cameras)
        {
            int at = byDepth.Count;
            while (at > 0 && byDepth[at - 1].depth > camera.depth) at--;
            byDepth.Insert(at, camera);
        }
    }
}
