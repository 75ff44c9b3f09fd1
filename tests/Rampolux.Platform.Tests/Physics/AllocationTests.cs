/*
 * Checks that physics frames allocate no managed memory once a world is running: with bodies
 * moving, turning, landing, falling asleep or being switched off and on. Each of those tests
 * builds a scene, runs frames so that first-time costs are paid, and then compares this thread's
 * count of allocated bytes before and after the measured frames. Small components do their work
 * inside the frames, so their physics calls are measured too. Checks on hits, positions or sleep
 * show that the measured event took place. The last test uses a bare Aether world and counts how
 * often reserving room allocates.
 */
using System.Numerics;
using Rampolux.Platform.Physics;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Rampolux.Platform.Tests.Physics;

public class AllocationTests : PhysicsTest
{
    /// <summary>
    /// Walks a body to and fro between about -6 and 6 while turning it, and counts the colliders
    /// that enter its trigger.
    /// </summary>
    sealed class Patrol : Component
    {
        public int enters;
        Rigidbody2D rb = null!;
        protected override void Awake() => rb = GetComponent<Rigidbody2D>()!;
        protected override void FixedUpdate()
        {
            // The direction comes from the side the body is on: at x = 6.1 the velocity becomes
            // -4. Flipping the old velocity instead would send a body that is still outside on the
            // next step back outward.
            if (MathF.Abs(rb.position.X) > 6f) rb.velocity = new Vector2(-MathF.Sign(rb.position.X) * 4f, 0f);
            rb.MoveRotation(rb.rotation + 3f);
        }
        protected override void OnTriggerEnter(Collider other) => enters++;
    }

    sealed class Prober : Component
    {
        public int hits;
        protected override void Update()
        {
            // The ray goes down through the middle of the scene and the flat box is swept from
            // left to right at height 1, so both pass through the area where crates and guards
            // move.
            if (Physics2D.Raycast(new Vector2(0f, 8f), -Vector2.UnitY, 20f)) hits++;
            if (Physics2D.BoxCast(new Vector2(-10f, 1f), new Vector2(2f, 0.1f), 0f, Vector2.UnitX, 30f, LayerMask.Everything)) hits++;
        }
    }

    /// <summary>Faces the other way every frame, as a walking monster does when the player turns it.</summary>
    sealed class TurnAround : Component
    {
        protected override void Update()
        {
            var scale = transform.localScale;
            // The negative width mirrors the body and its collider, so the collider has to follow
            // a changed scale in every measured frame.
            transform.localScale = new Vector3(-scale.X, scale.Y, 0f);
        }
    }

    [Fact]
    public void Steady_frames_with_moving_bodies_triggers_turning_bodies_and_casts_allocate_nothing()
    {
        Floor();
        // Twenty crates from x = -5 to 6.4, dropped from heights 2, 3 and 4 in turn, so they land
        // at different times around the guards.
        for (int i = 0; i < 20; i++)
            Box($"crate {i}", new Vector2(-5f + i * 0.6f, 2f + i % 3), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic);
        var patrols = new List<Patrol>();
        for (int i = 0; i < 4; i++)
        {
            var guard = Box($"guard {i}", new Vector2(i * 2f - 3f, 0.5f + i * 0.3f), new Vector2(0.4f, 0.4f), RigidbodyType2D.Kinematic, trigger: true);
            guard.GetComponent<Rigidbody2D>()!.velocity = new Vector2(i % 2 == 0 ? 4f : -4f, 0f);
            patrols.Add(guard.sceneObject.AddComponent<Patrol>());
        }
        var prober = new SceneObject("prober").AddComponent<Prober>();
        Box("turner", new Vector2(8f, 0.5f), new Vector2(1f, 2f), RigidbodyType2D.Dynamic).sceneObject.AddComponent<TurnAround>();
        Frames(200);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without these two checks the test would also pass if no cast hit and no trigger fired.
        // Both counts include the warm-up frames.
        Assert.True(prober.hits > 0);
        Assert.True(patrols.Sum(p => p.enters) > 0);
        Assert.Equal(0, allocated);
    }

    // A pool hands the same shot out again and again: switching it on must not remake its shape.
    [Fact]
    public void A_body_with_its_trigger_switched_off_and_on_again_allocates_nothing_and_keeps_its_box()
    {
        Floor();
        var shot = Box("shot", new Vector2(0f, 3f), new Vector2(0.4f, 0.2f), RigidbodyType2D.Dynamic, trigger: true);
        for (int i = 0; i < 10; i++)
        {
            // Odd rounds switch the shot on and even ones off. Ten rounds end switched on, so the
            // measured loop begins with a real switch-off.
            shot.sceneObject.SetActive(i % 2 == 1);
            Frames(1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            shot.sceneObject.SetActive(i % 2 == 1);
            // Put back to height 3 each round, so the fall does not add up, and also moved while
            // switched off. The last round, 59, is odd and leaves the shot active for the bounds
            // check.
            shot.transform.position = new Vector3(i * 0.1f, 3f, 0f);
            Frames(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(shot.sceneObject.activeSelf);
        var bounds = shot.bounds;
        Assert.Equal(0.4f, bounds.size.X, 3);
        Assert.Equal(0.2f, bounds.size.Y, 3);
    }

    /// <summary>Turns its body along its flight every step, as a shell does.</summary>
    sealed class NoseAlongFlight : Component
    {
        Rigidbody2D rb = null!;
        protected override void Awake() => rb = GetComponent<Rigidbody2D>()!;
        /// <summary>
        /// Both parts of the velocity are negated, so the body's left side leads. For a flight of
        /// (-7, 7) the angle is -45 degrees, half a turn from the heading itself.
        /// </summary>
        protected override void FixedUpdate() => rb.MoveRotation(MathF.Atan2(-rb.velocity.Y, -rb.velocity.X) * Rotation.Rad2Deg);
    }

    [Fact]
    public void A_body_turned_every_step_keeps_its_polygon_and_allocates_nothing()
    {
        var shell = Box("shell", new Vector2(0f, 0f), new Vector2(0.4f, 0.2f), RigidbodyType2D.Dynamic, trigger: true);
        shell.sceneObject.AddComponent<NoseAlongFlight>();
        var rb = shell.GetComponent<Rigidbody2D>()!;
        rb.velocity = new Vector2(-7f, 7f);
        Frames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The box lies along the flight: its long side turns with the body, not a step behind it.
        float angle = MathF.Atan2(-rb.velocity.Y, -rb.velocity.X);
        float c = MathF.Abs(MathF.Cos(angle)), s = MathF.Abs(MathF.Sin(angle));
        var bounds = shell.bounds;
        // The upright bounds of a turned 0.4 by 0.2 box. At 45 degrees both sides come to 0.6
        // times 0.707, about 0.424; at 0 degrees they are 0.4 and 0.2 again.
        Assert.Equal(0.4f * c + 0.2f * s, bounds.size.X, 2);
        Assert.Equal(0.4f * s + 0.2f * c, bounds.size.Y, 2);
    }

    /// <summary>Runs frames until every item is done (or the frames run out): how many are done, and the bytes the frames allocated.</summary>
    static (int Done, long Allocated) FramesUntilAll<T>(List<T> items, Func<T, bool> isDone, int maxFrames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        int done = 0;
        // Stops at the first frame in which all items are done. The count starts from zero each
        // frame, because an item can stop being done, as when a landed box bounces up again.
        for (int frame = 0; frame < maxFrames && done < items.Count; frame++)
        {
            Frames(1);
            done = 0;
            // The counting runs between the two readings, so it must not allocate: it indexes the
            // list and calls a delegate the caller made beforehand.
            for (int i = 0; i < items.Count; i++)
                if (isDone(items[i])) done++;
        }
        return (done, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_row_of_boxes_landing_at_once_in_a_new_world_allocates_nothing()
    {
        Floor();
        // Stands two units left of the row and starts at height 1 against 30, so it is down long
        // before the others. A box half a unit high rests with its centre near 0.25, and 0.3
        // therefore counts as landed.
        var first = Box("first", new Vector2(-12f, 1f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic);
        var row = new List<BoxCollider2D>();
        for (int i = 0; i < 20; i++)
            row.Add(Box($"box {i}", new Vector2(-10f + i * 0.8f, 30f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic));
        // The first box lands alone, so what landing needs has run once before the row comes down.
        Frames(60);
        Assert.True(Position(first).Y < 0.3f, "the first box did not land");

        // Until the whole row is down, and not so long that it falls asleep.
        var (down, allocated) = FramesUntilAll(row, box => Position(box).Y < 0.3f, maxFrames: 200);

        // Checked before the bytes, since zero bytes would prove nothing if the row had not come
        // down within the 200 frames.
        Assert.Equal(row.Count, down);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_street_of_boxes_falling_asleep_in_a_new_world_allocates_nothing()
    {
        Floor();
        // Starts at its resting height while the street drops from 6, so it comes to rest and
        // sleeps first. The street's boxes are 0.9 apart and 0.5 wide, so they do not touch one
        // another as they fall.
        var first = Box("first", new Vector2(-19f, 0.25f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic);
        var street = new List<Rigidbody2D>();
        for (int i = 0; i < 40; i++)
            street.Add(Box($"box {i}", new Vector2(-17f + i * 0.9f, 6f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!);
        // The first box falls asleep alone, so what that needs has run once before the street does.
        for (int frame = 0; frame < 200 && first.GetComponent<Rigidbody2D>()!.IsAwake(); frame++) Frames(1);
        Assert.False(first.GetComponent<Rigidbody2D>()!.IsAwake(), "the first box did not fall asleep");

        // A body that wakes again is no longer counted, so the run ends only in a frame where the
        // whole street sleeps at once.
        var (asleep, allocated) = FramesUntilAll(street, body => !body.IsAwake(), maxFrames: 400);

        Assert.Equal(street.Count, asleep);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Room_for_bodies_made_one_at_a_time_in_play_is_made_now_and_then_not_for_each()
    {
        var world = new AetherWorld();
        int remade = 0;
        // Asks for room for 200 bodies and then for one more each time, 64 calls in all, as when
        // bodies are made singly during play.
        for (int bodies = 200; bodies < 264; bodies++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            AetherRoom.ReserveBodies(world, bodies);
            if (GC.GetAllocatedBytesForCurrentThread() > before) remade++;
        }
        // At least one call must allocate, or nothing was reserved at all. At most 8 of the 64
        // may, so room has to be added for several bodies at a time.
        Assert.InRange(remade, 1, 8);
    }
}
