using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Sweep = nkast.Aether.Physics2D.Common.Sweep;
using Vector2 = System.Numerics.Vector2;

namespace Rampolux.Bench;

/// <summary>
/// The physics layer against raw Aether on the same bodies, in one run (the ratio column is layer / Aether).
/// Each case builds one scene twice: with the layer's components, and straight in an Aether world.
/// - Resting: 1,000 boxes stacked on a floor, asleep. Aether steps; the layer steps and has nothing else to do.
/// - Moving: 180 dynamic boxes kicked about in a walled pit, 20 kinematic triggers sweeping through them.
///   Aether's side kicks and turns round by hand and counts trigger enters from its own sensor contacts.
/// - Triggers: 150 still triggers along a street, 40 triggers without a body moved by hand (as the crowds
///   are), 10 kinematic bodies walking through them above 30 boxes asleep on the street (they pass over
///   the boxes, so both sides keep the same still street however long they run). Aether gives no
///   contact to a trigger without a body, so its side finds the overlaps itself: every moving shape asks
///   the broad phase around it, tests the polygons and keeps the set of pairs, to count the enters.
/// - Casts: 64 ray casts and 16 box casts a step over 400 boxes on two layers, each against a layer mask.
///   Aether's side casts rays with a callback that keeps the nearest accepted fixture, and sweeps boxes
///   with a broad-phase query and a time-of-impact test per candidate, as there is no box cast in Aether.
/// Both sides run Aether's swept (time-of-impact) pass only in steps where a body moves fast enough to pass
/// through something, by the layer's own rule.
/// Beyond that the layer does what the game relies on and Aether's side leaves out: it writes every moved
/// body back into its transform, follows transforms the game moved, and wakes for a step the sleeping bodies a
/// trigger moved by its transform comes onto.
/// </summary>
[MemoryDiagnoser]
public class PhysicsLayerVsAetherBench
{
    const int Ground = 8;
    const int Crowd = 9;
    const float Step = Time.fixedDeltaTime;

    public enum Scene { Resting, Moving, Triggers, Casts }

    [Params(Scene.Resting, Scene.Moving, Scene.Triggers, Scene.Casts)]
    public Scene Case { get; set; }

    readonly Random layerRandom = new(3), aetherRandom = new(3);
    readonly List<Rigidbody2D> kicked = [], sweepers = [];
    readonly List<Transform> carried = [];
    readonly List<Body> rawKicked = [], rawSweepers = [], rawCarried = [], rawBodies = [];
    readonly List<RawShape> rawShapes = [];
    readonly HashSet<long> rawOverlaps = [], rawStillOverlapping = [];
    readonly Vector2[] castOrigins = new Vector2[64];
    readonly PolygonShape castBox = new(PolygonTools.CreateRectangle(0.4f, 0.4f), 1f);
    World raw = null!;
    DistanceProxy castProxy;
    int rawEnters;
    // Each side carries its own crowd to and fro, so both move theirs whatever runs first or alone.
    readonly Carry layerCarry = new(), aetherCarry = new();
    Fixture? rawQuerying, rawNearest;
    // Aether's callbacks made once, as the layer makes its own.
    QueryReportFixtureDelegate testStreetCandidate = null!, sweepCandidate = null!;
    RayCastReportFixtureDelegate nearestAccepted = null!;
    uint rawMask;
    float rawFraction;

    [GlobalSetup]
    public void Setup()
    {
        GameEngine.Start();
        SceneManager.CreateEmpty("bench");
        raw = new World(PhysicsWorld.DefaultGravity.ToAether());
        // Aether's side of the street tracks trigger overlaps itself, so it leaves sensors out of its contacts as the layer does.
        if (Case == Scene.Triggers) raw.ContactManager.ContactFilter = (a, b) => !a.IsSensor && !b.IsSensor;
        castProxy = new DistanceProxy(castBox, 0);
        testStreetCandidate = TestStreetCandidate;
        sweepCandidate = SweepCandidate;
        nearestAccepted = NearestAccepted;
        Both(new Vector2(0f, -0.5f), new Vector2(200f, 1f), null, Ground);
        switch (Case)
        {
            case Scene.Resting:
                for (int row = 0; row < 10; row++)
                    for (int column = 0; column < 100; column++)
                        Both(new Vector2(-90f + column * 1.8f, 0.5f + row), new Vector2(0.8f, 0.8f), RigidbodyType2D.Dynamic, 0);
                break;
            case Scene.Moving:
                BuildPit();
                break;
            case Scene.Triggers:
                BuildStreet();
                break;
            case Scene.Casts:
                for (int i = 0; i < 400; i++)
                    Both(new Vector2(-90f + i * 0.45f, 0.5f + i % 7), new Vector2(0.3f, 0.3f + i % 3 * 0.2f), null, i % 2 == 0 ? Ground : Crowd);
                for (int i = 0; i < castOrigins.Length; i++) castOrigins[i] = new Vector2(-88f + i * 2.7f, 9f);
                break;
        }
        // Settle both: the resting boxes fall asleep, the pit reaches its steady stir.
        for (int i = 0; i < 600; i++)
        {
            Layer();
            Aether();
        }
    }

    void BuildPit()
    {
        Both(new Vector2(-20.5f, 10f), new Vector2(1f, 20f), null, Ground);
        Both(new Vector2(20.5f, 10f), new Vector2(1f, 20f), null, Ground);
        for (int i = 0; i < 180; i++)
        {
            var (box, body) = Both(new Vector2(-18f + i % 36 * 1.0f, 1f + i / 36 * 1.5f), new Vector2(0.8f, 0.8f), RigidbodyType2D.Dynamic, 0);
            kicked.Add(box.GetComponent<Rigidbody2D>()!);
            rawKicked.Add(body);
        }
        for (int i = 0; i < 20; i++)
        {
            var velocity = new Vector2(i % 2 == 0 ? 6f : -6f, 0f);
            var (box, body) = Both(new Vector2(-18f + i * 1.8f, 0.5f + i % 5), new Vector2(0.8f, 0.8f), RigidbodyType2D.Kinematic, 0, trigger: true);
            var rb = box.GetComponent<Rigidbody2D>()!;
            rb.velocity = velocity;
            body.LinearVelocity = velocity.ToAether();
            sweepers.Add(rb);
            rawSweepers.Add(body);
        }
    }

    void BuildStreet()
    {
        for (int i = 0; i < 150; i++) Both(new Vector2(-90f + i * 1.2f, 1f), new Vector2(0.6f, 2f), null, Crowd, trigger: true);
        for (int i = 0; i < 40; i++)
        {
            var (box, body) = Both(new Vector2(-80f + i * 4f, 0.8f), new Vector2(0.4f, 1.6f), null, Crowd, trigger: true);
            carried.Add(box.transform);
            rawCarried.Add(body);
            ((RawShape)body.FixtureList[0].Tag).Carried = true;
        }
        for (int i = 0; i < 10; i++)
        {
            var velocity = new Vector2(i % 2 == 0 ? 4f : -4f, 0f);
            var (box, body) = Both(new Vector2(-85f + i * 17f, 2.6f), new Vector2(1.5f, 3f), RigidbodyType2D.Kinematic, 0);
            var rb = box.GetComponent<Rigidbody2D>()!;
            rb.velocity = velocity;
            body.LinearVelocity = velocity.ToAether();
            sweepers.Add(rb);
            rawSweepers.Add(body);
        }
        for (int i = 0; i < 30; i++) Both(new Vector2(-87f + i * 6f, 0.4f), new Vector2(0.8f, 0.8f), RigidbodyType2D.Dynamic, 0);
    }

    /// <summary>The same box as a layer object and as an Aether body with one fixture, on the same layer.</summary>
    (BoxCollider2D box, Body body) Both(Vector2 position, Vector2 size, RigidbodyType2D? type, int layer, bool trigger = false)
    {
        // Made switched off and switched on once set, as a scene builds its objects, so the fixture is made at its size.
        var obj = new SceneObject("box") { layer = layer };
        obj.SetActive(false);
        obj.transform.position = new Vector3(position, 0f);
        if (type is { } bodyType) obj.AddComponent<Rigidbody2D>().bodyType = bodyType;
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        obj.SetActive(true);

        var aetherType = type switch { RigidbodyType2D.Dynamic => BodyType.Dynamic, RigidbodyType2D.Kinematic => BodyType.Kinematic, _ => BodyType.Static };
        var body = raw.CreateBody(position.ToAether(), 0f, aetherType);
        // Density for a mass of 1, as the layer spreads a body's mass over its colliders.
        var fixture = body.CreateRectangle(size.X, size.Y, 1f / (size.X * size.Y), AetherVector2.Zero);
        fixture.Friction = box.friction;
        fixture.IsSensor = trigger;
        fixture.CollisionCategories = (Category)(1 << layer);
        fixture.CollidesWith = (Category)Layers.CollisionMaskOf(layer);
        var shape = new RawShape(fixture, new DistanceProxy(fixture.Shape, 0), rawShapes.Count, MathF.Min(size.X, size.Y));
        fixture.Tag = shape;
        rawShapes.Add(shape);
        if (aetherType != BodyType.Static) rawBodies.Add(body);
        return (box, body);
    }

    [Benchmark]
    public void Layer()
    {
        switch (Case)
        {
            case Scene.Moving:
                for (int i = 0; i < kicked.Count; i++)
                {
                    var rb = kicked[i];
                    if (rb.position.Y < 3f && rb.velocity.LengthSquared() < 1f)
                        rb.AddForce(new Vector2(Kick(layerRandom), 6f), ForceMode2D.Impulse);
                }
                TurnLayerSweepers(18f);
                break;
            case Scene.Triggers:
                float offset = layerCarry.Next();
                for (int i = 0; i < carried.Count; i++) carried[i].position = new Vector3(-80f + i * 4f + offset, 0.8f, 0f);
                TurnLayerSweepers(88f);
                break;
            case Scene.Casts:
                var ground = new LayerMask(1u << Ground);
                var both = new LayerMask((1u << Ground) | (1u << Crowd));
                for (int i = 0; i < castOrigins.Length; i++) Physics2D.Raycast(castOrigins[i], new Vector2(0.1f, -1f), 20f, ground);
                for (int i = 0; i < castOrigins.Length; i += 4) Physics2D.BoxCast(castOrigins[i], new Vector2(0.8f, 0.8f), 0f, new Vector2(0.3f, -1f), 20f, both);
                return;
        }
        PhysicsWorld.Instance.Run(FrameStage.PhysicsStep, Step);
    }

    [Benchmark(Baseline = true)]
    public void Aether()
    {
        switch (Case)
        {
            case Scene.Moving:
                for (int i = 0; i < rawKicked.Count; i++)
                {
                    var body = rawKicked[i];
                    if (body.Position.Y < 3f && body.LinearVelocity.LengthSquared() < 1f)
                        body.ApplyLinearImpulse(new AetherVector2(Kick(aetherRandom), 6f));
                }
                TurnAetherSweepers(18f);
                break;
            case Scene.Triggers:
                float rawOffset = aetherCarry.Next();
                for (int i = 0; i < rawCarried.Count; i++)
                {
                    var at = new AetherVector2(-80f + i * 4f + rawOffset, 0.8f);
                    rawCarried[i].SetTransformIgnoreContacts(ref at, 0f);
                }
                TurnAetherSweepers(88f);
                break;
            case Scene.Casts:
                for (int i = 0; i < castOrigins.Length; i++) AetherRaycast(castOrigins[i], new Vector2(0.1f, -1f), 20f, 1u << Ground);
                for (int i = 0; i < castOrigins.Length; i += 4) AetherBoxCast(castOrigins[i], new Vector2(0.3f, -1f), 20f, (1u << Ground) | (1u << Crowd));
                return;
        }
        // Aether's swept pass costs a step a lot: like the layer, sweep only the steps in which a body could pass through something.
        Settings.ContinuousPhysics = AnyRawBodyFast();
        raw.Step(Step);
        if (Case == Scene.Moving) CountSensorContactEnters();
        else if (Case == Scene.Triggers) CountStreetEnters();
    }

    /// <summary>The layer's rule: an awake dynamic box that moves more than half its smaller side in a step.</summary>
    bool AnyRawBodyFast()
    {
        float fall = PhysicsWorld.DefaultGravity.Length() * Step;
        for (int i = 0; i < rawBodies.Count; i++)
        {
            var body = rawBodies[i];
            var fixture = body.FixtureList[0];
            if (body.BodyType != BodyType.Dynamic || !body.Awake || fixture.IsSensor) continue;
            if ((body.LinearVelocity.Length() + fall) * Step > 0.5f * ((RawShape)fixture.Tag).SmallerSide) return true;
        }
        return false;
    }

    static float Kick(Random random) => (float)(random.NextDouble() * 6.0 - 3.0);

    /// <summary>The crowd's walk: 0.05 a step, turning round 3 units either side of where it started.</summary>
    sealed class Carry
    {
        float offset;
        int direction = 1;

        public float Next()
        {
            offset += direction * 0.05f;
            if (MathF.Abs(offset) > 3f) direction = -direction;
            return offset;
        }
    }

    void TurnLayerSweepers(float reach)
    {
        for (int i = 0; i < sweepers.Count; i++)
        {
            var rb = sweepers[i];
            if (MathF.Abs(rb.position.X) > reach) rb.velocity = new Vector2(-MathF.Sign(rb.position.X) * MathF.Abs(rb.velocity.X), 0f);
        }
    }

    void TurnAetherSweepers(float reach)
    {
        for (int i = 0; i < rawSweepers.Count; i++)
        {
            var body = rawSweepers[i];
            if (MathF.Abs(body.Position.X) > reach)
                body.LinearVelocity = new AetherVector2(-MathF.Sign(body.Position.X) * MathF.Abs(body.LinearVelocity.X), 0f);
        }
    }

    /// <summary>Kinematic triggers among dynamic boxes: Aether's own sensor contacts, with the set of touching pairs kept to tell enters.</summary>
    void CountSensorContactEnters()
    {
        rawStillOverlapping.Clear();
        for (int i = 0; i < rawSweepers.Count; i++)
            for (var edge = rawSweepers[i].ContactList; edge is not null; edge = edge.Next)
                if (edge.Contact.IsTouching) Touch(edge.Contact.FixtureA, edge.Contact.FixtureB);
        SwapOverlaps();
    }

    /// <summary>Still and carried triggers without bodies: every moving shape asks the broad phase around it.</summary>
    void CountStreetEnters()
    {
        rawStillOverlapping.Clear();
        for (int i = 0; i < rawBodies.Count; i++)
            if (rawBodies[i].Awake) QueryAround(rawBodies[i]);
        for (int i = 0; i < rawCarried.Count; i++) QueryAround(rawCarried[i]);
        // Pairs of shapes that kept still (the sleeping boxes in still triggers) stay as they were.
        foreach (long key in rawOverlaps)
            if (!rawShapes[(int)(key >> 32)].Moved && !rawShapes[(int)key].Moved) rawStillOverlapping.Add(key);
        SwapOverlaps();
    }

    void QueryAround(Body body)
    {
        rawQuerying = body.FixtureList[0];
        body.GetTransform(out var xf);
        rawQuerying.Shape.ComputeAABB(out var box, ref xf, 0);
        raw.QueryAABB(testStreetCandidate, ref box);
    }

    bool TestStreetCandidate(Fixture other)
    {
        var self = rawQuerying!;
        if (other.Body == self.Body || (self.Body.BodyType == BodyType.Static && other.Body.BodyType == BodyType.Static)) return true;
        if (!self.IsSensor && !other.IsSensor) return true;
        if ((self.CollidesWith & other.CollisionCategories) == 0) return true;
        var input = new DistanceInput { ProxyA = ((RawShape)self.Tag).Proxy, ProxyB = ((RawShape)other.Tag).Proxy, UseRadii = true };
        self.Body.GetTransform(out input.TransformA);
        other.Body.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        if (output.Distance < 10f * Settings.Epsilon) Touch(self, other);
        return true;
    }

    void Touch(Fixture a, Fixture b)
    {
        int ia = ((RawShape)a.Tag).Id, ib = ((RawShape)b.Tag).Id;
        long key = ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia;
        if (rawStillOverlapping.Add(key) && !rawOverlaps.Contains(key)) rawEnters++;
    }

    void SwapOverlaps()
    {
        rawOverlaps.Clear();
        rawOverlaps.UnionWith(rawStillOverlapping);
    }

    void AetherRaycast(Vector2 origin, Vector2 direction, float distance, uint mask)
    {
        rawMask = mask;
        rawNearest = null;
        rawFraction = 1f;
        var end = origin + Vector2.Normalize(direction) * distance;
        raw.RayCast(nearestAccepted, origin.ToAether(), end.ToAether());
    }

    float NearestAccepted(Fixture fixture, AetherVector2 point, AetherVector2 normal, float fraction)
    {
        if (fixture.IsSensor || ((uint)fixture.CollisionCategories & rawMask) == 0) return -1f;
        if (fraction <= rawFraction)
        {
            rawNearest = fixture;
            rawFraction = fraction;
        }
        return fraction;
    }

    void AetherBoxCast(Vector2 origin, Vector2 direction, float distance, uint mask)
    {
        direction = Vector2.Normalize(direction);
        var end = origin + direction * distance;
        var start = new AetherTransform(origin.ToAether(), 0f);
        var finish = new AetherTransform(end.ToAether(), 0f);
        castBox.ComputeAABB(out var area, ref start, 0);
        castBox.ComputeAABB(out var atEnd, ref finish, 0);
        area.Combine(ref atEnd);
        rawMask = mask;
        rawNearest = null;
        rawFraction = float.MaxValue;
        rawSweepStart = origin.ToAether();
        rawSweepEnd = end.ToAether();
        raw.QueryAABB(sweepCandidate, ref area);
        if (rawNearest is null) return;
        // The hit's point, as the layer reports it.
        var input = new DistanceInput { ProxyA = castProxy, ProxyB = ((RawShape)rawNearest.Tag).Proxy, UseRadii = false };
        input.TransformA = new AetherTransform((origin + direction * distance * rawFraction).ToAether(), 0f);
        rawNearest.Body.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out _, out _, input);
    }

    AetherVector2 rawSweepStart, rawSweepEnd;

    bool SweepCandidate(Fixture fixture)
    {
        if (fixture.IsSensor || ((uint)fixture.CollisionCategories & rawMask) == 0) return true;
        var body = fixture.Body;
        var input = new TOIInput
        {
            ProxyA = castProxy,
            ProxyB = ((RawShape)fixture.Tag).Proxy,
            SweepA = new Sweep { C0 = rawSweepStart, C = rawSweepEnd },
            SweepB = new Sweep { C0 = body.Position, C = body.Position, A0 = body.Rotation, A = body.Rotation },
            TMax = 1f,
        };
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        if (output.State != TOIOutputState.Seperated && output.T < rawFraction)
        {
            rawNearest = fixture;
            rawFraction = output.T;
        }
        return true;
    }

    sealed class RawShape(Fixture fixture, DistanceProxy proxy, int id, float smallerSide)
    {
        public readonly DistanceProxy Proxy = proxy;
        public readonly int Id = id;
        public readonly float SmallerSide = smallerSide;
        public bool Carried;
        public bool Moved => Carried || fixture.Body is { BodyType: not BodyType.Static, Awake: true };
    }
}
