using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Rampolux.Platform.Physics;

/// <summary>
/// The colliders of bodies that can move (dynamic and kinematic) in a broad phase of their own. A
/// long level's many static shapes make Aether's tree slow to ask, and a moved static shape only
/// wakes or meets these. Each box here holds Aether's own padded box of the fixture, and a find
/// checks Aether's box, so it finds exactly the moving colliders a query of Aether's tree reports.
/// The boxes are brought up to date for the bodies the step works on, which are the only ones
/// whose Aether boxes change.
/// </summary>
internal sealed class MovingShapes
{
    // Room around Aether's box, so that a body moving a little keeps its place in this tree.
    const float Room = 0.5f;

    readonly PhysicsWorld physics;
    readonly BroadPhaseQueryCallback onCandidate;
    DynamicTree<ColliderBinding> tree = new();
    List<ColliderBinding>? finding;
    AABB findingBox;

    public MovingShapes(PhysicsWorld physics)
    {
        this.physics = physics;
        onCandidate = OnCandidate;
    }

    public void Reset() => tree = new DynamicTree<ColliderBinding>();

    /// <summary>After the collider's body may have moved, changed kind or left the world.</summary>
    public void Refresh(ColliderBinding binding)
    {
        bool held = binding.MovingTree == tree;
        if (!binding.IsAttached || binding.Body.BodyType == BodyType.Static || binding.Fixture.ProxyCount == 0)
        {
            if (held) Remove(binding);
            return;
        }
        physics.World.ContactManager.BroadPhase.GetFatAABB(binding.Fixture.Proxies[0].ProxyId, out var aether);
        if (held)
        {
            tree.GetFatAABB(binding.MovingProxy, out var box);
            if (box.Contains(ref aether)) return;
            tree.RemoveProxy(binding.MovingProxy);
        }
        var roomy = new AABB(aether.LowerBound - new nkast.Aether.Physics2D.Common.Vector2(Room), aether.UpperBound + new nkast.Aether.Physics2D.Common.Vector2(Room));
        binding.MovingProxy = tree.AddProxy(ref roomy);
        binding.MovingTree = tree;
        tree.SetUserData(binding.MovingProxy, binding);
    }

    public void Remove(ColliderBinding binding)
    {
        if (binding.MovingTree != tree) return;
        tree.RemoveProxy(binding.MovingProxy);
        binding.MovingTree = null;
    }

    /// <summary>The moving colliders whose Aether box overlaps the area, in no particular order.</summary>
    public void Find(in AABB area, List<ColliderBinding> found)
    {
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
