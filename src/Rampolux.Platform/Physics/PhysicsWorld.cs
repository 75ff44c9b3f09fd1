using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Rampolux.Platform.Physics;

/// <summary>
/// The engine service that owns the Aether world. Each fixed step: moved transforms go into the
/// bodies, the world steps, bodies go back into the transforms, then trigger overlaps are found
/// and their enters delivered (after the step, when the world is no longer locked).
/// </summary>
internal sealed class PhysicsWorld : IEngineSystem
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    static PhysicsWorld? instance;

    readonly List<Rigidbody2D> bodies = [];
    readonly List<ColliderBinding> colliders = [];
    // The per-step lists start with room for a busy stretch of street: with what is far from the view
    // out of the world they stay short, and would otherwise grow in play the first time a few more join.
    const int StepRoom = 256;
    readonly List<ColliderBinding> changed = new(StepRoom);
    readonly List<ColliderBinding> triggers = [];
    // Only these take part in a step's own work: bodies that are awake or that the game touched, colliders that changed.
    readonly List<Rigidbody2D> active = new(StepRoom);
    List<ColliderBinding> toSync = new(StepRoom);
    List<ColliderBinding> syncing = new(StepRoom);
    static readonly Comparison<Rigidbody2D> bodyOrder = (x, y) => x.Order.CompareTo(y.Order);
    static readonly Comparison<ColliderBinding> colliderOrder = (x, y) => x.Order.CompareTo(y.Order);
    int layerChanges = -1;
    // Bodies out of the world while their objects rest far from the view, and the island's room.
    int bodiesOut, islandRoom;
    readonly List<ColliderBinding> waking = new(StepRoom);
    readonly List<Body> sleepingNeighbours = new(StepRoom);
    readonly SweptImpactPass sweptPass = new();
    World? world;
    int registrations;
    Vector2 gravity = DefaultGravity;

    PhysicsWorld()
    {
        Triggers = new TriggerContacts(this);
        Shapes = new MovingShapes(this);
        Sleepers = new SleepingShapes(this);
        Queries = new ShapeQueries(this);
    }

    /// <summary>Makes the physics library's per-thread state on the calling thread, as its first impact or cast there would.</summary>
    internal void ReadyThisThread() => sweptPass.Rehearse();

    /// <summary>The one physics world; it joins the engine's physics stage the first time it is used.</summary>
    public static PhysicsWorld Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new PhysicsWorld();
                Engine.AddSystem(instance, FrameStage.PhysicsStep);
            }
            return instance;
        }
    }

    public TriggerContacts Triggers { get; }
    public MovingShapes Shapes { get; }
    public SleepingShapes Sleepers { get; }
    public ShapeQueries Queries { get; }
    public TriggerNeighbours Neighbours { get; } = new();
    public bool QueriesHitTriggers { get; set; }

    public World World => world ??= CreateWorld();

    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null) world.Gravity = value.ToAether();
        }
    }

    World CreateWorld()
    {
        var created = new World { Gravity = gravity.ToAether() };
        created.ContactManager.ContactFilter = TriggerContacts.AetherShouldContact;
        AetherRoom.Make(created);
        Neighbours.Listen(created);
        return created;
    }

    public void Run(FrameStage stage, float deltaTime)
    {
        if (stage == FrameStage.PhysicsStep) Step(deltaTime);
    }

    /// <summary>Drops the world and everything registered in it; gravity and query settings go back to their defaults.</summary>
    public void Reset()
    {
        world = null;
        bodiesOut = islandRoom = 0;
        bodies.Clear();
        colliders.Clear();
        triggers.Clear();
        changed.Clear();
        active.Clear();
        toSync.Clear();
        syncing.Clear();
        foreach (var transform in Transform.MovedForPhysics) transform.ListedForPhysics = false;
        Transform.MovedForPhysics.Clear();
        Triggers.Reset();
        Shapes.Reset();
        Sleepers.Reset();
        Queries.Reset();
        gravity = DefaultGravity;
        QueriesHitTriggers = false;
    }

    void Step(float deltaTime)
    {
        var stepped = World;
        bool anyFast = false;
        TakeMoves();
        // In the order the bodies joined, as Aether's contacts are made in the order bodies move.
        JoinOrder.Keep(active, bodyOrder);
        for (int i = 0; i < active.Count; i++) anyFast |= active[i].BeforeStep(deltaTime);

        if (layerChanges != Layers.Changes)
        {
            layerChanges = Layers.Changes;
            for (int i = 0; i < colliders.Count; i++) colliders[i].QueueSync();
        }
        // What the step itself moves queues again for the next one.
        (syncing, toSync) = (toSync, syncing);
        JoinOrder.Keep(syncing, colliderOrder);
        for (int i = 0; i < syncing.Count; i++)
        {
            var binding = syncing[i];
            binding.QueuedForSync = false;
            if (binding.IsAttached && !binding.Dormant) binding.Sync();
        }

        ReserveIsland(stepped);
        // The swept (time-of-impact) pass times every pair near a moving body, so it runs only in steps
        // where some body is fast enough to pass through something.
        sweptPass.Step(stepped, deltaTime, swept: anyFast);

        FindWokenBodies();
        for (int i = 0; i < active.Count; i++) active[i].AfterStep();
        RefreshMovingShapes();

        for (int i = 0; i < syncing.Count; i++) NoteChange(syncing[i]);
        syncing.Clear();
        for (int i = 0; i < active.Count; i++)
        {
            var attached = active[i].Colliders;
            for (int j = 0; j < attached.Count; j++) NoteChange(attached[j]);
        }
        Triggers.TrackOverlaps(changed, triggers);
        changed.Clear();
        DropRestingBodies();
        Triggers.Deliver();
    }

    /// <summary>
    /// Aether sizes its solver's island for the bodies in its world. Those resting far from the view are
    /// out of it and come back in play as the view nears, so the island is made for them too as soon
    /// as they are made (while their scene loads), not grown when they come back.
    /// </summary>
    void ReserveIsland(World stepped)
    {
        int all = stepped.BodyList.Count + bodiesOut;
        if (all <= islandRoom) return;
        islandRoom = all;
        AetherRoom.ReserveBodies(stepped, islandRoom);
    }

    /// <summary>Bodies whose transforms moved join the step's work, colliders whose transforms moved are synced.</summary>
    void TakeMoves()
    {
        var moved = Transform.MovedForPhysics;
        for (int i = 0; i < moved.Count; i++)
        {
            var transform = moved[i];
            transform.ListedForPhysics = false;
            // What rests far from the view follows its transform when it comes back.
            if (transform.sceneObject.DormantUnder is not null) continue;
            var components = transform.sceneObject.Components;
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is Rigidbody2D body) body.Activate();
                else if (components[j] is BoxCollider2D { Binding: { } binding }) binding.QueueSync();
            }
        }
        moved.Clear();
    }

    /// <summary>
    /// After the step the moving shapes follow Aether's boxes of every body it worked on, which holds
    /// whatever the game did to them since the last step too, by the time their tree is next asked.
    /// </summary>
    void RefreshMovingShapes()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var attached = active[i].Colliders;
            for (int j = 0; j < attached.Count; j++) Shapes.Follow(attached[j]);
        }
    }

    void NoteChange(ColliderBinding binding)
    {
        if (binding.IsLive && binding.TakeChange()) changed.Add(binding);
    }

    /// <summary>Bodies that Aether woke in the step through a contact with an awake one join the step's work.</summary>
    void FindWokenBodies()
    {
        // Only a sleeping body can be woken, and every one that sleeps in the world has its colliders among the sleeping shapes.
        if (Sleepers.IsEmpty) return;
        for (int i = 0; i < active.Count; i++)
        {
            var body = active[i].Body;
            if (body is null) continue;
            for (var edge = body.ContactList; edge is not null; edge = edge.Next)
                if (edge.Other is { Awake: true, Tag: Rigidbody2D other }) Activate(other);
        }
    }

    /// <summary>Bodies asleep, switched off or static leave the step's work until something touches them again.</summary>
    void DropRestingBodies()
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var body = active[i];
            if (body.KeepsActive)
            {
                // Awake: whatever woke it, it leaves the sleeping shapes.
                Sleepers.Woke(body);
                active[kept++] = body;
                continue;
            }
            body.IsActive = false;
            if (body.IsAsleep) Sleepers.FellAsleep(body);
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    public IReadOnlyList<Rigidbody2D> Bodies => bodies;

    /// <summary>The bodies the next step works on, in the order they joined the world.</summary>
    public IReadOnlyList<Rigidbody2D> MovingBodies
    {
        get
        {
            JoinOrder.Keep(active, bodyOrder);
            return active;
        }
    }

    public void Register(Rigidbody2D body)
    {
        body.Order = ++registrations;
        bodies.Add(body);
    }

    public void Unregister(Rigidbody2D body)
    {
        RemoveSame(bodies, body);
        Park(body);
    }

    /// <summary>A body out of the world while its object rests takes no part in the steps.</summary>
    public void Park(Rigidbody2D body)
    {
        if (body.IsActive) RemoveSame(active, body);
        body.IsActive = false;
    }

    // By identity: the list's own Remove makes the type's equality comparer the first time, in play.
    static void RemoveSame(List<Rigidbody2D> list, Rigidbody2D body)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], body))
            {
                list.RemoveAt(i);
                return;
            }
    }

    /// <summary>
    /// Takes a resting body out of the world, or puts it back, leaving its sleep and its neighbours'
    /// as they were: Aether wakes both bodies of every touching contact it makes or breaks.
    /// </summary>
    public void TakeOut(Body body)
    {
        bool awake = body.Awake;
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
            if (!edge.Other.Awake) sleepingNeighbours.Add(edge.Other);
        World.Remove(body);
        bodiesOut++;
        body.Awake = awake;
        LetNeighboursSleep();
    }

    public void PutBack(Body body)
    {
        bool awake = body.Awake;
        World.Add(body);
        bodiesOut--;
        body.Awake = awake;
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
            if (edge.Other is { BodyType: not BodyType.Static, Tag: Rigidbody2D { IsActive: false } }) sleepingNeighbours.Add(edge.Other);
        LetNeighboursSleep();
    }

    void LetNeighboursSleep()
    {
        for (int i = 0; i < sleepingNeighbours.Count; i++) sleepingNeighbours[i].Awake = false;
        sleepingNeighbours.Clear();
    }

    /// <summary>A collider out of the world while its object rests: no trigger looks, no overlaps.</summary>
    public void Park(ColliderBinding binding)
    {
        triggers.Remove(binding);
        Triggers.Forget(binding);
    }

    public void Unpark(ColliderBinding binding)
    {
        if (binding.IsTrigger) triggers.Add(binding);
    }

    /// <summary>The body takes part in the next step's work: it is awake, or the game moved or pushed it.</summary>
    public void Activate(Rigidbody2D body)
    {
        if (body.IsActive) return;
        body.IsActive = true;
        active.Add(body);
    }

    public void QueueSync(ColliderBinding binding) => toSync.Add(binding);

    public void Register(ColliderBinding binding)
    {
        binding.Order = ++registrations;
        colliders.Add(binding);
        if (binding.IsTrigger) triggers.Add(binding);
    }

    /// <summary>A collider in the world became a trigger or stopped being one.</summary>
    public void TriggerFlagChanged(ColliderBinding binding)
    {
        Neighbours.Forget(binding);
        if (binding.IsTrigger) triggers.Add(binding);
        else triggers.Remove(binding);
    }

    public void Unregister(ColliderBinding binding)
    {
        colliders.Remove(binding);
        triggers.Remove(binding);
        Triggers.Forget(binding);
    }

    /// <summary>Wakes the sleeping bodies around a place where a static shape appeared or moved, so their contacts update.</summary>
    public void WakeBodiesIn(in AABB area)
    {
        // Waking an awake body changes nothing, so only the sleeping ones are asked.
        Sleepers.Find(area, waking);
        for (int i = 0; i < waking.Count; i++) waking[i].Rigidbody?.WakeUp();
        waking.Clear();
    }
}
