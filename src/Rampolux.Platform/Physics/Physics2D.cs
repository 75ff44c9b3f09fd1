using System.Numerics;

namespace Rampolux.Platform.Physics;

/// <summary>The 2D physics as game code sees it: gravity, casts and overlap tests. Angles in degrees.</summary>
public static class Physics2D
{
    public static Vector2 gravity
    {
        get => PhysicsWorld.Instance.Gravity;
        set => PhysicsWorld.Instance.Gravity = value;
    }

    /// <summary>The rigid bodies in the world (of active objects), in the order they joined it.</summary>
    public static IReadOnlyList<Rigidbody2D> bodies => PhysicsWorld.Instance.Bodies;

    /// <summary>
    /// The bodies that may move in the next step (awake, or pushed or moved by the game since the last
    /// one), in the order they joined the world: a sleeping body stays where it is.
    /// </summary>
    public static IReadOnlyList<Rigidbody2D> movingBodies => PhysicsWorld.Instance.MovingBodies;

    /// <summary>Whether casts and overlap tests see trigger colliders (off by default).</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsWorld.Instance.QueriesHitTriggers;
        set => PhysicsWorld.Instance.QueriesHitTriggers = value;
    }

    /// <summary>The nearest collider on the ray's layers, or an empty hit. A ray that starts inside a collider does not hit it.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask layerMask) =>
        PhysicsWorld.Instance.Queries.Raycast(origin, direction, distance, layerMask);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity) =>
        Raycast(origin, direction, distance, LayerMask.Everything);

    /// <summary>
    /// Sweeps a box of the given size, turned by angle, from origin along direction; returns the
    /// first collider it touches. A collider the box overlaps at the start is hit at distance 0.
    /// </summary>
    public static RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, LayerMask layerMask) =>
        PhysicsWorld.Instance.Queries.BoxCast(origin, size, angle, direction, distance, layerMask);

    /// <summary>A box cast that sees trigger colliders or not, whatever <see cref="queriesHitTriggers"/> says.</summary>
    public static RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, LayerMask layerMask,
        bool seeTriggers) =>
        PhysicsWorld.Instance.Queries.BoxCast(origin, size, angle, direction, distance, layerMask, seeTriggers);

    public static RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity) =>
        BoxCast(origin, size, angle, direction, distance, LayerMask.Everything);

    public static Collider? OverlapBox(Vector2 point, Vector2 size, float angle, LayerMask layerMask) =>
        PhysicsWorld.Instance.Queries.OverlapBox(point, size, angle, layerMask);

    public static Collider? OverlapPoint(Vector2 point, LayerMask layerMask) =>
        PhysicsWorld.Instance.Queries.OverlapPoint(point, layerMask);

    public static Collider? OverlapPoint(Vector2 point) => OverlapPoint(point, LayerMask.Everything);
}
