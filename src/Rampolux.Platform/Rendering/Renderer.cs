using System.Numerics;

namespace Rampolux.Platform.Rendering;

/// <summary>
/// Something drawn in the world: sprites, lines, particles. While enabled it is kept in the
/// rendering index by its world bounds, which are recomputed only when its transform or its own
/// settings change. <see cref="isVisible"/> says whether any camera saw it in the last frame; the
/// object's components get their became-visible / became-invisible stages when that changes.
/// </summary>
public abstract class Renderer : Component
{
    static int created;

    internal static void ResetCreationOrder() => created = 0;

    internal static int NextCreationOrder { get => created; set => created = value; }
    readonly Action boundsChanged;

    static Renderer() => RenderingService.Install();

    protected Renderer()
    {
        creationOrder = ++created;
        boundsChanged = MarkBoundsDirty;
    }

    /// <summary>Higher orders are drawn on top; within one order farther (larger z) first, then older first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>This renderer's own material; its "_Color" tints everything it draws.</summary>
    [field: KeptOnReuse]
    public Material material { get; set; } = new();

    /// <summary>Seen by at least one camera in the last visibility pass.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>World bounds of what it draws now (empty at the origin when it draws nothing).</summary>
    public Bounds2D bounds
    {
        get
        {
            RenderingService.Index.Refresh();
            return indexEntry.placed ? worldBounds : default;
        }
    }

    internal int creationOrder;
    internal Bounds2D worldBounds;
    internal float sortZ;
    [KeptOnReuse] internal RendererIndex.Entry indexEntry; // the index's own bookkeeping, kept in step with it
    internal int seenInPass;

    internal override Component StateAsBuilt()
    {
        var asBuilt = (Renderer)base.StateAsBuilt();
        asBuilt.material = material.Copy();
        return asBuilt;
    }

    internal override void Reuse(Component asBuilt)
    {
        base.Reuse(asBuilt);
        material.CopyFrom(((Renderer)asBuilt).material);
        // Drawn among equals, and particles seeded, in the order a fresh copy would be.
        creationOrder = ++created;
    }

    /// <summary>Computes the world bounds (and caches what drawing needs); false when nothing is drawn.</summary>
    internal abstract bool TryComputeBounds(out Bounds2D result);

    /// <summary>Adds this renderer's draw items, using what the last bounds computation cached.</summary>
    internal abstract void AppendDrawItems(List<DrawItem> items);

    protected override void OnEnable()
    {
        transform.WorldChanged += boundsChanged;
        RenderingService.Index.Add(this);
    }

    protected override void OnDisable()
    {
        transform.WorldChanged -= boundsChanged;
        RenderingService.Index.Remove(this);
    }

    /// <summary>Call when something that changes the bounds or the cached drawing changed.</summary>
    internal void MarkBoundsDirty() => RenderingService.Index.MarkDirty(this);

    /// <summary>The transform's world matrix as a 2D affine map (x and y only).</summary>
    internal static Matrix3x2 World2D(Transform t)
    {
        var m = t.localToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    internal Color Tint(Color color) => color * material.color;
}
