namespace Rampolux.Platform.Rendering;

/// <summary>
/// The enabled renderers in a uniform grid of world cells, so a camera's query costs what lies in
/// and near its view, not what the scene holds. Renderers whose bounds changed wait in a dirty list
/// and are placed again on the next query; very large ones live in a short list checked every time.
/// A cell that empties gives its list back for the next cell that fills, so that renderers moving
/// through the level into cells never used before allocate nothing.
/// </summary>
internal sealed class RendererIndex
{
    const float CellSize = 4f;
    const int MaxCellsPerRenderer = 16;
    const float CellLimit = 1e8f; // keeps absurd coordinates inside int range
    // Room for a crowd or a tank's smoke trail in one cell from the start, so that a handed-on list
    // seldom has to grow.
    const int CellCapacity = 64;
    // Cells never used before fill in play as debris, smoke and figures move through a level: lists
    // made ahead are handed on, and those of a cleared scene go back to them.
    const int SpareCellsAtStart = 256;

    internal struct Entry
    {
        public bool indexed;
        public bool placed;
        public bool wide;
        public bool dirty;
        public int minX, minY, maxX, maxY;
        public int queryStamp;
    }

    readonly Dictionary<long, List<Renderer>> cells = [];
    readonly List<Renderer> wide = [];
    readonly List<Renderer> dirty = new(1024); // a street's worth moving at once: never grown in play
    readonly Stack<List<Renderer>> spareCells = SpareCells();
    int stamp;

    public void Add(Renderer r)
    {
        r.indexEntry.indexed = true;
        MarkDirty(r);
    }

    public void Remove(Renderer r)
    {
        if (!r.indexEntry.indexed) return;
        r.indexEntry.indexed = false;
        Unplace(r);
    }

    public void MarkDirty(Renderer r)
    {
        ref var e = ref r.indexEntry;
        if (!e.indexed || e.dirty) return;
        e.dirty = true;
        dirty.Add(r);
    }

    /// <summary>Places again every renderer whose bounds changed since the last call.</summary>
    public void Refresh()
    {
        for (int i = 0; i < dirty.Count; i++)
        {
            var r = dirty[i];
            r.indexEntry.dirty = false;
            if (r.indexEntry.indexed) Place(r);
        }
        dirty.Clear();
    }

    /// <summary>Adds to <paramref name="into"/> every placed renderer on a layer of the mask whose bounds overlap the view.</summary>
    public void Query(in Bounds2D view, LayerMask mask, List<Renderer> into)
    {
        if (mask.value == 0) return;
        stamp++;
        CellRange(view, out int minX, out int minY, out int maxX, out int maxY);
        long viewCells = (long)(maxX - minX + 1) * (maxY - minY + 1);
        if (viewCells > cells.Count)
        {
            // The dictionary's own enumerator: its Values collection would be made on first use.
            foreach (var (_, list) in cells) Collect(list, view, mask, into);
        }
        else
        {
            for (int x = minX; x <= maxX; x++)
                for (int y = minY; y <= maxY; y++)
                    if (cells.TryGetValue(Key(x, y), out var list)) Collect(list, view, mask, into);
        }
        Collect(wide, view, mask, into);
    }

    static Stack<List<Renderer>> SpareCells()
    {
        var spares = new Stack<List<Renderer>>(SpareCellsAtStart);
        for (int i = 0; i < SpareCellsAtStart; i++) spares.Push(new List<Renderer>(CellCapacity));
        return spares;
    }

    public void Clear()
    {
        foreach (var (_, list) in cells)
        {
            list.Clear();
            spareCells.Push(list);
        }
        cells.Clear();
        wide.Clear();
        dirty.Clear();
    }

    void Collect(List<Renderer> list, in Bounds2D view, LayerMask mask, List<Renderer> into)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.indexEntry.queryStamp == stamp) continue;
            r.indexEntry.queryStamp = stamp;
            if (mask.Contains(r.sceneObject.layer) && r.worldBounds.Overlaps(view)) into.Add(r);
        }
    }

    void Place(Renderer r)
    {
        if (!r.TryComputeBounds(out var b) || !IsFinite(b))
        {
            Unplace(r);
            return;
        }
        r.worldBounds = b;
        CellRange(b, out int minX, out int minY, out int maxX, out int maxY);
        bool isWide = (long)(maxX - minX + 1) * (maxY - minY + 1) > MaxCellsPerRenderer;
        ref var e = ref r.indexEntry;
        if (e.placed && e.wide == isWide && (isWide || (e.minX == minX && e.minY == minY && e.maxX == maxX && e.maxY == maxY)))
            return;

        Unplace(r);
        e.placed = true;
        e.wide = isWide;
        e.minX = minX; e.minY = minY; e.maxX = maxX; e.maxY = maxY;
        if (isWide)
        {
            wide.Add(r);
            return;
        }
        for (int x = minX; x <= maxX; x++)
            for (int y = minY; y <= maxY; y++)
            {
                long key = Key(x, y);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = spareCells.TryPop(out var spare) ? spare : new List<Renderer>(CellCapacity);
                list.Add(r);
            }
    }

    void Unplace(Renderer r)
    {
        ref var e = ref r.indexEntry;
        if (!e.placed) return;
        e.placed = false;
        if (e.wide)
        {
            SwapRemove(wide, r);
            return;
        }
        for (int x = e.minX; x <= e.maxX; x++)
            for (int y = e.minY; y <= e.maxY; y++)
            {
                long key = Key(x, y);
                if (!cells.TryGetValue(key, out var list)) continue;
                SwapRemove(list, r);
                if (list.Count > 0) continue;
                cells.Remove(key);
                spareCells.Push(list);
            }
    }

    static void SwapRemove(List<Renderer> list, Renderer r)
    {
        int at = list.IndexOf(r);
        if (at < 0) return;
        list[at] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    static void CellRange(in Bounds2D b, out int minX, out int minY, out int maxX, out int maxY)
    {
        minX = Cell(b.min.X);
        minY = Cell(b.min.Y);
        maxX = Cell(b.max.X);
        maxY = Cell(b.max.Y);
    }

    static int Cell(float coordinate) => (int)MathF.Floor(Math.Clamp(coordinate / CellSize, -CellLimit, CellLimit));

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    static bool IsFinite(in Bounds2D b) =>
        float.IsFinite(b.min.X) && float.IsFinite(b.min.Y) && float.IsFinite(b.max.X) && float.IsFinite(b.max.Y);
}
