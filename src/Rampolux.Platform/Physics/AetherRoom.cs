using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Rampolux.Platform.Physics;

/// <summary>
/// Aether grows its tables the first time a step needs more: a contact when none that ended is left to reuse,
/// the broad phase's lists of moved shapes and of new pairs, the islands and the search that gathers them, the
/// solver's constraints.
/// In play that is a frame that allocates, so a new world gets room for more than a busy street needs up front.
/// Room only: what Aether puts in these tables, and in what order, stays its own.
/// </summary>
static class AetherRoom
{
    const int Contacts = 128;
    const int Moves = 512;
    const int Pairs = 1024;

    public static void Make(World world)
    {
        var contacts = world.ContactManager;
        FillContactPool(contacts, Contacts);
        var broadPhase = (DynamicTreeBroadPhase)contacts.BroadPhase;
        Grow(ref MoveBuffer(broadPhase), ref MoveCapacity(broadPhase), Moves);
        GrowPairs(broadPhase, Pairs);
        world.Island.Reset(SweptImpactPass.IslandBodies, SweptImpactPass.IslandContacts, 0, contacts);
        GrowConstraints(ContactSolver(world.Island), Contacts);
    }

    /// <summary>Room for this many bodies in a step's islands, and in the search through the world that gathers them.</summary>
    public static void ReserveBodies(World world, int bodies)
    {
        world.Island.Reset(bodies, bodies, 0, world.ContactManager);
        ref var search = ref IslandSearch(world);
        // Grown as Aether grows it, so that bodies made one at a time in play do not remake it each time.
        if (search.Length < bodies) search = new Body[Math.Max(search.Length * 2, bodies)];
    }

    /// <summary>Spare contacts in Aether's pool of ended ones, each as Aether leaves a contact that ended.</summary>
    static void FillContactPool(ContactManager contacts, int count)
    {
        var pool = ContactPool(contacts);
        for (int i = 0; i < count; i++)
        {
            var spare = NewContact(null, 0, null, 0);
            SetNext(spare, pool.Next);
            SetNext(pool, spare);
        }
    }

    static void Grow(ref int[] buffer, ref int capacity, int room)
    {
        if (capacity >= room) return;
        Array.Resize(ref buffer, room);
        capacity = room;
    }

    /// <summary>The pairs' table holds a type that Aether keeps to itself, which no accessor can name, so it is reached once by reflection.</summary>
    static void GrowPairs(DynamicTreeBroadPhase<FixtureProxy> broadPhase, int room)
    {
        ref int capacity = ref PairCapacity(broadPhase);
        if (capacity >= room) return;
        var buffer = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_pairBuffer", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(nameof(DynamicTreeBroadPhase), "_pairBuffer");
        var had = (Array)buffer.GetValue(broadPhase)!;
        var grown = Array.CreateInstance(had.GetType().GetElementType()!, room);
        Array.Copy(had, grown, had.Length);
        buffer.SetValue(broadPhase, grown);
        capacity = room;
    }

    static void GrowConstraints(ContactSolver solver, int room)
    {
        int had = solver._velocityConstraints?.Length ?? 0;
        if (had >= room) return;
        Array.Resize(ref solver._velocityConstraints, room);
        Array.Resize(ref solver._positionConstraints, room);
        for (int i = had; i < room; i++)
        {
            solver._velocityConstraints[i] = new ContactVelocityConstraint();
            solver._positionConstraints[i] = new ContactPositionConstraint();
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern Contact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref readonly ContactListHead ContactPool(ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void SetNext(Contact contact, Contact value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveBuffer")]
    static extern ref int[] MoveBuffer(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCapacity")]
    static extern ref int MoveCapacity(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_pairCapacity")]
    static extern ref int PairCapacity(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    static extern ref Body[] IslandSearch(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactSolver")]
    static extern ref ContactSolver ContactSolver(Island island);
}
