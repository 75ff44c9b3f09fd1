using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Sweep = nkast.Aether.Physics2D.Common.Sweep;

namespace Rampolux.Platform.Physics;

/// <summary>
/// Aether's broad phase, which also works out each pair's time of impact just before Aether's swept
/// (time-of-impact) pass would. That pass makes two new distance proxies, each with its own copy of the
/// polygon, for every pair it looks at; here the colliders' own support data serves instead, so a step
/// with a fast body allocates nothing for the pairs that do not hit.
/// The pass asks its broad phase for new pairs at the end of the step's solve, which is the last thing
/// before it begins, and after every impact it handles, the last thing before it looks again. At each of
/// those moments this does, in the same order, exactly the work the pass would do next on the pairs it has
/// not timed yet (the same sweeps moved ahead, the same inputs), and leaves the times where the pass keeps
/// them, so the pass finds them timed and every result stays Aether's own.
/// </summary>
internal sealed class SweptPairsBroadPhase : DynamicTreeBroadPhase, IBroadPhase<FixtureProxy>
{
    // Aether's own limits for its swept pass.
    const int MaxImpactsPerPair = 8;

    TOIInput input = new();
    World? world;

    public void Attach(World attached) => world = attached;

    void IBroadPhase<FixtureProxy>.UpdatePairs(BroadphaseDelegate callback)
    {
        UpdatePairs(callback);
        // Outside a step, or in a step without the swept pass, Aether asks for new pairs for its own ends only.
        if (world is not { IsLocked: true } || !Settings.ContinuousPhysics) return;
        ref bool stepComplete = ref AetherInternals.StepComplete(world);
        if (stepComplete)
        {
            // The end of the solve: the pass is next. Its opening reset is done here, so it must not redo it.
            ResetForSweptPass(world);
            stepComplete = false;
        }
        TimeUntimedPairs(world);
    }

    /// <summary>What the swept pass does first when a step has been solved whole.</summary>
    static void ResetForSweptPass(World world)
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

    /// <summary>The swept pass's look over the pairs, for those it would time now, in its order and with its inputs.</summary>
    void TimeUntimedPairs(World world)
    {
        var head = world.ContactManager.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.Enabled || AetherInternals.ImpactCount(contact) > MaxImpactsPerPair || AetherInternals.IsTimed(contact)) continue;
            var fixtureA = contact.FixtureA;
            var fixtureB = contact.FixtureB;
            if (fixtureA.IsSensor || fixtureB.IsSensor) continue;
            var bodyA = fixtureA.Body;
            var bodyB = fixtureB.Body;
            bool movingA = bodyA.Awake && bodyA.BodyType != BodyType.Static;
            bool movingB = bodyB.Awake && bodyB.BodyType != BodyType.Static;
            if (!movingA && !movingB) continue;
            // Two dynamic bodies that are not bullets are left to the solver.
            bool sweptA = (bodyA.IsBullet || bodyA.BodyType != BodyType.Dynamic) && !bodyA.IgnoreCCD;
            bool sweptB = (bodyB.IsBullet || bodyB.BodyType != BodyType.Dynamic) && !bodyB.IgnoreCCD;
            if (!sweptA && !sweptB) continue;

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
            AetherInternals.ImpactTime(contact) = output.State != TOIOutputState.Touching ? 1f : Math.Min(alpha + (1f - alpha) * output.T, 1f);
            AetherInternals.SetTimed(contact, true);
        }
    }

    /// <summary>A collider's own support data, which equals the proxy Aether would make of its polygon.</summary>
    static DistanceProxy ProxyOf(Fixture fixture, int child) =>
        fixture.Tag is ColliderBinding binding ? binding.proxy : new DistanceProxy(fixture.Shape, child);
}

/// <summary>Aether's own state of its swept pass, which it keeps internal.</summary>
static class AetherInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stepComplete")]
    public static extern ref bool StepComplete(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    public static extern ref Sweep Sweep(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    public static extern ref bool InIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    public static extern ref int ImpactCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    public static extern ref float ImpactTime(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    public static extern bool IsTimed(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    public static extern void SetTimed(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    public static extern void SetIslandFlag(Contact contact, bool value);
}
