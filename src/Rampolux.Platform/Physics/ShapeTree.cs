using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Rampolux.Platform.Physics;

/// <summary>A collider's place in one of the layer's own shape trees.</summary>
internal struct TreePlace
{
    public DynamicTree<ColliderBinding>? tree;
    public int proxy;
}

/// <summary>
/// Some of the world's colliders in a broad phase of their own, far smaller than Aether's tree to ask.
/// Each box here holds Aether's own padded box of the fixture (with some room round it), and a find
/// checks Aether's box, so it finds exactly the colliders of this tree that a query of Aether's tree reports.
/// </summary>
internal abstract class ShapeTree
{
    // Shapes a tree has room for from the start: a tree that grows its table in play makes a frame that allocates.
    const int RoomForShapes = 256;

    readonly PhysicsWorld physics;
    readonly float room;
    readonly BroadPhaseQueryCallback onCandidate;
    DynamicTree<ColliderBinding> tree = RoomyTree();
    List<ColliderBinding>? finding;
    AABB findingBox;
    int shapes;

    protected ShapeTree(PhysicsWorld physics, float room)
    {
        this.physics = physics;
        this.room = room;
        onCandidate = OnCandidate;
    }

    /// <summary>Where the binding keeps its place in this kind of tree.</summary>
    protected abstract ref TreePlace PlaceOf(ColliderBinding binding);

    public virtual void Reset()
    {
        tree = RoomyTree();
        shapes = 0;
    }

    /// <summary>No collider is in the tree.</summary>
    public bool IsEmpty => shapes == 0;

    /// <summary>Brings the tree up to date before it is asked.</summary>
    protected virtual void CatchUp()
    {
    }

    /// <summary>
    /// An empty tree whose table already holds room for many shapes: Aether's tree keeps the nodes it frees,
    /// so filling it once and emptying it again leaves the room. Only the numbers of the nodes differ, and
    /// nothing goes by those.
    /// </summary>
    static DynamicTree<ColliderBinding> RoomyTree()
    {
        var made = new DynamicTree<ColliderBinding>();
        Span<int> proxies = stackalloc int[RoomForShapes];
        for (int i = 0; i < proxies.Length; i++)
        {
            var box = new AABB(new AetherVector2(i, 0f), new AetherVector2(i + 1f, 1f));
            proxies[i] = made.AddProxy(ref box);
        }
        for (int i = 0; i < proxies.Length; i++) made.RemoveProxy(proxies[i]);
        return made;
    }

    /// <summary>Puts the collider in with its Aether box, or leaves it be while its place still holds that box.</summary>
    protected void Put(ColliderBinding binding, AABB aether)
    {
        ref var place = ref PlaceOf(binding);
        if (place.tree == tree)
        {
            tree.GetFatAABB(place.proxy, out var box);
            if (box.Contains(ref aether)) return;
            tree.RemoveProxy(place.proxy);
            shapes--;
        }
        var roomy = aether.Grown(room);
        place.proxy = tree.AddProxy(ref roomy);
        place.tree = tree;
        tree.SetUserData(place.proxy, binding);
        shapes++;
    }

    public void Remove(ColliderBinding binding)
    {
        ref var place = ref PlaceOf(binding);
        if (place.tree != tree) return;
        tree.RemoveProxy(place.proxy);
        place.tree = null;
        shapes--;
    }

    /// <summary>Aether's padded box of a collider of a body that can move; false when it has none or its body is static.</summary>
    protected bool MovingAetherBox(ColliderBinding binding, out AABB box)
    {
        box = default;
        if (!binding.IsAttached || binding.Body.BodyType == BodyType.Static || binding.Fixture.ProxyCount == 0) return false;
        physics.World.ContactManager.BroadPhase.GetFatAABB(binding.Fixture.Proxies[0].ProxyId, out box);
        return true;
    }

    /// <summary>The colliders here whose Aether box overlaps the area, in no particular order.</summary>
    public void Find(in AABB area, List<ColliderBinding> found)
    {
        CatchUp();
        finding = found;
        findingBox = area;
        tree.Query(onCandidate, ref findingBox);
        finding = null;
    }

    bool OnCandidate(int proxy)
    {
        var binding = tree.GetUserData(proxy);
        if (!binding.IsAttached || binding.Fixture.ProxyCount == 0) return true;
        physics.World.ContactManager.BroadPhase.GetFatAABB(binding.Fixture.Proxies[0].ProxyId, out var aether);
        if (AABB.TestOverlap(ref aether, ref findingBox)) finding!.Add(binding);
        return true;
    }
}

/// <summary>
/// The colliders of sleeping bodies. Only these can be woken, so a static shape or trigger that moves asks
/// them alone. A body joins when it falls asleep and leaves after the step in which it is awake again
/// (until then waking it once more changes nothing); asleep, its Aether box keeps still.
/// </summary>
internal sealed class SleepingShapes(PhysicsWorld physics) : ShapeTree(physics, 0f)
{
    protected override ref TreePlace PlaceOf(ColliderBinding binding) => ref binding.sleepingPlace;

    public void FellAsleep(Rigidbody2D body)
    {
        var attached = body.Colliders;
        for (int i = 0; i < attached.Count; i++)
            if (MovingAetherBox(attached[i], out var aether)) Put(attached[i], aether);
    }

    public void Woke(Rigidbody2D body)
    {
        var attached = body.Colliders;
        for (int i = 0; i < attached.Count; i++) Remove(attached[i]);
    }
}
