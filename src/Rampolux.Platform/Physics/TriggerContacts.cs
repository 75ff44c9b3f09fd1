using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Rampolux.Platform.Physics;

/// <summary>
/// Trigger enters, tracked here rather than through Aether's sensor contacts: Aether gives no
/// contact to pairs without a dynamic body, and its sensor test allocates every step. After each
/// step the triggers look for the colliders they overlap; pairs new since the last step are
/// delivered to every enabled component on both colliders' objects.
/// Only what changed is looked at again: a trigger whose neighbourhood kept still keeps its pairs,
/// and the triggers that do look query in the order they joined the world, so the enters come in
/// the same order as if every trigger had looked.
/// </summary>
internal sealed class TriggerContacts
{
    readonly PhysicsWorld physics;
    // Room from the start for a crowd that comes back into the world at once and looks around.
    const int Room = 128;
    readonly List<(ColliderBinding a, ColliderBinding b)> entered = new(Room);
    readonly List<ColliderBinding> looking = new(Room);
    // Broad-phase candidates of the changed triggers, gathered once and read again when their turn comes.
    readonly List<ColliderBinding> gathered = new(Room);
    readonly List<ColliderBinding> nearMoving = new(Room);
    readonly List<long> keysAdded = new(Room);
    readonly QueryReportFixtureDelegate testCandidate;
    readonly QueryReportFixtureDelegate gatherCandidate;
    readonly Comparison<ColliderBinding> byOrder = (x, y) => x.Order.CompareTo(y.Order);
    Dictionary<long, (ColliderBinding a, ColliderBinding b)> overlapping = new(Room);
    Dictionary<long, (ColliderBinding a, ColliderBinding b)> stillOverlapping = new(Room);
    ColliderBinding? querying;
    AABB queryingBox;
    int step;

    public TriggerContacts(PhysicsWorld physics)
    {
        this.physics = physics;
        testCandidate = TestCandidate;
        gatherCandidate = GatherCandidate;
    }

    public void Reset()
    {
        entered.Clear();
        overlapping.Clear();
        stillOverlapping.Clear();
        looking.Clear();
        gathered.Clear();
        querying = null;
    }

    /// <summary>Aether's contact filter: pairs with a trigger get no Aether contact, they are tracked here.</summary>
    public static bool AetherShouldContact(Fixture a, Fixture b) => !a.IsSensor && !b.IsSensor;

    /// <summary>
    /// Finds the overlaps of the live triggers after colliders moved, changed shape, layer or kind, or came into the world;
    /// those that began this step are queued for delivery.
    /// </summary>
    public void TrackOverlaps(List<ColliderBinding> changed, List<ColliderBinding> triggers)
    {
        step++;
        int changedSolids = 0;
        for (int i = 0; i < changed.Count; i++)
        {
            changed[i].changedStep = step;
            if (!changed[i].IsTrigger) changedSolids++;
        }
        // A changed solid asks around only to find the triggers near it: when many move, every trigger looks instead.
        bool everyTriggerLooks = changedSolids > triggers.Count;
        if (everyTriggerLooks)
            for (int i = 0; i < triggers.Count; i++) Look(triggers[i]);
        for (int i = 0; i < changed.Count; i++)
            if (!everyTriggerLooks || changed[i].IsTrigger) Gather(changed[i]);
        // A pair with a collider that changed is looked at again by its trigger, even if the collider went far away.
        foreach (var (a, b) in overlapping.Values)
        {
            if (a.changedStep != step && b.changedStep != step) continue;
            Look(a);
            Look(b);
        }

        // A pair whose trigger stopped being one has ended, so that it enters again if the trigger comes back.
        stillOverlapping.Clear();
        foreach (var (key, pair) in overlapping)
            if (pair.a.lookStep != step && pair.b.lookStep != step && (pair.a.IsTrigger || pair.b.IsTrigger)) stillOverlapping.Add(key, pair);

        JoinOrder.Keep(looking, byOrder);
        for (int i = 0; i < looking.Count; i++) Query(looking[i]);
        looking.Clear();
        gathered.Clear();
        querying = null;
        (overlapping, stillOverlapping) = (stillOverlapping, overlapping);
    }

    /// <summary>Marks the triggers near a changed collider for a look, and keeps a changed trigger's own candidates.</summary>
    void Gather(ColliderBinding binding)
    {
        querying = binding;
        binding.ComputeAabb(out queryingBox);
        binding.gatheredFrom = gathered.Count;
        Look(binding);
        if (FindNear(binding))
        {
            for (int i = 0; i < nearMoving.Count; i++) Gather(binding, nearMoving[i]);
            nearMoving.Clear();
        }
        else
        {
            physics.World.QueryAABB(gatherCandidate, ref queryingBox);
        }
        binding.gatheredTo = gathered.Count;
    }

    /// <summary>
    /// The shapes whose Aether boxes overlap the querying box, found without asking Aether's tree: a static shape
    /// meets only moving ones, in their own far smaller tree; a moving trigger has those Aether's broad phase
    /// reported near it. False for a moving solid, which asks Aether's tree.
    /// </summary>
    bool FindNear(ColliderBinding binding)
    {
        if (binding.Body.BodyType != BodyType.Static) return physics.Neighbours.Find(binding, queryingBox, nearMoving);
        physics.Shapes.Find(queryingBox, nearMoving);
        return true;
    }

    bool GatherCandidate(Fixture fixture)
    {
        if (fixture.Tag is ColliderBinding other) Gather(querying!, other);
        return true;
    }

    void Gather(ColliderBinding self, ColliderBinding other)
    {
        if (!MayMeet(self, other)) return;
        if (self.IsTrigger) gathered.Add(other);
        Look(other);
    }

    void Look(ColliderBinding binding)
    {
        if (binding.lookStep == step || !binding.IsTrigger || !binding.IsLive) return;
        binding.lookStep = step;
        looking.Add(binding);
    }

    void Query(ColliderBinding trigger)
    {
        keysAdded.Clear();
        querying = trigger;
        trigger.ComputeAabb(out queryingBox);
        int enteredBefore = entered.Count;
        if (trigger.changedStep == step)
        {
            for (int i = trigger.gatheredFrom; i < trigger.gatheredTo; i++) Test(trigger, gathered[i]);
        }
        else if (FindNear(trigger))
        {
            for (int i = 0; i < nearMoving.Count; i++)
                if (MayMeet(trigger, nearMoving[i])) Test(trigger, nearMoving[i]);
            nearMoving.Clear();
        }
        else
        {
            physics.World.QueryAABB(testCandidate, ref queryingBox);
            return;
        }
        if (entered.Count - enteredBefore < 2) return;
        // The shapes found near it come in an order of their own: enters of one trigger in one step come in Aether's.
        entered.RemoveRange(enteredBefore, entered.Count - enteredBefore);
        for (int i = 0; i < keysAdded.Count; i++) stillOverlapping.Remove(keysAdded[i]);
        physics.World.QueryAABB(testCandidate, ref queryingBox);
    }

    bool TestCandidate(Fixture fixture)
    {
        var self = querying!;
        if (fixture.Tag is ColliderBinding other && MayMeet(self, other)) Test(self, other);
        return true;
    }

    /// <summary>Two static shapes never meet; shapes on one body never meet each other; nor do layers that do not collide.</summary>
    static bool MayMeet(ColliderBinding self, ColliderBinding other)
    {
        if (other == self) return false;
        var body = self.Body;
        var otherBody = other.Body;
        return otherBody != body && (body.BodyType != BodyType.Static || otherBody.BodyType != BodyType.Static)
            && Layers.Collide(self.Layer, other.Layer);
    }

    void Test(ColliderBinding self, ColliderBinding other)
    {
        // The broad phase reports padded boxes; the exact boxes rule most candidates out before the polygon test.
        other.ComputeAabb(out var otherBox);
        if (!AABB.TestOverlap(ref queryingBox, ref otherBox) || !Overlap(self, other)) return;

        // Two triggers find each other; the set keeps the pair once.
        long key = PairKey(self.Id, other.Id);
        if (!stillOverlapping.TryAdd(key, (self, other))) return;
        keysAdded.Add(key);
        if (overlapping.ContainsKey(key)) return;
        entered.Add((self, other));
        WakeIfCarriedOnto(self, other);
        WakeIfCarriedOnto(other, self);
    }

    /// <summary>A trigger moved by its transform onto a sleeping body wakes it; pushing nothing, it keeps it awake for a step only.</summary>
    void WakeIfCarriedOnto(ColliderBinding trigger, ColliderBinding reached)
    {
        if (trigger.IsTrigger && trigger.changedStep == step && trigger.Body.BodyType == BodyType.Static
            && reached.Rigidbody is { IsAsleep: true } sleeper)
            sleeper.WakeForAStep();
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
        binding.ForgetTracked();
        physics.Neighbours.Forget(binding);
        foreach (var (key, pair) in overlapping)
            if (pair.a == binding || pair.b == binding) overlapping.Remove(key);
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
