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
    readonly List<ColliderBinding> changed = [];
    readonly QueryReportFixtureDelegate wakeBody;
    World? world;
    int registrations;
    Vector2 gravity = DefaultGravity;

    PhysicsWorld()
    {
        Triggers = new TriggerContacts(this);
        Queries = new ShapeQueries(this);
        wakeBody = WakeBody;
    }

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
    public ShapeQueries Queries { get; }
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
        var created = new World(gravity.ToAether());
        created.ContactManager.ContactFilter = TriggerContacts.AetherShouldContact;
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
        bodies.Clear();
        colliders.Clear();
        changed.Clear();
        Triggers.Reset();
        Queries.Reset();
        gravity = DefaultGravity;
        QueriesHitTriggers = false;
    }

    void Step(float deltaTime)
    {
        var stepped = World;
        bool anyFast = false;
        for (int i = 0; i < bodies.Count; i++) anyFast |= bodies[i].BeforeStep(deltaTime);
        // Aether's swept (time-of-impact) pass allocates for every pair it looks at, so it runs only in
        // steps where some body is fast enough to pass through something; this world is Aether's only user.
        Settings.ContinuousPhysics = anyFast;

        for (int i = 0; i < colliders.Count; i++) colliders[i].Sync();

        stepped.Step(deltaTime);

        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        changed.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var binding = colliders[i];
            if (binding.IsLive && binding.TakeChange()) changed.Add(binding);
        }
        Triggers.TrackOverlaps(changed);
        changed.Clear();
        Triggers.Deliver();
    }

    public IReadOnlyList<Rigidbody2D> Bodies => bodies;

    public void Register(Rigidbody2D body) => bodies.Add(body);

    public void Unregister(Rigidbody2D body) => bodies.Remove(body);

    public void Register(ColliderBinding binding)
    {
        binding.Order = ++registrations;
        colliders.Add(binding);
    }

    public void Unregister(ColliderBinding binding)
    {
        colliders.Remove(binding);
        Triggers.Forget(binding);
    }

    /// <summary>Wakes the moving bodies around a place where a static shape appeared or moved, so their contacts update.</summary>
    public void WakeBodiesIn(in AABB area)
    {
        var box = area;
        World.QueryAABB(wakeBody, ref box);
    }

    static bool WakeBody(Fixture fixture)
    {
        if (fixture.Body.BodyType != BodyType.Static) fixture.Body.Awake = true;
        return true;
    }
}
