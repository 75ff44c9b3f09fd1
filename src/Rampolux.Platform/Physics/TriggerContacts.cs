using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Rampolux.Platform.Physics;

/// <summary>
/// Trigger enters. Aether reports the pairs that involve a dynamic body; pairs of kinematic and
/// static bodies get no contact from Aether, so they are tracked here step by step. Enters are
/// queued while the world is locked and delivered after the step to every enabled component on
/// both colliders' objects.
/// </summary>
internal sealed class TriggerContacts
{
    readonly PhysicsWorld physics;
    readonly List<(ColliderBinding a, ColliderBinding b)> pending = [];
    readonly QueryReportFixtureDelegate testCandidate;
    readonly Predicate<long> involvesForgotten;
    HashSet<long> overlapping = [];
    HashSet<long> stillOverlapping = [];
    ColliderBinding? querying;
    int forgottenId;

    public TriggerContacts(PhysicsWorld physics)
    {
        this.physics = physics;
        testCandidate = TestCandidate;
        involvesForgotten = key => (int)(key >> 32) == forgottenId || (int)key == forgottenId;
    }

    public void Reset()
    {
        pending.Clear();
        overlapping.Clear();
        stillOverlapping.Clear();
        querying = null;
    }

    /// <summary>Aether's begin-contact callback: queues trigger pairs, lets every contact through.</summary>
    public bool OnBeginContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        if ((a.IsSensor || b.IsSensor) && a.Tag is ColliderBinding first && b.Tag is ColliderBinding second)
            pending.Add((first, second));
        return true;
    }

    /// <summary>Finds overlaps of kinematic colliders with other kinematic or static colliders that began this step.</summary>
    public void TrackUnsimulatedPairs(List<ColliderBinding> kinematic)
    {
        stillOverlapping.Clear();
        for (int i = 0; i < kinematic.Count; i++)
        {
            querying = kinematic[i];
            if (!querying.IsLive) continue;
            querying.ComputeAabb(out var aabb);
            physics.World.QueryAABB(testCandidate, ref aabb);
        }
        querying = null;
        (overlapping, stillOverlapping) = (stillOverlapping, overlapping);
    }

    bool TestCandidate(Fixture fixture)
    {
        var self = querying!;
        if (fixture.Tag is not ColliderBinding other || other == self) return true;
        var otherBody = fixture.Body;
        if (otherBody == self.Body || otherBody.BodyType == BodyType.Dynamic) return true;
        if (!self.IsTrigger && !other.IsTrigger) return true;
        // Two kinematic colliders find each other; the one with the lower id reports the pair.
        if (otherBody.BodyType == BodyType.Kinematic && other.Id < self.Id) return true;
        if (!Layers.Collide(self.Layer, other.Layer) || !Overlap(self, other)) return true;

        long key = PairKey(self.Id, other.Id);
        if (stillOverlapping.Add(key) && !overlapping.Contains(key)) pending.Add((self, other));
        return true;
    }

    /// <summary>Whether two colliders' polygons overlap (within Aether's polygon skin, as its own trigger test does).</summary>
    public static bool Overlap(ColliderBinding a, ColliderBinding b)
    {
        var input = new DistanceInput { ProxyA = a.Proxy, ProxyB = b.Proxy, UseRadii = true };
        a.Body.GetTransform(out input.TransformA);
        b.Body.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * Settings.Epsilon;
    }

    /// <summary>A collider that leaves the world ends its tracked overlaps, so a return is a new enter.</summary>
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
        for (int i = 0; i < pending.Count; i++)
        {
            var (a, b) = pending[i];
            if (!a.IsLive || !b.IsLive) continue;
            Send(a.Collider.sceneObject, b.Collider);
            Send(b.Collider.sceneObject, a.Collider);
        }
        pending.Clear();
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
                Log.Exception(e, receiver.name);
                Engine.ExceptionObserver?.Invoke(e, component);
            }
        }
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
