using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Sweep = nkast.Aether.Physics2D.Common.Sweep;

namespace Rampolux.Platform.Physics;

/// <summary>
/// Aether's swept (time-of-impact) pass, run here in place of Aether's own: its algorithm step for step and in its
/// order, so every float and every contact callback comes out as Aether's would, but without what Aether's copy
/// allocates each time (two distance proxies with copies of their polygons for every pair it times, and an array
/// for every impact it handles). Aether steps with its own pass off; this runs straight after, with the world
/// locked again, so the callbacks it raises find the world as they would inside Aether's step.
/// </summary>
internal sealed class SweptImpactPass
{
    // Aether's own limits and sizes for its swept pass.
    const int MaxImpactsPerPair = 8;
    internal const int IslandBodies = 64;
    internal const int IslandContacts = 32;
    const float LastImpactMoment = 1f - 10f * 1.1920929E-07f;

    TOIInput input = new();
    // Made with the pass, as making it allocates: a static one would be made at the first impact, in play.
    readonly SolveIsland solveIsland = BuildSolveIsland();

    delegate void SolveIsland(Island island, float dt, float inverseDt, int positionIterations, int velocityIterations, int indexA, int indexB);

    public SweptImpactPass() => Rehearse();

    /// <summary>
    /// Much of the pass reaches Aether through accessors that cannot be compiled ahead, so its first impact
    /// would compile them in the middle of play. A bullet shot at a wall past a resting box, in a world of its
    /// own, takes every path of an impact once when the pass is made. Aether's time-of-impact code also keeps
    /// state per thread, made by the first impact or box cast on a thread: a rehearsal makes it on its thread.
    /// </summary>
    internal void Rehearse()
    {
        var world = new World();
        world.CreateRectangle(20f, 1f, 1f, new AetherVector2(0f, -0.5f));
        world.CreateRectangle(0.1f, 4f, 1f, new AetherVector2(2f, 2f));
        world.CreateRectangle(0.4f, 0.4f, 1f, new AetherVector2(1.6f, 0.2f), bodyType: BodyType.Dynamic);
        var bullet = world.CreateRectangle(0.2f, 0.2f, 1f, new AetherVector2(-2f, 0.5f), bodyType: BodyType.Dynamic);
        bullet.IsBullet = true;
        bullet.LinearVelocity = new AetherVector2(300f, 0f);
        for (int i = 0; i < 3; i++) Step(world, Time.fixedDeltaTime, swept: true);
    }

    /// <summary>Steps the world as Aether would, with the swept pass at its end when <paramref name="swept"/>.</summary>
    public void Step(World world, float dt, bool swept)
    {
        Settings.ContinuousPhysics = false;
        if (!swept || !world.Enabled || dt <= 0f)
        {
            world.Step(dt);
            return;
        }
        var iterations = new SolverIterations
        {
            PositionIterations = Settings.PositionIterations,
            VelocityIterations = Settings.VelocityIterations,
            TOIPositionIterations = Settings.TOIPositionIterations,
            TOIVelocityIterations = Settings.TOIVelocityIterations,
            // Forces go once the pass is over, as in Aether's step.
            AutoClearForces = false,
        };
        world.Step(dt, ref iterations);
        AetherInternals.SetLocked(world, true);
        try
        {
            Run(world, dt, iterations.TOIPositionIterations, iterations.TOIVelocityIterations);
            world.ClearForces();
        }
        finally
        {
            AetherInternals.SetLocked(world, false);
        }
    }

    void Run(World world, float dt, int positionIterations, int velocityIterations)
    {
        var island = world.Island;
        var contacts = world.ContactManager;
        island.Reset(IslandBodies, IslandContacts, 0, contacts);
        ResetImpacts(world);
        while (true)
        {
            var impact = FirstImpact(contacts, out float moment);
            if (impact is null || LastImpactMoment < moment) return;

            var bodyA = impact.FixtureA.Body;
            var bodyB = impact.FixtureB.Body;
            var sweptA = AetherInternals.Sweep(bodyA);
            var sweptB = AetherInternals.Sweep(bodyB);
            AetherInternals.Advance(bodyA, moment);
            AetherInternals.Advance(bodyB, moment);
            AetherInternals.Update(impact, contacts);
            AetherInternals.SetTimed(impact, false);
            AetherInternals.ImpactCount(impact)++;
            if (!impact.Enabled || !impact.IsTouching)
            {
                // The pair only grazed: it is left out of this step, and both bodies go back.
                impact.Enabled = false;
                AetherInternals.Sweep(bodyA) = sweptA;
                AetherInternals.Sweep(bodyB) = sweptB;
                AetherInternals.SynchronizeTransform(bodyA);
                AetherInternals.SynchronizeTransform(bodyB);
                continue;
            }

            bodyA.Awake = true;
            bodyB.Awake = true;
            island.Clear();
            island.Add(bodyA);
            island.Add(bodyB);
            island.Add(impact);
            AetherInternals.InIsland(bodyA) = true;
            AetherInternals.InIsland(bodyB) = true;
            AetherInternals.SetIslandFlag(impact, true);
            AddTouchingNeighbours(island, bodyA, moment, contacts);
            AddTouchingNeighbours(island, bodyB, moment, contacts);

            float rest = (1f - moment) * dt;
            // The pair are the island's first two bodies.
            solveIsland(island, rest, 1f / rest, positionIterations, velocityIterations, 0, 1);
            ReleaseIsland(island);
            AetherInternals.FindNewContacts(contacts);
        }
    }

    /// <summary>Every body starts the pass at the start of the step, and every pair untimed.</summary>
    static void ResetImpacts(World world)
    {
        var bodies = world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            AetherInternals.InIsland(body) = false;
            AetherInternals.Sweep(body).Alpha0 = 0f;
        }
        var head = world.ContactManager.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            AetherInternals.SetIslandFlag(contact, false);
            AetherInternals.SetTimed(contact, false);
            AetherInternals.ImpactCount(contact) = 0;
            AetherInternals.ImpactTime(contact) = 1f;
        }
    }

    /// <summary>The pair that meets soonest, timing the pairs not timed since they last moved.</summary>
    Contact? FirstImpact(ContactManager contacts, out float moment)
    {
        Contact? first = null;
        moment = 1f;
        var head = contacts.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.Enabled || AetherInternals.ImpactCount(contact) > MaxImpactsPerPair) continue;
            float time;
            if (AetherInternals.IsTimed(contact)) time = AetherInternals.ImpactTime(contact);
            else if (!TryTime(contact, out time)) continue;
            if (time < moment)
            {
                first = contact;
                moment = time;
            }
        }
        return first;
    }

    /// <summary>A pair's time of impact within the step, for the pairs the pass sweeps at all.</summary>
    bool TryTime(Contact contact, out float time)
    {
        time = 1f;
        var fixtureA = contact.FixtureA;
        var fixtureB = contact.FixtureB;
        if (fixtureA.IsSensor || fixtureB.IsSensor) return false;
        var bodyA = fixtureA.Body;
        var bodyB = fixtureB.Body;
        bool movingA = bodyA.Awake && bodyA.BodyType != BodyType.Static;
        bool movingB = bodyB.Awake && bodyB.BodyType != BodyType.Static;
        if (!movingA && !movingB) return false;
        // Two dynamic bodies that are not bullets are left to the solver.
        bool sweptA = (bodyA.IsBullet || bodyA.BodyType != BodyType.Dynamic) && !bodyA.IgnoreCCD;
        bool sweptB = (bodyB.IsBullet || bodyB.BodyType != BodyType.Dynamic) && !bodyB.IgnoreCCD;
        if (!sweptA && !sweptB) return false;

        // Both sweeps start at the later of the two bodies' moments.
        ref Sweep sweepA = ref AetherInternals.Sweep(bodyA);
        ref Sweep sweepB = ref AetherInternals.Sweep(bodyB);
        float alpha = sweepA.Alpha0;
        if (sweepA.Alpha0 < sweepB.Alpha0)
        {
            alpha = sweepB.Alpha0;
            sweepA.Advance(alpha);
        }
        else if (sweepB.Alpha0 < sweepA.Alpha0)
        {
            alpha = sweepA.Alpha0;
            sweepB.Advance(alpha);
        }
        input.ProxyA = ProxyOf(fixtureA, contact.ChildIndexA);
        input.ProxyB = ProxyOf(fixtureB, contact.ChildIndexB);
        input.SweepA = sweepA;
        input.SweepB = sweepB;
        input.TMax = 1f;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        time = output.State != TOIOutputState.Touching ? 1f : Math.Min(alpha + (1f - alpha) * output.T, 1f);
        AetherInternals.ImpactTime(contact) = time;
        AetherInternals.SetTimed(contact, true);
        return true;
    }

    /// <summary>A collider's own support data, which equals the proxy Aether would make of its polygon.</summary>
    static DistanceProxy ProxyOf(Fixture fixture, int child) =>
        fixture.Tag is ColliderBinding binding ? binding.proxy : new DistanceProxy(fixture.Shape, child);

    /// <summary>
    /// The solid neighbours a dynamic body touches at the moment of its impact join the impact's island; a
    /// neighbour that does not touch there goes back to where it was.
    /// </summary>
    static void AddTouchingNeighbours(Island island, Body body, float moment, ContactManager contacts)
    {
        if (body.BodyType != BodyType.Dynamic) return;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity) return;
            var contact = edge.Contact;
            if (AetherInternals.IsInIsland(contact)) continue;
            var other = edge.Other;
            if (other.BodyType == BodyType.Dynamic && !body.IsBullet && !other.IsBullet) continue;
            if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;

            var swept = AetherInternals.Sweep(other);
            if (!AetherInternals.InIsland(other)) AetherInternals.Advance(other, moment);
            AetherInternals.Update(contact, contacts);
            if (!contact.Enabled || !contact.IsTouching)
            {
                AetherInternals.Sweep(other) = swept;
                AetherInternals.SynchronizeTransform(other);
                continue;
            }
            AetherInternals.SetIslandFlag(contact, true);
            island.Add(contact);
            if (AetherInternals.InIsland(other)) continue;
            AetherInternals.InIsland(other) = true;
            if (other.BodyType != BodyType.Static) other.Awake = true;
            island.Add(other);
        }
    }

    /// <summary>The island's bodies take their new places in the broad phase, and their pairs are timed again.</summary>
    static void ReleaseIsland(Island island)
    {
        for (int i = 0; i < island.BodyCount; i++)
        {
            var body = island.Bodies[i];
            AetherInternals.InIsland(body) = false;
            if (body.BodyType != BodyType.Dynamic) continue;
            AetherInternals.SynchronizeFixtures(body);
            for (var edge = body.ContactList; edge != null; edge = edge.Next)
            {
                AetherInternals.SetTimed(edge.Contact, false);
                AetherInternals.SetIslandFlag(edge.Contact, false);
            }
        }
    }

    /// <summary>
    /// Aether's solve of an impact's island takes its step as an internal struct, which no accessor can name, so
    /// one small method built here fills the struct and makes the call.
    /// </summary>
    static SolveIsland BuildSolveIsland()
    {
        const BindingFlags inside = BindingFlags.Instance | BindingFlags.NonPublic;
        var stepType = typeof(Island).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;
        var solve = typeof(Island).GetMethod("SolveTOI", inside, [stepType.MakeByRefType(), typeof(int), typeof(int)])
            ?? throw new MissingMethodException(nameof(Island), "SolveTOI");
        var method = new DynamicMethod(nameof(SolveIsland), null,
            [typeof(Island), typeof(float), typeof(float), typeof(int), typeof(int), typeof(int), typeof(int)], typeof(Island).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var step = il.DeclareLocal(stepType);
        void Set(string field, Action load)
        {
            il.Emit(OpCodes.Ldloca, step);
            load();
            il.Emit(OpCodes.Stfld, stepType.GetField(field) ?? throw new MissingFieldException(stepType.Name, field));
        }
        Set("dt", () => il.Emit(OpCodes.Ldarg_1));
        Set("inv_dt", () => il.Emit(OpCodes.Ldarg_2));
        Set("dtRatio", () => il.Emit(OpCodes.Ldc_R4, 1f));
        Set("positionIterations", () => il.Emit(OpCodes.Ldarg_3));
        Set("velocityIterations", () => il.Emit(OpCodes.Ldarg_S, (byte)4));
        Set("warmStarting", () => il.Emit(OpCodes.Ldc_I4_0));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca, step);
        il.Emit(OpCodes.Ldarg_S, (byte)5);
        il.Emit(OpCodes.Ldarg_S, (byte)6);
        il.Emit(OpCodes.Call, solve);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<SolveIsland>();
    }
}

/// <summary>Aether's own state and steps of its swept pass, which it keeps internal.</summary>
static class AetherInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IsLocked")]
    public static extern void SetLocked(World world, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    public static extern void FindNewContacts(ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    public static extern ref Sweep Sweep(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    public static extern ref bool InIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    public static extern void Advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    public static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    public static extern void SynchronizeFixtures(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void Update(Contact contact, ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    public static extern ref int ImpactCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    public static extern ref float ImpactTime(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    public static extern bool IsTimed(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    public static extern void SetTimed(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    public static extern bool IsInIsland(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    public static extern void SetIslandFlag(Contact contact, bool value);
}
