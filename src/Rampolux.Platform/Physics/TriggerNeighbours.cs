using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Rampolux.Platform.Physics;

/// <summary>
/// The shapes near each trigger on a body that can move, taken from the pairs Aether's broad phase reports
/// after every move: Aether searches those pairs anyway (its contact filter then drops the trigger's), so a
/// moving trigger no longer asks the whole tree again after each step.
/// A pair is reported once, when one of its padded boxes moves out to overlap the other; it is kept until the
/// padded boxes part or a shape leaves the tree, which is when a new overlap of the boxes reports it again.
/// So the shapes kept for a trigger are all those whose padded box overlaps its own, and a find returns
/// exactly those a query of Aether's tree with the same area does, in an order of its own.
/// </summary>
internal sealed class TriggerNeighbours
{
    // Room for a busy street's pairs from the start, so that the table does not grow in play.
    const int Room = 1024;

    ColliderBinding[] others = new ColliderBinding[Room];
    int[] next = new int[Room];
    int used, free = -1;
    // Lists from an earlier world are stale: a binding's head counts only with the current world's mark.
    int worldMark;
    IBroadPhase? broadPhase;
    World? world;

    /// <summary>Hears every pair the world's broad phase finds from now on; the lists of earlier worlds are dropped.</summary>
    public void Listen(World listened)
    {
        world = listened;
        broadPhase = listened.ContactManager.BroadPhase;
        listened.ContactManager.OnBroadphaseCollision += OnPair;
        Array.Clear(others, 0, used);
        used = 0;
        free = -1;
        worldMark++;
    }

    void OnPair(int proxyA, int proxyB)
    {
        var a = broadPhase!.GetProxy(proxyA).Fixture;
        var b = broadPhase.GetProxy(proxyB).Fixture;
        if (!a.IsSensor && !b.IsSensor) return;
        if (a.Body == b.Body || a.Tag is not ColliderBinding first || b.Tag is not ColliderBinding second) return;
        if (a.IsSensor && a.Body.BodyType != BodyType.Static) Keep(first, second);
        if (b.IsSensor && b.Body.BodyType != BodyType.Static) Keep(second, first);
    }

    void Keep(ColliderBinding trigger, ColliderBinding other)
    {
        ref int head = ref Head(trigger);
        for (int i = head; i >= 0; i = next[i])
            if (others[i] == other) return;
        int node = Take();
        others[node] = other;
        next[node] = head;
        head = node;
    }

    /// <summary>
    /// The shapes whose padded boxes overlap the area round a moving trigger; false when the trigger has no
    /// list to go by (it is static, not a trigger, or out of the tree), and Aether's tree must be asked.
    /// </summary>
    public bool Find(ColliderBinding trigger, in AABB area, List<ColliderBinding> found)
    {
        if (!trigger.IsTrigger || trigger.Body.BodyType == BodyType.Static || !InTree(trigger)) return false;
        broadPhase!.GetFatAABB(trigger.Fixture.Proxies[0].ProxyId, out var padded);
        var box = area;
        ref int head = ref Head(trigger);
        int previous = -1;
        for (int i = head; i >= 0;)
        {
            var other = others[i];
            int after = next[i];
            bool near = false;
            if (InTree(other))
            {
                broadPhase.GetFatAABB(other.Fixture.Proxies[0].ProxyId, out var otherBox);
                near = AABB.TestOverlap(ref padded, ref otherBox);
                if (near && AABB.TestOverlap(ref box, ref otherBox)) found.Add(other);
            }
            if (near) previous = i;
            else
            {
                if (previous < 0) head = after;
                else next[previous] = after;
                Give(i);
            }
            i = after;
        }
        return true;
    }

    /// <summary>The trigger's list is dropped: it left the world, or stopped being a trigger.</summary>
    public void Forget(ColliderBinding trigger)
    {
        ref int head = ref Head(trigger);
        while (head >= 0)
        {
            int after = next[head];
            Give(head);
            head = after;
        }
    }

    bool InTree(ColliderBinding binding) =>
        binding.IsAttached && binding.Fixture.ProxyCount > 0 && binding.Body.World == world;

    ref int Head(ColliderBinding binding)
    {
        if (binding.neighboursMark != worldMark)
        {
            binding.neighboursMark = worldMark;
            binding.neighboursHead = -1;
        }
        return ref binding.neighboursHead;
    }

    int Take()
    {
        if (free >= 0)
        {
            int node = free;
            free = next[node];
            return node;
        }
        if (used == others.Length)
        {
            Array.Resize(ref others, used * 2);
            Array.Resize(ref next, used * 2);
        }
        return used++;
    }

    void Give(int node)
    {
        others[node] = null!;
        next[node] = free;
        free = node;
    }
}
