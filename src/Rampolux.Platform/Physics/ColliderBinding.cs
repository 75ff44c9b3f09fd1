using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using MathUtils = nkast.Aether.Physics2D.Common.MathUtils;
using Vector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Rampolux.Platform.Physics;

/// <summary>
/// A box collider's Aether fixture: on the body of its rigid body, or on a static body of its own.
/// The box's corners are kept in the body's frame, so scale, mirroring and child placement are baked
/// into the polygon; it is rebuilt only when that placement really changes.
/// </summary>
internal sealed class ColliderBinding
{
    // Placement changes below this (world units) keep the current polygon: rounding from a moving body stays far below it.
    const float ShapeTolerance = 1e-3f;
    const float MinExtent = 1e-3f;
    static int nextId;

    internal static void ResetIdentities() => nextId = 0;

    readonly BoxCollider2D collider;
    readonly AetherVector2[] corners = new AetherVector2[4];
    readonly Vertices vertices = new(4);
    Fixture? fixture;
    Body? ownStaticBody;
    Matrix4x4 placement;
    // The transform's change count when the placement was read; no change since means no move to follow.
    int placementChanges = -1;
    bool hasCorners;
    int layer = -1;
    uint collidesWith;
    int shapeVersion;
    // What the trigger tracking last saw of this collider; a difference means its overlaps may have changed.
    Tracked tracked;
    bool hasTracked;

    public ColliderBinding(BoxCollider2D collider)
    {
        this.collider = collider;
        collider.transform.PhysicsFollowers++;
    }

    public int Id { get; } = ++nextId;
    /// <summary>Place in the world's registration order, which is the order triggers look for overlaps in.</summary>
    public int Order { get; set; }
    // The trigger tracking's marks for the step that set them.
    public int changedStep, lookStep, gatheredFrom, gatheredTo;
    /// <summary>Its places among the moving shapes, when its body can move, and among the sleeping ones, while it sleeps.</summary>
    public TreePlace movingPlace, sleepingPlace;
    /// <summary>Its body moved since the moving shapes' tree last caught up.</summary>
    public bool movingBehind;
    /// <summary>Where its list of near shapes starts, while it is a moving trigger, and the world that list belongs to.</summary>
    public int neighboursHead, neighboursMark;
    /// <summary>Waits for the next step's sync.</summary>
    public bool QueuedForSync { get; set; }
    public BoxCollider2D Collider => collider;
    public Rigidbody2D? Rigidbody { get; private set; }
    public bool IsAttached => fixture?.Body is not null;
    public Body Body => fixture!.Body;
    public Fixture Fixture => fixture!;
    public PolygonShape Shape => (PolygonShape)fixture!.Shape;
    public int Layer => layer;
    public bool IsTrigger => fixture!.IsSensor;
    public float Area { get; private set; }
    public float SmallestExtent { get; private set; }

    /// <summary>Aether's support data for distance and time-of-impact tests, rebuilt with the polygon.</summary>
    public DistanceProxy proxy;

    /// <summary>Takes part in the simulation and the queries now.</summary>
    public bool IsLive => fixture?.Body is { Enabled: true } && collider.isActiveAndEnabled && !Dormant;
    /// <summary>Out of the world and the trigger tracking while its object rests far from the view.</summary>
    public bool Dormant { get; private set; }

    public float Density
    {
        set => fixture!.Shape.Density = value;
    }

    /// <summary>A new size or offset takes effect at once, so casts made right after see it.</summary>
    public void ApplySize()
    {
        if (!IsAttached) return;
        if (Dormant) Dormancy.Service.Disturb(collider.sceneObject);
        var body = Body;
        ComputeCorners(body);
        Reshape(body);
        WakeNeighbours();
        QueueSync();
    }

    /// <summary>Something the next step must follow changed: a move of the transform, the layer or the trigger flag.</summary>
    public void QueueSync()
    {
        if (QueuedForSync || !IsAttached || Dormant) return;
        QueuedForSync = true;
        PhysicsWorld.Instance.QueueSync(this);
    }

    /// <summary>Something awake and movable touches it: it may be holding it up or being pushed.</summary>
    public bool TouchesAwakeBody()
    {
        for (var edge = Body.ContactList; edge is not null; edge = edge.Next)
            if (edge.Contact.IsTouching && edge.Other is { Awake: true, BodyType: not BodyType.Static }) return true;
        return false;
    }

    /// <summary>Leaves the world (its own static body goes with it) and forgets its overlaps while its object rests.</summary>
    public void Park()
    {
        if (!IsAttached || Dormant) return;
        Dormant = true;
        var physics = PhysicsWorld.Instance;
        physics.Shapes.Remove(this);
        physics.Sleepers.Remove(this);
        physics.Park(this);
        if (Body == ownStaticBody && ownStaticBody!.World is not null) physics.TakeOut(ownStaticBody);
    }

    /// <summary>Back in the world where it was; its overlaps are looked for afresh in the next step.</summary>
    public void Unpark()
    {
        if (!Dormant) return;
        Dormant = false;
        var physics = PhysicsWorld.Instance;
        if (Body == ownStaticBody && ownStaticBody!.World is null) physics.PutBack(ownStaticBody);
        physics.Unpark(this);
        physics.Shapes.Refresh(this);
        hasTracked = false;
        QueueSync();
    }

    public void ApplyMaterial()
    {
        if (fixture is null) return;
        fixture.Friction = collider.friction;
        fixture.Restitution = collider.bounciness;
    }

    public void Attach()
    {
        if (IsAttached) return;
        var world = PhysicsWorld.Instance;
        Rigidbody = collider.sceneObject.GetComponentInParent<Rigidbody2D>();
        var body = Rigidbody?.CatchUpWithTransform() ?? PlaceOwnStaticBody();
        ReadPlacement();
        bool reshaped = ComputeCorners(body);

        if (fixture is null) MakeFixture();
        else if (reshaped) PlaceVertices();
        fixture!.IsSensor = collider.isTrigger;
        body.Add(fixture);
        layer = -1; // Aether filters only fixtures that are on a body
        ApplyFilter();

        hasTracked = false;
        world.Register(this);
        Rigidbody?.Attach(this);
        world.Shapes.Refresh(this);
        WakeNeighbours();
        QueueSync();
    }

    /// <summary>The fixture, not yet on any body; one made before the corners are known starts as a unit box.</summary>
    public void MakeFixture()
    {
        if (fixture is not null) return;
        if (!hasCorners)
        {
            vertices.Clear();
            for (int i = 0; i < 4; i++) vertices.Add(Corner(i).ToAether());
        }
        fixture = new Fixture(new PolygonShape(vertices, 1f)) { Tag = this };
        ApplyMaterial();
        proxy = new DistanceProxy(fixture.Shape, 0);
    }

    public void Detach()
    {
        if (!IsAttached) return;
        Body.Remove(fixture!);
        PhysicsWorld.Instance.Shapes.Remove(this);
        PhysicsWorld.Instance.Sleepers.Remove(this);
        if (ownStaticBody is not null) ownStaticBody.Enabled = false;
        Rigidbody?.Detach(this);
        Rigidbody = null;
        PhysicsWorld.Instance.Unregister(this);
    }

    /// <summary>Moves the fixture when a rigid body above the collider came; does nothing if it still belongs where it is.</summary>
    public void Reattach()
    {
        if (!IsAttached || collider.sceneObject.GetComponentInParent<Rigidbody2D>() == Rigidbody) return;
        Detach();
        Attach();
    }

    public void Dispose()
    {
        collider.transform.PhysicsFollowers--;
        Detach();
        if (ownStaticBody?.World is { } world) world.Remove(ownStaticBody);
        ownStaticBody = null;
    }

    /// <summary>Before a step: follows transform moves, shape and layer changes made by the game.</summary>
    public void Sync()
    {
        var body = Body;
        if (FollowsPlacement(out bool onlyShifted))
        {
            bool ownBody = body == ownStaticBody, turned = false;
            if (ownBody)
            {
                // What rested on the shape where it was must wake and fall, as well as what it reaches now.
                if (!fixture!.IsSensor) WakeNeighbours();
                turned = MoveOwnStaticBody();
            }
            // A shape on its own body that only moved keeps its corners in that body's frame.
            bool reshaped = !(ownBody && onlyShifted && !turned) && ComputeCorners(body);
            if (reshaped) Reshape(body);
            // A static solid that moved may now touch sleeping bodies; a moving body only needs waking for a new shape.
            // A trigger carried about pushes nothing: it wakes what it comes onto, when the trigger tracking finds the enter.
            if (reshaped || (body.BodyType == BodyType.Static && !fixture!.IsSensor)) WakeNeighbours();
        }
        ApplyFilter();
        if (fixture!.IsSensor != collider.isTrigger)
        {
            fixture.IsSensor = collider.isTrigger;
            // Contacts made before the change must pass Aether's contact filter again: put the fixture in afresh.
            body.Remove(fixture);
            body.Add(fixture);
            PhysicsWorld.Instance.Shapes.Refresh(this);
            PhysicsWorld.Instance.TriggerFlagChanged(this);
            layer = -1;
            ApplyFilter();
            WakeNeighbours();
        }
    }

    /// <summary>Whether the collider moved, changed shape, layer or kind since the trigger tracking last asked (or never was asked).</summary>
    public bool TakeChange()
    {
        var body = Body;
        var now = new Tracked(body.Position, body.Rotation, shapeVersion, layer, collidesWith, fixture!.IsSensor, body.BodyType);
        if (hasTracked && now == tracked) return false;
        tracked = now;
        hasTracked = true;
        return true;
    }

    /// <summary>The next look counts the collider as changed, as one that came into the world anew.</summary>
    public void ForgetTracked() => hasTracked = false;

    readonly record struct Tracked(AetherVector2 Position, float Angle, int Shape, int Layer, uint Mask, bool Sensor, BodyType Type);

    void ReadPlacement()
    {
        var transform = collider.transform;
        placement = transform.localToWorldMatrix;
        placementChanges = transform.WorldChanges;
    }

    /// <summary>Reads the transform's placement if it may have changed; true when it really did.</summary>
    bool FollowsPlacement(out bool onlyShifted)
    {
        onlyShifted = false;
        var transform = collider.transform;
        if (transform.WorldChanges == placementChanges) return false;
        var now = transform.localToWorldMatrix;
        placementChanges = transform.WorldChanges;
        if (now == placement) return false;
        onlyShifted = SameTurnAndScale(now, placement);
        placement = now;
        return true;
    }

    static bool SameTurnAndScale(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23
        && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;

    public void ComputeAabb(out AABB aabb)
    {
        Body.GetTransform(out var xf);
        fixture!.Shape.ComputeAABB(out aabb, ref xf, 0);
    }

    /// <summary>The fixture's box without Aether's polygon skin, so it matches the collider's size.</summary>
    public Bounds2D WorldBounds()
    {
        ComputeAabb(out var aabb);
        float skin = fixture!.Shape.Radius;
        return new Bounds2D(
            new Vector2(aabb.LowerBound.X + skin, aabb.LowerBound.Y + skin),
            new Vector2(aabb.UpperBound.X - skin, aabb.UpperBound.Y - skin));
    }

    /// <summary>The box around a collider that is not in the world (disabled or inactive), from its transform.</summary>
    public static Bounds2D BoundsFromTransform(BoxCollider2D collider)
    {
        var m = collider.transform.localToWorldMatrix;
        Vector2 half = Vector2.Abs(collider.size) * 0.5f;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var corner = Vector3.Transform(new Vector3(collider.offset + Corner(i) * half, 0f), m);
            min = Vector2.Min(min, new Vector2(corner.X, corner.Y));
            max = Vector2.Max(max, new Vector2(corner.X, corner.Y));
        }
        return new Bounds2D(min, max);
    }

    static Vector2 Corner(int i) => i switch
    {
        0 => new Vector2(-1, -1),
        1 => new Vector2(1, -1),
        2 => new Vector2(1, 1),
        _ => new Vector2(-1, 1),
    };

    Body PlaceOwnStaticBody()
    {
        var world = PhysicsWorld.Instance.World;
        if (ownStaticBody is null || ownStaticBody.World != world)
        {
            ownStaticBody = world.CreateBody(AetherMath.PlanePosition(collider.transform), Rotation.PlaneAngle(collider.transform), BodyType.Static);
        }
        else
        {
            MoveOwnStaticBody();
        }
        ownStaticBody.Enabled = true;
        return ownStaticBody;
    }

    /// <summary>Puts the own static body where the transform is; true when that turned it.</summary>
    bool MoveOwnStaticBody()
    {
        var body = ownStaticBody!;
        var position = AetherMath.PlanePosition(collider.transform);
        float angle = Rotation.PlaneAngle(collider.transform);
        bool turned = body.Rotation != angle;
        if (body.Position == position && !turned) return false;
        // A trigger gets no Aether contacts, so the pair search Aether makes for a moved body is of no use to it.
        if (fixture is { IsSensor: true }) body.SetTransformIgnoreContacts(ref position, angle);
        else body.SetTransform(position, angle);
        return turned;
    }

    /// <summary>The box's corners in the body's frame; true when they moved from the current polygon's.</summary>
    bool ComputeCorners(Body body)
    {
        // The box in the frame of its rigid body's object: before a step the body may already be
        // turned or moved ahead of its transform (MoveRotation, MovePosition), and the box must not follow that lag.
        AetherTransform xf;
        if (Rigidbody is { } rb) xf = new AetherTransform(AetherMath.PlanePosition(rb.transform), Rotation.PlaneAngle(rb.transform));
        else body.GetTransform(out xf);
        Vector2 half = Vector2.Max(Vector2.Abs(collider.size) * 0.5f, new Vector2(MinExtent));
        Span<AetherVector2> now = stackalloc AetherVector2[4];
        for (int i = 0; i < 4; i++)
        {
            var world = Vector3.Transform(new Vector3(collider.offset + Corner(i) * half, 0f), placement);
            now[i] = AetherTransform.Divide(new AetherVector2(world.X, world.Y), ref xf);
        }
        // Compared as a set: a centred box mirrored (a monster turning round) keeps its polygon.
        if (hasCorners && SameCorners(now)) return false;
        hasCorners = true;
        now.CopyTo(corners);

        var a = corners[1] - corners[0];
        var b = corners[3] - corners[0];
        Area = MathF.Abs(a.X * b.Y - a.Y * b.X);
        SmallestExtent = MathF.Max(MathF.Min(a.Length(), b.Length()), MinExtent);
        if (Area < MinExtent * MinExtent)
        {
            // A zero scale squashes the box flat; keep a tiny box there so Aether gets a valid polygon.
            var centre = (corners[0] + corners[2]) * 0.5f;
            for (int i = 0; i < 4; i++) corners[i] = centre + Corner(i).ToAether() * MinExtent;
            Area = 4f * MinExtent * MinExtent;
            SmallestExtent = 2f * MinExtent;
        }
        vertices.Clear();
        for (int i = 0; i < 4; i++) vertices.Add(corners[i]);
        // A mirrored transform turns the corner order clockwise.
        if (!vertices.IsCounterClockWise()) vertices.Reverse();
        return true;
    }

    bool SameCorners(ReadOnlySpan<AetherVector2> now)
    {
        for (int i = 0; i < 4; i++)
        {
            bool found = false;
            for (int j = 0; j < 4 && !found; j++)
                found = MathF.Abs(now[i].X - corners[j].X) <= ShapeTolerance && MathF.Abs(now[i].Y - corners[j].Y) <= ShapeTolerance;
            if (!found) return false;
        }
        return true;
    }

    void Reshape(Body body)
    {
        shapeVersion++;
        PlaceVertices();
        // Setting the pose again refreshes the broad-phase box of the new polygon; contacts stay.
        body.SetTransform(body.Position, body.Rotation);
        PhysicsWorld.Instance.Shapes.Refresh(this);
        Rigidbody?.ApplyMass();
    }

    /// <summary>Gives the polygon and the support data the new corners, in place when the corner count is kept.</summary>
    void PlaceVertices()
    {
        var shape = Shape;
        Span<int> hull = stackalloc int[4];
        int count = ConvexHull(vertices, hull);
        if (count != shape.Vertices.Count || proxy.Vertices().Length != count)
        {
            // Aether copies a polygon it is given, so the count can only change through a new one.
            shape.Vertices = vertices;
            proxy = new DistanceProxy(shape, 0);
            return;
        }
        // The same polygon, normals and mass Aether's setter makes, written over the ones it made before.
        var polygon = shape.Vertices;
        var normals = shape.Normals;
        var support = proxy.Vertices();
        for (int i = 0; i < count; i++) polygon[i] = support[i] = vertices[hull[i]];
        for (int i = 0; i < count; i++)
        {
            var edge = polygon[i + 1 < count ? i + 1 : 0] - polygon[i];
            var normal = new AetherVector2(edge.Y, -edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
        shape.Density = shape.Density; // recomputes the mass, centroid and inertia
    }

    /// <summary>
    /// The corners' order in Aether's convex hull (a gift wrap from the rightmost corner, the lowest of
    /// those first), without the lists it makes; returns the hull's corner count.
    /// </summary>
    static int ConvexHull(Vertices points, Span<int> hull)
    {
        int first = 0;
        float rightmost = points[0].X;
        for (int i = 1; i < points.Count; i++)
        {
            float x = points[i].X;
            if (x > rightmost || (x == rightmost && points[i].Y < points[first].Y))
            {
                first = i;
                rightmost = x;
            }
        }
        int count = 0, current = first, next;
        do
        {
            // A degenerate box could wrap round without reaching the first corner again: the caller rebuilds.
            if (count == hull.Length) return -1;
            hull[count] = current;
            next = 0;
            for (int j = 1; j < points.Count; j++)
            {
                if (next == current)
                {
                    next = j;
                    continue;
                }
                var a = points[next] - points[hull[count]];
                var b = points[j] - points[hull[count]];
                float cross = MathUtils.Cross(ref a, ref b);
                if (cross < 0f) next = j;
                if (cross == 0f && b.LengthSquared() > a.LengthSquared()) next = j;
            }
            count++;
            current = next;
        }
        while (next != first);
        return count;
    }

    void ApplyFilter()
    {
        int objectLayer = collider.sceneObject.layer;
        if (objectLayer is < 0 or >= Layers.Max) objectLayer = 0;
        uint mask = Layers.CollisionMaskOf(objectLayer);
        if (objectLayer == layer && mask == collidesWith) return;
        layer = objectLayer;
        collidesWith = mask;
        fixture!.CollisionCategories = (Category)(1 << layer);
        fixture.CollidesWith = (Category)mask;
    }

    void WakeNeighbours()
    {
        var body = Body;
        if (!body.Enabled) return;
        if (body.BodyType != BodyType.Static)
        {
            Rigidbody?.WakeUp();
            return;
        }
        ComputeAabb(out var aabb);
        PhysicsWorld.Instance.WakeBodiesIn(aabb);
    }
}

static class DistanceProxyVertices
{
    /// <summary>The proxy's own copy of the polygon, which Aether keeps internal.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    public static extern ref AetherVector2[] Vertices(this ref DistanceProxy proxy);
}
