using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Rampolux.Platform.Physics;

/// <summary>
/// Trigger enters, tracked here rather than through Aether's sensor contacts: Aether gives no
/// contact to pairs without a dynamic body, and its sensor test allocates every step. After each
/// step every trigger looks for the colliders it overlaps; pairs new since the last step are
/// delivered to every enabled component on both colliders' objects.
/// </summary>
internal sealed class TriggerContacts
{
    readonly PhysicsWorld physics;
    readonly List<(ColliderBinding a, ColliderBinding b)> entered = [];
    readonly QueryReportFixtureDelegate testCandidate;
    readonly Predicate<long> involvesForgotten;
    HashSet<long> overlapping = [];
    HashSet<long> stillOverlapping = [];
    ColliderBinding? querying;
    AABB queryingBox;
    int forgottenId;

    public TriggerContacts(PhysicsWorld physics)
    {
        this.physics = physics;
        testCandidate = TestCandidate;
        involvesForgotten = key => (int)(key >> 32) == forgottenId || (int)key == forgottenId;
    }

    public void Reset()
    {
        entered.Clear();
        overlapping.Clear();
        stillOverlapping.Clear();
        querying = null;
    }

    /// <summary>Aether's contact filter: pairs with a trigger get no Aether contact, they are tracked here.</summary>
    public static bool AetherShouldContact(Fixture a, Fixture b) => !a.IsSensor && !b.IsSensor;

    /// <summary>Finds the overlaps of the live triggers; those that began this step are queued for delivery.</summary>
    public void TrackOverlaps(List<ColliderBinding> triggers)
    {
        stillOverlapping.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            querying = triggers[i];
            querying.ComputeAabb(out queryingBox);
            physics.World.QueryAABB(testCandidate, ref queryingBox);
        }
        querying = null;
        (overlapping, stillOverlapping) = (stillOverlapping, overlapping);
    }

    bool TestCandidate(Fixture fixture)
    {
        var self = querying!;
        if (fixture.Tag is not ColliderBinding other || other == self) return true;
        var body = self.Body;
        var otherBody = fixture.Body;
        // Two static shapes never meet; shapes on one body never meet each other.
        if (otherBody == body || (body.BodyType == BodyType.Static && otherBody.BodyType == BodyType.Static)) return true;
        if (!Layers.Collide(self.Layer, other.Layer)) return true;
        // The broad phase reports padded boxes; the exact boxes rule most candidates out before the polygon test.
        other.ComputeAabb(out var otherBox);
        if (!AABB.TestOverlap(ref queryingBox, ref otherBox) || !Overlap(self, other)) return true;

        // Two triggers find each other; the set keeps the pair once.
        long key = PairKey(self.Id, other.Id);
        if (stillOverlapping.Add(key) && !overlapping.Contains(key)) entered.Add((self, other));
        return true;
    }

    /// <summary>Whether two colliders' polygons overlap, within Aether's polygon skin as its own sensor test counts it.</summary>
    public static bool Overlap(ColliderBinding a, ColliderBinding b)
    {
        var input = new DistanceInput { ProxyA = a.proxy, ProxyB = b.proxy, UseRadii = true };
        a.Body.GetTransform(out input.TransformA);
        b.Body.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < AetherMath.TouchingDistance;
    }

    /// <summary>A collider that leaves the world ends its overlaps, so a return is a new enter.</summary>
    public void Forget(ColliderBinding binding)
    {
        if (overlapping.Count == 0) return;
        forgottenId = binding.Id;
        overlapping.RemoveWhere(involvesForgotten);
    }

    public void Deliver()
    {
        // Callbacks may switch colliders off: a pair counts only if both still take part when its turn comes.
        // Both sides of a pair hear of it, even if the first side's callbacks switch an object off.
        for (int i = 0; i < entered.Count; i++)
        {
            var (a, b) = entered[i];
            if (!a.IsLive || !b.IsLive) continue;
            Send(a.Collider.sceneObject, b.Collider);
            Send(b.Collider.sceneObject, a.Collider);
        }
        entered.Clear();
    }

    static void Send(SceneObject receiver, Collider other)
    {
        var components = receiver.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || !component.enabled) continue;
            try
            {
                component.RunOnTriggerEnter(other);
            }
            catch (Exception e)
            {
                Engine.Report(e, component);
            }
        }
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
