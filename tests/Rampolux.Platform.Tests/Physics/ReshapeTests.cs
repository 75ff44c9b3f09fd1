using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using Rampolux.Platform.Physics;

namespace Rampolux.Platform.Tests.Physics;

/// <summary>A collider given a new size, offset or scale in play is the same polygon as one built that way.</summary>
public class ReshapeTests : PhysicsTest
{
    public static TheoryData<string, RigidbodyType2D?, bool> Subjects => new()
    {
        { "wall", null, false },
        { "tipped wall", null, false },
        { "mirrored wall", null, false },
        { "crate", RigidbodyType2D.Dynamic, false },
        { "turned crate", RigidbodyType2D.Dynamic, false },
        { "door trigger", null, true },
        { "moving trigger", RigidbodyType2D.Kinematic, true },
    };

    /// <summary>Where the subject ends up: its size, offset and placement, and what it rests on or lies under.</summary>
    static void Shape(string name, BoxCollider2D subject)
    {
        subject.size = new Vector2(2.5f, 0.6f);
        subject.offset = new Vector2(0.3f, -0.2f);
        var t = subject.transform;
        if (name.StartsWith("tipped") || name.StartsWith("turned")) t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        if (name.StartsWith("mirrored")) t.localScale = new Vector3(-1.5f, 1f, 1f);
    }

    /// <summary>What a player would see of the subject: a crate dropped on it, casts at it and trigger enters.</summary>
    sealed record Outcome(Vector2 DropperAt, float DropperAngle, Vector2 SubjectAt, float SubjectAngle,
        float RayDistance, Vector2 RayNormal, float CastDistance, int Enters);

    static Outcome Play(string name, RigidbodyType2D? body, bool trigger, bool reshapeInPlay)
    {
        Floor();
        var subject = Box(name, new Vector2(0.5f, 1.5f), new Vector2(1f, 1f), body, trigger: trigger);
        if (!reshapeInPlay) Shape(name, subject);
        Frames(1);
        if (reshapeInPlay) Shape(name, subject);
        var log = subject.sceneObject.AddComponent<TriggerLog>();
        var dropper = Box("dropper", new Vector2(0.8f, 4f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic);
        if (body == RigidbodyType2D.Kinematic) subject.attachedRigidbody!.velocity = new Vector2(0.5f, 0f);
        Frames(90);

        var ray = Physics2D.Raycast(new Vector2(-3f, 1.4f), Vector2.UnitX, 10f, LayerMask.Everything);
        var cast = Physics2D.BoxCast(new Vector2(0.4f, 6f), new Vector2(0.3f, 0.3f), 0f, -Vector2.UnitY, 10f, LayerMask.Everything);
        var outcome = new Outcome(Position(dropper), dropper.transform.eulerAngles.Z, Position(subject), subject.transform.eulerAngles.Z,
            ray.distance, ray.normal, cast.distance, log.enters.Count);
        Engine.Start();
        SceneManager.CreateEmpty();
        return outcome;
    }

    [Theory]
    [MemberData(nameof(Subjects))]
    public void A_collider_reshaped_in_play_collides_and_triggers_as_one_built_in_that_shape(string name, RigidbodyType2D? body, bool trigger)
    {
        var built = Play(name, body, trigger, reshapeInPlay: false);
        var reshaped = Play(name, body, trigger, reshapeInPlay: true);

        Assert.Equal(built, reshaped);
    }

    [Theory]
    [MemberData(nameof(Subjects))]
    public void A_reshaped_polygon_has_the_corners_normals_mass_and_support_points_of_a_new_one(string name, RigidbodyType2D? body, bool trigger)
    {
        var subject = Box(name, new Vector2(0.5f, 1.5f), new Vector2(1f, 1f), body, trigger: trigger);
        Frames(1);
        Shape(name, subject);
        var binding = subject.Binding!;

        var shape = binding.Shape;
        var fresh = new PolygonShape(shape.Vertices, shape.Density);
        var freshProxy = new DistanceProxy(fresh, 0);

        Assert.Equal(fresh.Vertices, shape.Vertices);
        Assert.Equal(fresh.Normals, shape.Normals);
        Assert.Equal(fresh.MassData, shape.MassData);
        Assert.Equal(freshProxy.Vertices(), binding.proxy.Vertices());
    }

    [Fact]
    public void Resizing_moving_the_offset_of_and_mirroring_colliders_in_play_allocates_nothing()
    {
        Floor();
        var fist = Box("fist", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic, trigger: true);
        var crate = Box("crate", new Vector2(2f, 1f), new Vector2(1f, 1f), RigidbodyType2D.Dynamic);
        void Play(int i)
        {
            fist.size = new Vector2(0.5f + i % 3 * 0.2f, 0.5f);
            fist.offset = new Vector2(i % 2 * 0.3f, 0f);
            crate.transform.localScale = new Vector3(i % 2 == 0 ? 1f : -1.2f, 1f, 1f);
            Frames(1);
        }
        // Long enough for the crate to land: its first contact with the floor is made once.
        for (int i = 0; i < 60; i++) Play(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) Play(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0.5f, fist.bounds.size.X, 3);
        Assert.Equal(1.2f, crate.bounds.size.X, 3);
    }

    /// <summary>A car whose wreck waits switched off under it, as a street's cars do; returns the wreck.</summary>
    static BoxCollider2D CarWithWreck()
    {
        // Something already moving, so the world's lists have room as in a street.
        Box("crate", new Vector2(-3f, 0.5f), new Vector2(1f, 1f), RigidbodyType2D.Dynamic);
        var car = new SceneObject("car");
        car.transform.position = new Vector3(1f, 0.5f, 0f);
        // Built switched off, as a template's wreck is: nothing of it wakes before it is switched on.
        var obj = new SceneObject("wreck");
        obj.transform.SetParent(car.transform);
        obj.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        obj.SetActive(false);
        obj.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Dynamic;
        var wreck = obj.AddComponent<BoxCollider2D>();
        wreck.size = new Vector2(1.2f, 0.35f);
        wreck.offset = new Vector2(0f, 0.18f);
        return wreck;
    }

    /// <summary>Where the wreck, thrown up and turning, comes to rest on the floor.</summary>
    static (Vector2 At, float Angle) Throw(BoxCollider2D wreck)
    {
        wreck.sceneObject.SetActive(true);
        var rb = wreck.attachedRigidbody!;
        rb.velocity = new Vector2(2f, 5f);
        rb.angularVelocity = 200f;
        Frames(120);
        return (Position(wreck), wreck.transform.eulerAngles.Z);
    }

    [Fact]
    public void A_wreck_waiting_switched_off_in_a_loaded_scene_switches_on_without_allocating_and_lands_as_one_made_then()
    {
        BoxCollider2D wreck = null!, first = null!;
        SceneManager.SetBuildList([new SceneEntry("street", _ => { Floor(); first = CarWithWreck(); wreck = CarWithWreck(); })]);
        SceneManager.LoadNow(0);
        Frames(30);
        // The first wreck's frame grows the engine's lists of awake things; the next finds room.
        first.sceneObject.SetActive(true);
        Frames(1);
        first.sceneObject.SetActive(false);

        long before = GC.GetAllocatedBytesForCurrentThread();
        wreck.sceneObject.SetActive(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        wreck.sceneObject.SetActive(false);
        var readied = Throw(wreck);

        Engine.Start();
        SceneManager.CreateEmpty();
        Floor();
        first = CarWithWreck();
        var madeThen = CarWithWreck();
        Frames(30);
        first.sceneObject.SetActive(true);
        Frames(1);
        first.sceneObject.SetActive(false);
        madeThen.sceneObject.SetActive(true);
        madeThen.sceneObject.SetActive(false);

        Assert.Equal(0, allocated);
        Assert.Equal(Throw(madeThen), readied);
    }
}
