/*
 * Compares the layer's swept pass with Aether's own on bare Aether worlds, then measures the
 * allocations of fast bodies in engine scenes. For the comparison, Play builds the same scene anew
 * with Build for each way of stepping, runs 90 steps and records poses and contact callbacks,
 * which must match exactly. Aether's swept pass is switched by a static setting that outlives a
 * world, so Play puts it back when it ends. The allocation tests run their motion once to warm up
 * and measure the second run.
 */
using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Rampolux.Platform.Physics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Rampolux.Platform.Tests.Physics;

/// <summary>
/// Steps with a fast body run the swept (time-of-impact) pass, the layer's own in place of Aether's:
/// the bodies must end exactly where Aether's own pass puts them, impacts, contact callbacks and all,
/// and a step with impacts must cost no allocation.
/// </summary>
public class SweptPassTests : PhysicsTest
{
    /// <summary>
    /// Each value names a layout in Build; the order in which a layout creates its bodies is part
    /// of the scene, since it decides how contacts list their two fixtures.
    /// </summary>
    public enum Scene
    {
        FastBoxAtThinWall, BoxesRainingOnABrokenFloor, BulletIntoACrowd, FastBoxesOntoMovingPlatforms, FastBoxPastATrigger,
        BouncyBulletBetweenCloseWalls, BulletPlankOntoManyPieces,
    }

    /// <summary>
    /// AetherAlone is World.Step with continuous physics on, Unswept the same call with it off, and
    /// OwnPass goes through SweptImpactPass instead.
    /// </summary>
    enum Stepping { AetherAlone, OwnPass, Unswept }

    [Theory]
    [InlineData(Scene.FastBoxAtThinWall)]
    [InlineData(Scene.BoxesRainingOnABrokenFloor)]
    [InlineData(Scene.BulletIntoACrowd)]
    [InlineData(Scene.FastBoxesOntoMovingPlatforms)]
    [InlineData(Scene.FastBoxPastATrigger)]
    // Many impacts of one pair in one step, past the number a pair may have.
    [InlineData(Scene.BouncyBulletBetweenCloseWalls)]
    // More touching neighbours at an impact than its island takes.
    [InlineData(Scene.BulletPlankOntoManyPieces)]
    public void Bodies_and_contact_callbacks_come_out_exactly_as_with_Aethers_own_pass(Scene scene)
    {
        var aetherAlone = Play(scene, Stepping.AetherAlone);
        var ownPass = Play(scene, Stepping.OwnPass);
        var unswept = Play(scene, Stepping.Unswept);

        // Floats are compared without tolerance: a different order of operations that changes a
        // last digit already fails.
        Assert.Equal(aetherAlone.Poses, ownPass.Poses);
        Assert.Equal(aetherAlone.Callbacks, ownPass.Callbacks);
        // The scene is one where the swept pass changes the outcome, so a wrong time would show.
        Assert.NotEqual(aetherAlone.Poses, unswept.Poses);
    }

    /// <summary>Every body's pose and speed after every step, and every contact callback with what it was told, bit for bit.</summary>
    static (List<float> Poses, List<string> Callbacks) Play(Scene scene, Stepping stepping)
    {
        // A world of its own for each run, outside the engine, so that the way of stepping is what
        // differs between runs.
        var world = new World { Gravity = new AetherVector2(0f, -9.81f) };
        var moving = Build(scene, world);
        var poses = new List<float>();
        var callbacks = new List<string>();
        // Bodies are different objects in each run, so callbacks name them by their place in the
        // world's list, which is the same for the same build order.
        int Index(Fixture fixture) => world.BodyList.IndexOf(fixture.Body);
        string Pair(Contact contact) => $"{Index(contact.FixtureA)}-{Index(contact.FixtureB)} locked {world.IsLocked}";
        var contacts = world.ContactManager;
        // Returning true leaves the contact enabled, so recording does not change the collision.
        contacts.BeginContact = contact =>
        {
            callbacks.Add($"begin {Pair(contact)}");
            return true;
        };
        contacts.EndContact = contact => callbacks.Add($"end {Pair(contact)}");
        contacts.PreSolve = (contact, ref _) => callbacks.Add($"pre {Pair(contact)} {contact.Manifold.PointCount}");
        // The R format writes a float so that it reads back as the same value, which makes
        // comparing the strings as strict as comparing the numbers.
        contacts.PostSolve = (contact, impulse) => callbacks.Add(
            $"post {Pair(contact)} {impulse.points[0].normalImpulse:R} {impulse.points[0].tangentImpulse:R} {impulse.points[1].normalImpulse:R}");
        // One pass serves the whole run, so whatever it keeps from one step to the next is put to
        // the test too.
        var pass = new SweptImpactPass();
        // The setting is static and shared by worlds; left off after an unswept run, it would
        // change the physics of whatever runs next.
        bool before = Settings.ContinuousPhysics;
        try
        {
            for (int step = 0; step < 90; step++)
            {
                for (int i = 0; i < moving.Count; i++)
                {
                    var body = moving[i];
                    // Platforms turn round at the edges, as the game's movers do.
                    if (body.BodyType == BodyType.Kinematic && MathF.Abs(body.Position.X) > 6f)
                        body.LinearVelocity = new AetherVector2(-body.LinearVelocity.X, body.LinearVelocity.Y);
                }
                // Marks the step in the log, so a callback that comes a step early or late makes
                // the lists differ even if the order of callbacks is the same.
                callbacks.Add($"step {step}");
                if (stepping == Stepping.OwnPass) pass.Step(world, Time.fixedDeltaTime, swept: true);
                else
                {
                    Settings.ContinuousPhysics = stepping == Stepping.AetherAlone;
                    world.Step(Time.fixedDeltaTime);
                }
                // Six numbers per body, static ones included: a scene of three bodies gives 18 per
                // step and 1620 over the run.
                foreach (var body in world.BodyList)
                    poses.AddRange([body.Position.X, body.Position.Y, body.Rotation, body.LinearVelocity.X, body.LinearVelocity.Y, body.AngularVelocity]);
            }
        }
        finally
        {
            Settings.ContinuousPhysics = before;
        }
        return (poses, callbacks);
    }

    /// <summary>
    /// Fills the world and returns the bodies that are not static, which is where Play looks for
    /// platforms to turn round.
    /// </summary>
    static List<Body> Build(Scene scene, World world)
    {
        var moving = new List<Body>();
        // Creates a body with one rectangle of density 1 and hands it back, so a caller can go on
        // to mark it as a bullet.
        Body Add(Vector2 at, Vector2 size, BodyType type, Vector2 velocity = default, bool sensor = false, float bounce = 0f)
        {
            var body = world.CreateBody(at.ToAether(), 0f, type);
            var fixture = body.CreateRectangle(size.X, size.Y, 1f, AetherVector2.Zero);
            fixture.IsSensor = sensor;
            fixture.Restitution = bounce;
            body.LinearVelocity = velocity.ToAether();
            if (type != BodyType.Static) moving.Add(body);
            return body;
        }
        switch (scene)
        {
            // At speed 90 the box crosses the wall's thickness of 0.05 in about 0.0006 seconds,
            // far less than a step, so an unswept step can carry it past.
            case Scene.FastBoxAtThinWall:
                Add(new Vector2(0f, -0.5f), new Vector2(30f, 1f), BodyType.Static);
                Add(new Vector2(4f, 2f), new Vector2(0.05f, 4f), BodyType.Static);
                Add(new Vector2(-4f, 0.5f), new Vector2(0.3f, 0.3f), BodyType.Dynamic, new Vector2(90f, 3f));
                break;
            case Scene.BoxesRainingOnABrokenFloor:
                // Slanting in fast over small pieces, so a box meets new pieces after its impact; half the floor is made after the boxes.
                for (int i = 0; i < 30; i++) Add(new Vector2(-15f + i * 0.5f, -0.5f), new Vector2(0.5f, 1f), BodyType.Static);
                // Columns lie one apart at four heights, in three widths. Neighbours fly in
                // opposite directions, and each falls faster than the last, from 60 up to 83, so
                // impacts fall at different times within a step.
                for (int i = 0; i < 24; i++)
                    Add(new Vector2(-12f + i, 3f + i % 4), new Vector2(0.2f + i % 3 * 0.1f, 0.2f), BodyType.Dynamic, new Vector2(i % 2 == 0 ? 40f : -40f, -60f - i));
                // Continues the first half without a gap: its last piece ends at x = -0.25, where
                // this one's first begins.
                for (int i = 0; i < 30; i++) Add(new Vector2(i * 0.5f, -0.5f), new Vector2(0.5f, 1f), BodyType.Static);
                break;
            case Scene.BulletIntoACrowd:
                // A packed crowd made before its floor, so pairs list the floor second as well as first.
                for (int i = 0; i < 30; i++) Add(new Vector2(i % 10 * 0.41f, 0.2f + i / 10 * 0.41f), new Vector2(0.4f, 0.4f), BodyType.Dynamic);
                Add(new Vector2(0f, -0.5f), new Vector2(30f, 1f), BodyType.Static);
                // Aether sweeps two dynamic bodies against each other only when one is a bullet,
                // so without the flag the shots would be swept against the floor but not the
                // crowd.
                Add(new Vector2(-6f, 0.35f), new Vector2(0.1f, 0.1f), BodyType.Dynamic, new Vector2(120f, 0f)).IsBullet = true;
                Add(new Vector2(-9f, 0.8f), new Vector2(0.1f, 0.1f), BodyType.Dynamic, new Vector2(150f, -2f)).IsBullet = true;
                break;
            case Scene.FastBoxesOntoMovingPlatforms:
                // Even platforms move right at height 0 and odd ones left at height 1, so they
                // cross without touching. The sweep has to account for the motion of both bodies
                // in a pair.
                for (int i = 0; i < 4; i++) Add(new Vector2(-5f + i * 3f, i % 2), new Vector2(2f, 0.1f), BodyType.Kinematic, new Vector2(i % 2 == 0 ? 3f : -3f, 0f));
                for (int i = 0; i < 12; i++) Add(new Vector2(-6f + i, 8f), new Vector2(0.25f, 0.25f), BodyType.Dynamic, new Vector2(0f, -50f));
                break;
            case Scene.FastBoxPastATrigger:
                Add(new Vector2(0f, -0.5f), new Vector2(30f, 1f), BodyType.Static);
                // The sensor covers x = -1 to 1 in the box's path, ahead of the wall at x = 3: the
                // box must report it but be stopped by the wall.
                Add(new Vector2(0f, 1f), new Vector2(2f, 2f), BodyType.Static, sensor: true);
                Add(new Vector2(3f, 1f), new Vector2(0.05f, 2f), BodyType.Static);
                Add(new Vector2(-5f, 0.3f), new Vector2(0.2f, 0.2f), BodyType.Dynamic, new Vector2(70f, 0f));
                break;
            case Scene.BouncyBulletBetweenCloseWalls:
                Add(new Vector2(-0.15f, 0f), new Vector2(0.1f, 6f), BodyType.Static, bounce: 1f);
                Add(new Vector2(0.15f, 0f), new Vector2(0.1f, 6f), BodyType.Static, bounce: 1f);
                // The inner faces are at -0.1 and 0.1 and the bullet is 0.1 wide, so it has just
                // 0.1 to travel from one wall to the other and loses no speed by restitution.
                Add(new Vector2(0f, 0f), new Vector2(0.1f, 0.1f), BodyType.Dynamic, new Vector2(400f, 1f), bounce: 1f).IsBullet = true;
                break;
            case Scene.BulletPlankOntoManyPieces:
                for (int i = 0; i < 60; i++) Add(new Vector2(-6f + i * 0.2f, -0.5f), new Vector2(0.2f, 1f), BodyType.Static);
                // The plank is 11 wide and the pieces 0.2, so it comes down level over about 55 of
                // them at once.
                Add(new Vector2(0f, 4f), new Vector2(11f, 0.1f), BodyType.Dynamic, new Vector2(0.5f, -80f)).IsBullet = true;
                break;
        }
        return moving;
    }

    [Fact]
    public void A_fast_box_sliding_along_a_floor_of_many_pieces_allocates_nothing()
    {
        // With friction at 0 on the floor and the box, the slide keeps its speed and crosses many
        // seams between pieces.
        for (int i = 0; i < 40; i++) Box($"floor {i}", new Vector2(-20f + i, -0.5f), Vector2.One, layer: Ground).friction = 0f;
        var box = Box("slider", new Vector2(-18f, 0.3f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic);
        box.friction = 0f;
        var body = box.GetComponent<Rigidbody2D>()!;
        // Position and velocity are both set again, so the measured run covers the same ground as
        // the warming one. The box starts 0.01 above the floor.
        void Slide()
        {
            body.position = new Vector2(-18f, 0.26f);
            body.velocity = new Vector2(30f, 0f);
            for (int step = 0; step < 60; step++) Engine.Step(Time.fixedDeltaTime);
        }
        Slide();   // the first run makes the contacts that later runs take from Aether's pool

        long before = GC.GetAllocatedBytesForCurrentThread();
        Slide();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A box that stuck at a seam would make few contacts and could pass the allocation check
        // for the wrong reason.
        Assert.True(body.position.X > 10f, "the box did not slide along the floor");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Fast_boxes_thrown_at_thin_walls_allocate_nothing_once_warm()
    {
        Floor();
        var boxes = new List<Rigidbody2D>();
        // Each box has its own wall 4 to its right, and the pairs stand 6 apart: boxes at 0, 6 and
        // 12, walls at 4, 10 and 16.
        for (int i = 0; i < 3; i++)
        {
            Box($"wall {i}", new Vector2(4f + i * 6f, 2f), new Vector2(0.05f, 4f), layer: Ground);
            boxes.Add(Box($"box {i}", new Vector2(i * 6f, 1f), new Vector2(0.3f, 0.3f), RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!);
        }
        // Puts the boxes back at their starts with fresh velocities, so one throw can both warm up
        // and be measured.
        void Throw()
        {
            for (int i = 0; i < boxes.Count; i++)
            {
                boxes[i].position = new Vector2(i * 6f, 1f);
                boxes[i].velocity = new Vector2(90f, 2f);
            }
            for (int step = 0; step < 30; step++) Engine.Step(Time.fixedDeltaTime);
        }
        Throw();   // the first throw makes the contacts that later throws take from Aether's pool

        long before = GC.GetAllocatedBytesForCurrentThread();
        Throw();
        // The counter is read before the checks below, whose message strings allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Compared with the centre of the wall, so this also shows that the measured throw had
        // impacts to handle.
        for (int i = 0; i < boxes.Count; i++)
            Assert.True(boxes[i].position.X < 4f + i * 6f, $"box {i} went through its wall");
        Assert.Equal(0, allocated);
    }
}
