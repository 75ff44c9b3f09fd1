using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Rampolux.Platform.Physics;

/// <summary>
/// Ray casts, box casts and overlap tests against the world, filtered by layer mask and by the
/// trigger setting. Nothing here allocates once the cast boxes in use have been made.
/// </summary>
internal sealed class ShapeQueries
{
    // Longer casts lose float precision in Aether's broad phase; nothing in a level is that far.
    const float MaxCastDistance = 1e5f;
    const int MaxCachedCastBoxes = 64;

    readonly PhysicsWorld physics;
    readonly RayCastReportFixtureDelegate rayHit;
    readonly QueryReportFixtureDelegate collectCandidate;
    // Room for a beam along a crowded street, so that a cast in play never grows it.
    readonly List<ColliderBinding> candidates = new(256);
    readonly Dictionary<Vector2, CastBox> castBoxes = new(MaxCachedCastBoxes);
    TOIInput toi = new(); // not readonly: Aether takes it by ref
    uint mask;
    bool? seeTriggers; // one cast's own say on triggers, over the world setting
    ColliderBinding? rayBest;
    AetherVector2 rayPoint, rayNormal;
    float rayFraction;

    public ShapeQueries(PhysicsWorld physics)
    {
        this.physics = physics;
        rayHit = OnRayHit;
        collectCandidate = CollectCandidate;
    }

    public void Reset()
    {
        candidates.Clear();
        castBoxes.Clear();
        rayBest = null;
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask layerMask)
    {
        if (!Usable(ref direction, ref distance) || distance <= 0f) return default;
        mask = layerMask.value;
        rayBest = null;
        rayFraction = 1f;
        var end = origin + direction * distance;
        physics.World.RayCast(rayHit, origin.ToAether(), end.ToAether());
        var best = rayBest;
        rayBest = null;
        if (best is null) return default;
        var point = rayPoint.ToNumerics();
        return new RaycastHit2D(best.Collider, point, rayNormal.ToNumerics(), rayFraction * distance, rayFraction, point);
    }

    // World.RayCast reports hits in no particular order: returning the fraction clips the ray to the nearest so far.
    float OnRayHit(Fixture fixture, AetherVector2 point, AetherVector2 normal, float fraction)
    {
        if (fixture.Tag is not ColliderBinding binding || !Accepts(binding)) return -1f;
        if (fraction <= rayFraction)
        {
            rayBest = binding;
            rayPoint = point;
            rayNormal = normal;
            rayFraction = fraction;
        }
        return fraction;
    }

    /// <summary>A box cast that sees triggers or not, whatever the world setting.</summary>
    public RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, LayerMask layerMask,
        bool seeTriggers)
    {
        this.seeTriggers = seeTriggers;
        try
        {
            return BoxCast(origin, size, angle, direction, distance, layerMask);
        }
        finally
        {
            this.seeTriggers = null;
        }
    }

    /// <summary>Sweeps a box (turned by angle degrees) from origin along direction; the first collider it touches wins.</summary>
    public RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, LayerMask layerMask)
    {
        if (!Usable(ref direction, ref distance)) return default;
        distance = MathF.Max(distance, 0f);
        var box = CastBoxOf(size);
        float radians = angle * Rotation.Deg2Rad;
        var end = origin + direction * distance;

        var start = new AetherTransform(origin.ToAether(), radians);
        var finish = new AetherTransform(end.ToAether(), radians);
        box.Shape.ComputeAABB(out var area, ref start, 0);
        box.Shape.ComputeAABB(out var atEnd, ref finish, 0);
        area.Combine(ref atEnd);
        Collect(layerMask, area);

        toi.ProxyA = box.Proxy;
        toi.SweepA = new Sweep { C0 = origin.ToAether(), C = end.ToAether(), A0 = radians, A = radians };
        toi.TMax = 1f;
        ColliderBinding? best = null;
        float bestT = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            var body = candidate.Body;
            toi.ProxyB = candidate.proxy;
            toi.SweepB = new Sweep { C0 = body.Position, C = body.Position, A0 = body.Rotation, A = body.Rotation };
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref toi);
            if (output.State == TOIOutputState.Seperated) continue;
            float t = output.State == TOIOutputState.Overlapped ? 0f : output.T;
            if (t < bestT)
            {
                best = candidate;
                bestT = t;
            }
        }
        candidates.Clear();
        if (best is null) return default;
        return DescribeBoxHit(box, best, origin, radians, direction, distance, bestT);
    }

    /// <summary>Point and normal of the first touch, found from the contact manifold of the box at the moment it touches.</summary>
    static RaycastHit2D DescribeBoxHit(CastBox box, ColliderBinding hit, Vector2 origin, float radians, Vector2 direction,
        float distance, float t)
    {
        hit.Body.GetTransform(out AetherTransform other);
        float travelled = distance * t;
        var input = new DistanceInput { ProxyA = box.Proxy, ProxyB = hit.proxy, TransformB = other, UseRadii = false };
        input.TransformA = new AetherTransform((origin + direction * travelled).ToAether(), radians);
        Distance.ComputeDistance(out var gap, out _, input);
        bool touching = gap.Distance < AetherMath.TouchingDistance;
        bool overlappedAtStart = t == 0f && touching;
        // Aether stops a sweep a little short of contact (its target separation); close that gap along the direction.
        float along = Vector2.Dot(direction, (gap.PointB - gap.PointA).ToNumerics());
        if (!touching && along > 1e-6f) travelled = MathF.Min(travelled + gap.Distance * gap.Distance / along, distance);

        var centroid = origin + direction * travelled;
        var moved = new AetherTransform(centroid.ToAether(), radians);
        var manifold = new Manifold();
        Collision.CollidePolygons(ref manifold, box.Shape, ref moved, hit.Shape, ref other);
        Vector2 point, normal;
        if (manifold.PointCount > 0)
        {
            ContactSolver.WorldManifold.Initialize(ref manifold, ref moved, box.Shape.Radius, ref other, hit.Shape.Radius,
                out var towardHit, out var points);
            point = points[0].ToNumerics();
            if (manifold.PointCount > 1) point = (point + points[1].ToNumerics()) * 0.5f;
            normal = -towardHit.ToNumerics();
        }
        else
        {
            point = hit.WorldBounds().center;
            normal = -direction;
        }
        if (overlappedAtStart) normal = -direction;
        float fraction = distance > 0f ? travelled / distance : 0f;
        return new RaycastHit2D(hit.Collider, point, normal, travelled, fraction, centroid);
    }

    /// <summary>The first collider that overlaps a box (turned by angle degrees), or nothing.</summary>
    public Collider? OverlapBox(Vector2 centre, Vector2 size, float angle, LayerMask layerMask)
    {
        var box = CastBoxOf(size);
        var placed = new AetherTransform(centre.ToAether(), angle * Rotation.Deg2Rad);
        box.Shape.ComputeAABB(out var area, ref placed, 0);
        Collect(layerMask, area);
        Collider? found = null;
        for (int i = 0; i < candidates.Count && found is null; i++)
        {
            var candidate = candidates[i];
            var input = new DistanceInput { ProxyA = box.Proxy, ProxyB = candidate.proxy, TransformA = placed, UseRadii = false };
            candidate.Body.GetTransform(out input.TransformB);
            Distance.ComputeDistance(out var output, out _, input);
            if (output.Distance < AetherMath.TouchingDistance) found = candidate.Collider;
        }
        candidates.Clear();
        return found;
    }

    /// <summary>The first collider that contains a point, or nothing.</summary>
    public Collider? OverlapPoint(Vector2 point, LayerMask layerMask)
    {
        var at = point.ToAether();
        Collect(layerMask, new AABB(at, at));
        Collider? found = null;
        for (int i = 0; i < candidates.Count && found is null; i++)
            if (candidates[i].Fixture.TestPoint(ref at)) found = candidates[i].Collider;
        candidates.Clear();
        return found;
    }

    void Collect(LayerMask layerMask, AABB area)
    {
        mask = layerMask.value;
        candidates.Clear();
        physics.World.QueryAABB(collectCandidate, ref area);
    }

    bool CollectCandidate(Fixture fixture)
    {
        if (fixture.Tag is ColliderBinding binding && Accepts(binding)) candidates.Add(binding);
        return true;
    }

    // Layer and trigger flag as the game set them now, even before the next step passes them to Aether.
    bool Accepts(ColliderBinding binding)
    {
        var collider = binding.Collider;
        return collider.isActiveAndEnabled && new LayerMask(mask).Contains(collider.sceneObject.layer)
            && ((seeTriggers ?? physics.QueriesHitTriggers) || !collider.isTrigger);
    }

    static bool Usable(ref Vector2 direction, ref float distance)
    {
        if (float.IsNaN(distance) || direction.LengthSquared() < 1e-12f || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
            return false;
        direction = Vector2.Normalize(direction);
        distance = MathF.Min(distance, MaxCastDistance);
        return true;
    }

    CastBox CastBoxOf(Vector2 size)
    {
        size = Vector2.Max(Vector2.Abs(size), new Vector2(1e-3f));
        if (castBoxes.TryGetValue(size, out var box)) return box;
        // Casts come with a few fixed sizes; a game that keeps inventing new ones only costs a rebuild.
        if (castBoxes.Count >= MaxCachedCastBoxes) castBoxes.Clear();
        var shape = new PolygonShape(PolygonTools.CreateRectangle(size.X * 0.5f, size.Y * 0.5f), 1f);
        box = new CastBox(shape, new DistanceProxy(shape, 0));
        castBoxes[size] = box;
        return box;
    }

    sealed record CastBox(PolygonShape Shape, DistanceProxy Proxy);
}
