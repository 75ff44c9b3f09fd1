using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Rampolux.Platform.Physics;

/// <summary>
/// A 2D rigid body. Colliders on its object and below it move with it. The physics writes the
/// body's pose into the transform after each step; moving the transform in game code teleports
/// the body at the next step. Angles are in degrees.
/// </summary>
public sealed class Rigidbody2D : Component
{
    // Contact solving leaves a resting body with a vertical speed of a few 1e-9; below this it reads 0.
    const float RestingSpeed = 1e-3f;
    // A contact normal at most about 45 degrees from straight up counts as ground under the body.
    const float GroundNormalY = 0.7f;

    // Room for a body's colliders (the monster's hands and stomp switch on in play beside its own),
    // so that one switched on for the first time adds it without growing.
    readonly List<ColliderBinding> attached = new(4);
    RigidbodyType2D type = RigidbodyType2D.Dynamic;
    float gravityScaleValue = 1f;
    float massValue = 1f;
    bool freezeRotationValue;
    float dragValue;
    float angularDragValue = 0.05f;
    Vector2 velocityBeforeBody;
    float angularVelocityBeforeBody;

    // The transform's pose as the physics last saw or wrote it, and the body's pose at that moment.
    Vector2 transformPosition;
    Quaternion transformRotation;
    float transformAngle;
    // The transform's change count at that moment: the same count later means the game has not moved it.
    int transformChanges = -1;
    AetherVector2 bodyPosition;
    float bodyAngle;

    bool hasMoveTarget;
    Vector2 moveTarget;
    bool hasTurnTarget;
    float turnTarget;
    bool movedByVelocity;
    AetherVector2 velocityBeforeMove;

    internal Body? Body { get; private set; }
    Body? unplacedBody;
    /// <summary>Place in the world's registration order, the order in which bodies are moved before a step.</summary>
    internal int Order { get; set; }
    /// <summary>In the world's list of bodies that take part in the next step's work.</summary>
    internal bool IsActive { get; set; }
    internal List<ColliderBinding> Colliders => attached;
    /// <summary>Out of the world while its object rests far from the view.</summary>
    internal bool Dormant { get; private set; }
    /// <summary>Stays in the step's work while Aether keeps simulating it.</summary>
    internal bool KeepsActive => Body is { Enabled: true, Awake: true } && type != RigidbodyType2D.Static;
    /// <summary>In the world and able to move, but asleep: only something touching it wakes it.</summary>
    internal bool IsAsleep => Body is { Enabled: true, Awake: false } && type != RigidbodyType2D.Static;

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            if (type == value) return;
            if (Dormant) Dormancy.Service.Disturb(sceneObject);
            type = value;
            if (Body is null) return;
            Body.BodyType = ToAether(value);
            ApplyMass();
            Body.Awake = value != RigidbodyType2D.Static;
            Activate();
        }
    }

    public Vector2 velocity
    {
        get => Body?.LinearVelocity.ToNumerics() ?? velocityBeforeBody;
        set
        {
            if (Body is null) { velocityBeforeBody = value; return; }
            if (type == RigidbodyType2D.Static) return;
            Body.LinearVelocity = value.ToAether();
            if (value != Vector2.Zero) Body.Awake = true;
            Activate();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => Body is null ? angularVelocityBeforeBody : Body.AngularVelocity * Rotation.Rad2Deg;
        set
        {
            if (Body is null) { angularVelocityBeforeBody = value; return; }
            if (type == RigidbodyType2D.Static) return;
            Body.AngularVelocity = value * Rotation.Deg2Rad;
            if (value != 0f) Body.Awake = true;
            Activate();
        }
    }

    /// <summary>The body's position; setting it moves body and transform at once.</summary>
    public Vector2 position
    {
        get => Body is null ? new Vector2(transform.position.X, transform.position.Y) : Body.Position.ToNumerics();
        set
        {
            Vector3 current = transform.position;
            transform.position = new Vector3(value.X, value.Y, current.Z);
            if (Body is not null) Teleport();
        }
    }

    /// <summary>The body's angle in degrees; setting it turns body and transform at once.</summary>
    public float rotation
    {
        get => Body is null ? Rotation.PlaneAngle(transform) * Rotation.Rad2Deg : Body.Rotation * Rotation.Rad2Deg;
        set
        {
            TurnTransformBy(AetherMath.WrapPi(value * Rotation.Deg2Rad - Rotation.PlaneAngle(transform)));
            if (Body is not null) Teleport();
        }
    }

    public float gravityScale
    {
        get => gravityScaleValue;
        set
        {
            gravityScaleValue = value;
            if (Body is null) return;
            Body.IgnoreGravity = value != 1f;
            Activate();
        }
    }

    /// <summary>The body's mass, whatever the size of its colliders.</summary>
    public float mass
    {
        get => massValue;
        set
        {
            massValue = MathF.Max(value, 1e-4f);
            ApplyMass();
        }
    }

    public bool freezeRotation
    {
        get => freezeRotationValue;
        set
        {
            freezeRotationValue = value;
            if (Body is null) return;
            Body.FixedRotation = value;
            if (value) Body.AngularVelocity = 0f;
            Activate();
        }
    }

    /// <summary>Linear damping: how fast the body loses speed on its own.</summary>
    public float drag
    {
        get => dragValue;
        set { dragValue = value; if (Body is not null) { Body.LinearDamping = value; Activate(); } }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = value; if (Body is not null) { Body.AngularDamping = value; Activate(); } }
    }

    public bool IsAwake() => Body is { Awake: true, Enabled: true };

    public void WakeUp()
    {
        if (Body is null || type == RigidbodyType2D.Static) return;
        Body.Awake = true;
        Activate();
    }

    /// <summary>
    /// Wakes a sleeping body for one step, for something that reached it but pushes nothing (a trigger): unless
    /// that step or the game moves it, it falls asleep again as it lay, instead of being simulated for half a second.
    /// </summary>
    internal void WakeForAStep()
    {
        if (Body is null || type == RigidbodyType2D.Static || Body.Awake) return;
        Body.Awake = true;
        // Counted as having lain still its full time already: still at rest after the step, it sleeps again.
        Body.SleepTime() = Settings.TimeToSleep;
        Activate();
    }

    // Whatever touches the Aether body may wake it; the world then follows the body until it sleeps again.
    internal void Activate()
    {
        if (Body is null) return;
        if (Dormant) Dormancy.Service.Disturb(sceneObject);
        PhysicsWorld.Instance.Activate(this);
    }

    /// <summary>Leaves the world, as it is (pose, speeds, sleep), while its object rests far from the view.</summary>
    internal void Park()
    {
        if (Body?.World is null) return;
        Dormant = true;
        PhysicsWorld.Instance.Park(this);
        PhysicsWorld.Instance.TakeOut(Body);
    }

    /// <summary>Joins the world again where it left it; contacts are found afresh in the next step.</summary>
    internal void Unpark()
    {
        if (!Dormant) return;
        Dormant = false;
        PhysicsWorld.Instance.PutBack(Body!);
        Activate();
    }

    /// <summary>A force for the next physics step, or an impulse that changes the velocity at once.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null || type != RigidbodyType2D.Dynamic || force == Vector2.Zero) return;
        var aether = force.ToAether();
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(ref aether);
        else Body.ApplyForce(ref aether);
        Activate();
    }

    /// <summary>A torque (positive turns counter-clockwise) for the next step, or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null || type != RigidbodyType2D.Dynamic || freezeRotationValue || torque == 0f) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyAngularImpulse(torque);
        else Body.ApplyTorque(torque);
        Activate();
    }

    /// <summary>Moves the body to a position during the next step, sweeping through what lies between.</summary>
    public void MovePosition(Vector2 target)
    {
        hasMoveTarget = true;
        moveTarget = target;
        Activate();
    }

    /// <summary>Turns the body to an angle in degrees at the next step; the transform follows after it.</summary>
    public void MoveRotation(float degrees)
    {
        hasTurnTarget = true;
        turnTarget = degrees;
        Activate();
    }

    protected override void Awake()
    {
        EnsureBody();
        // Colliders enabled before this body existed sit on their own static bodies: bring them over.
        collidersBelow.Clear();
        sceneObject.CollectInChildren(collidersBelow, includeInactive: true);
        foreach (var collider in collidersBelow) collider.Binding?.Reattach();
        collidersBelow.Clear();
    }

    // Reused by every body that wakes, so a wreck switched on in play looks for its colliders without allocating.
    static readonly List<BoxCollider2D> collidersBelow = [];

    protected override void OnEnable()
    {
        if (Body is null) return;
        Body.Enabled = true;
        Teleport();
    }

    protected override void OnDisable()
    {
        if (Body is null) return;
        Body.Enabled = false;
        // Its colliders leave the simulation with it, so their overlaps end.
        for (int i = 0; i < attached.Count; i++) PhysicsWorld.Instance.Triggers.Forget(attached[i]);
    }

    protected override void OnDestroy()
    {
        if (Body is null) return;
        transform.PhysicsFollowers--;
        // Only a destroyed object loses its body, and its colliders go with it.
        for (int i = attached.Count - 1; i >= 0; i--) attached[i].Detach();
        PhysicsWorld.Instance.Unregister(this);
        Body.World?.Remove(Body);
        Body = null;
    }

    // A wreck switched on in play finds its body made; it joins the world only then.
    protected internal override void ReadyWhileOff() => unplacedBody ??= new Body();

    internal Body EnsureBody()
    {
        if (Body is not null) return Body;
        var world = PhysicsWorld.Instance;
        var body = unplacedBody ?? new Body();
        unplacedBody = null;
        body.Position = AetherMath.PlanePosition(transform);
        body.Rotation = Rotation.PlaneAngle(transform);
        body.BodyType = ToAether(type);
        world.World.Add(body);
        body.Tag = this;
        body.FixedRotation = freezeRotationValue;
        body.IgnoreGravity = gravityScaleValue != 1f;
        body.LinearDamping = dragValue;
        body.AngularDamping = angularDragValue;
        body.Enabled = enabled && sceneObject.activeInHierarchy;
        Body = body;
        if (type != RigidbodyType2D.Static)
        {
            body.LinearVelocity = velocityBeforeBody.ToAether();
            body.AngularVelocity = angularVelocityBeforeBody * Rotation.Deg2Rad;
        }
        ApplyMass();
        RememberPoses();
        world.Register(this);
        // A move of the transform by the game is followed at the next step.
        transform.PhysicsFollowers++;
        Activate();
        return body;
    }

    internal void Attach(ColliderBinding binding)
    {
        attached.Add(binding);
        ApplyMass();
    }

    internal void Detach(ColliderBinding binding)
    {
        attached.Remove(binding);
        ApplyMass();
    }

    /// <summary>Teleports the body if game code moved or turned the transform since the physics last saw it.</summary>
    internal Body CatchUpWithTransform()
    {
        var body = EnsureBody();
        var placed = transform;
        if (placed.WorldChanges == transformChanges) return body;
        Vector3 at = placed.position;
        if (at.X != transformPosition.X || at.Y != transformPosition.Y || placed.rotation != transformRotation)
            Teleport();
        else
            transformChanges = placed.WorldChanges;
        return body;
    }

    /// <summary>Spreads the body's mass over its colliders by area, so inertia matches their shapes.</summary>
    internal void ApplyMass()
    {
        if (Body is null || type != RigidbodyType2D.Dynamic) return;
        Activate();
        float area = 0f;
        for (int i = 0; i < attached.Count; i++) area += attached[i].Area;
        if (area <= 0f)
        {
            Body.Mass = massValue;
            return;
        }
        float density = massValue / area;
        for (int i = 0; i < attached.Count; i++) attached[i].Density = density;
        Body.ResetMassData();
    }

    /// <summary>
    /// Before a step: game moves of the transform, pending moves and the body's own gravity share.
    /// Returns whether the body may pass through something in this step unless the step sweeps it.
    /// </summary>
    internal bool BeforeStep(float deltaTime)
    {
        var body = Body!;
        if (!body.Enabled) return false;
        CatchUpWithTransform();

        if (hasTurnTarget)
        {
            hasTurnTarget = false;
            body.SetTransform(body.Position, turnTarget * Rotation.Deg2Rad);
            WakeUp();
        }
        if (hasMoveTarget)
        {
            hasMoveTarget = false;
            MoveByVelocity(body, deltaTime);
        }
        if (type == RigidbodyType2D.Dynamic && gravityScaleValue != 1f && gravityScaleValue != 0f && body.Awake)
        {
            var force = (PhysicsWorld.Instance.Gravity * (gravityScaleValue * body.Mass)).ToAether();
            body.ApplyForce(ref force);
        }
        return MovesFast(body, deltaTime);
    }

    /// <summary>
    /// Faster than half its smallest solid collider per step: it could skip through a thin wall.
    /// Triggers do not count; they never collide and Aether does not sweep them.
    /// </summary>
    bool MovesFast(Body body, float deltaTime)
    {
        if (type != RigidbodyType2D.Dynamic || !body.Awake) return false;
        float smallest = float.MaxValue;
        for (int i = 0; i < attached.Count; i++)
            if (!attached[i].IsTrigger) smallest = MathF.Min(smallest, attached[i].SmallestExtent);
        if (smallest == float.MaxValue) return false;
        float reach = (body.LinearVelocity.Length() + PhysicsWorld.Instance.Gravity.Length() * MathF.Abs(gravityScaleValue) * deltaTime) * deltaTime;
        return reach > 0.5f * smallest;
    }

    void MoveByVelocity(Body body, float deltaTime)
    {
        var delta = moveTarget.ToAether() - body.Position;
        if (type == RigidbodyType2D.Static || delta.LengthSquared() > Settings.MaxTranslationSquared)
        {
            // Too far for one step: jump there.
            body.SetTransform(moveTarget.ToAether(), body.Rotation);
            WakeUp();
            return;
        }
        movedByVelocity = true;
        velocityBeforeMove = body.LinearVelocity;
        body.LinearVelocity = delta / deltaTime;
        body.Awake = true;
    }

    /// <summary>After a step: the transform follows the body; a body at rest on the ground stops exactly.</summary>
    internal void AfterStep()
    {
        var body = Body!;
        if (!body.Enabled || type == RigidbodyType2D.Static) return;
        if (movedByVelocity)
        {
            movedByVelocity = false;
            body.LinearVelocity = velocityBeforeMove;
        }
        if (type == RigidbodyType2D.Dynamic) SnapRestingVelocity(body);
        if (body.Position == bodyPosition && body.Rotation == bodyAngle) return;

        // The turn is read before the move makes the transform's placement stale, so it is worked out once, not twice.
        float turn = body.Rotation != bodyAngle ? AetherMath.WrapPi(body.Rotation - transformAngle) : 0f;
        // Read as placed: the physics needs no world matrix, and placing leaves the transform able to tell of a move by the game.
        var placed = transform;
        var turned = turn != 0f ? Rotation.AboutZ(turn * Rotation.Rad2Deg) * placed.PlacedRotation : default;
        Vector3? at = body.Position != bodyPosition ? new Vector3(body.Position.X, body.Position.Y, placed.PlacedPosition.Z) : null;
        placed.PlaceFromPhysics(at, turn != 0f ? turned : null);
        Vector3 now = placed.PlacedPosition;
        transformPosition = new Vector2(now.X, now.Y);
        // Not turned: the transform's rotation and angle are still the ones remembered.
        if (turn != 0f)
        {
            transformRotation = placed.PlacedRotation;
            transformAngle = Rotation.PlaneAngle(transformRotation);
        }
        bodyPosition = body.Position;
        bodyAngle = body.Rotation;
        transformChanges = placed.WorldChanges;
    }

    void SnapRestingVelocity(Body body)
    {
        var v = body.LinearVelocity;
        if (v.Y == 0f || MathF.Abs(v.Y) >= RestingSpeed || !RestsOnGround(body)) return;
        body.LinearVelocity = new AetherVector2(v.X, 0f);
    }

    static bool RestsOnGround(Body body)
    {
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || !contact.Enabled || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
            contact.GetWorldManifold(out var normal, out _);
            // The manifold normal points from A to B; the ground pushes the body along it when the body is B.
            float up = contact.FixtureB.Body == body ? normal.Y : -normal.Y;
            if (up > GroundNormalY) return true;
        }
        return false;
    }

    /// <summary>Puts the body where the transform is and wakes it (setting a pose alone leaves a sleeping body asleep).</summary>
    void Teleport()
    {
        if (Dormant) Dormancy.Service.Disturb(sceneObject);
        var body = Body!;
        body.SetTransform(AetherMath.PlanePosition(transform), Rotation.PlaneAngle(transform));
        WakeUp();
        Activate();
        RememberPoses();
    }

    void TurnTransformBy(float radians)
    {
        if (radians != 0f) transform.rotation = TurnedBy(radians);
    }

    Quaternion TurnedBy(float radians) => Rotation.AboutZ(radians * Rotation.Rad2Deg) * transform.rotation;

    void RememberPoses()
    {
        Vector3 at = transform.position;
        transformPosition = new Vector2(at.X, at.Y);
        transformRotation = transform.rotation;
        transformAngle = Rotation.PlaneAngle(transform);
        bodyPosition = Body!.Position;
        bodyAngle = Body.Rotation;
        transformChanges = transform.WorldChanges;
    }

    static BodyType ToAether(RigidbodyType2D value) => value switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}

static class BodySleepClock
{
    /// <summary>How long Aether has seen the body at rest; it sleeps once this reaches its time to sleep.</summary>
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_sleepTime")]
    public static extern ref float SleepTime(this Body body);
}
