/*
 * Checks how a Rigidbody2D falls, lands, sleeps, turns and stays in line with its object's
 * transform. Tests build bodies with the Box and Floor helpers of the base class, let time pass
 * and compare readings with values worked out by hand. Frames runs engine frames for landings and
 * settling, while OneStep makes a frame as long as one fixed step for checks that count steps.
 * Gravity and the time scale are static, so a test sets them before the time they should affect.
 * The nested components play the part of game code that writes to a body from its callbacks.
 */
using System.Numerics;
using Rampolux.Platform.Physics;

namespace Rampolux.Platform.Tests.Physics;

public class BodyTests : PhysicsTest
{
    /// <summary>
    /// The frame is as long as one fixed step (0.02 s), so expected values can be worked out as a
    /// number of steps times 0.02.
    /// </summary>
    static void OneStep() => Engine.Step(Time.fixedDeltaTime);

    /// <summary>
    /// Gravity is off so that a change of velocity comes only from the force, torque or move under
    /// test. The box stays one unit wide and tall because the torque test's moment of inertia of
    /// 1/6 depends on it.
    /// </summary>
    static Rigidbody2D Floating(Vector2 position, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var rb = Box("body", position, Vector2.One, type).GetComponent<Rigidbody2D>()!;
        rb.gravityScale = 0f;
        return rb;
    }

    /// <summary>Keeps walking at a set speed and keeps the vertical velocity, as the monster's walking does.</summary>
    sealed class Walker : Component
    {
        public float speed;
        Rigidbody2D rb = null!;
        protected override void Awake() => rb = GetComponent<Rigidbody2D>()!;
        /// <summary>
        /// Only X is written. Writing a fixed Y here would overwrite the very landing velocity that
        /// the test reads.
        /// </summary>
        protected override void Update() => rb.velocity = new Vector2(speed, rb.velocity.Y);
    }

    [Theory]
    [InlineData(3f, 1f, 1f, 0f, 1f)]
    [InlineData(10f, 2f, 0.5f, 0f, 1f)]
    [InlineData(1f, 0.3f, 0.3f, 0f, 3f)]
    [InlineData(4f, 2f, 3f, 2f, 1f)]    // walking on along the floor
    [InlineData(2f, 1f, 1f, -1.5f, 2f)]
    public void A_body_that_comes_to_rest_on_flat_ground_reads_a_vertical_velocity_of_exactly_zero(
        float height, float width, float tall, float walkSpeed, float gravityScale)
    {
        Floor();
        var box = Box("box", new Vector2(0f, height), new Vector2(width, tall), RigidbodyType2D.Dynamic);
        var rb = box.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = gravityScale;
        box.sceneObject.AddComponent<Walker>().speed = walkSpeed;

        int firstZero = -1;
        bool zeroWhileAwake = false;
        for (int frame = 0; frame < 180; frame++)
        {
            Frames(1);
            float vy = rb.velocity.Y;
            // A box that has not begun to fall also reads 0, so a zero counts as the landing only
            // with the bottom within 0.05 of the floor. The rows start the bottom at least 0.85
            // above it.
            if (firstZero < 0 && vy == 0f && box.bounds.min.Y < 0.05f) firstZero = frame;
            if (firstZero >= 0)
            {
                // Once zero has been read, each later frame must read it too, so even a tiny
                // bounce or a remainder left by the solver fails here.
                Assert.Equal(0f, vy);
                zeroWhileAwake |= rb.IsAwake();
            }
        }
        Assert.True(firstZero >= 0, "the box never came to rest");
        // Sleeping zeroes velocities anyway; the landing must read 0 before that.
        Assert.True(zeroWhileAwake);
        Assert.InRange(box.bounds.min.Y, 0f, 0.02f);
        // Each step the floor's friction (0.4 on both colliders) takes μ × weight × step of the walking speed.
        float lost = 0.4f * 9.81f * gravityScale * Time.fixedDeltaTime;
        // The reading follows a step taken after Walker's last write, so one step's friction is
        // missing from it. At speed 2 and gravity scale 1 that is 0.4 × 9.81 × 0.02 = 0.078,
        // leaving 1.922. The sign lets the loss slow a walk to the left as well: -1.5 at scale 2
        // becomes -1.343.
        if (walkSpeed != 0f) Assert.Equal(walkSpeed - MathF.Sign(walkSpeed) * lost, rb.velocity.X, 3);
    }

    [Fact]
    public void A_box_landing_on_a_resting_box_also_reads_zero()
    {
        Floor();
        Box("bottom", new Vector2(0f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic);
        // The sideways shift of 0.2 keeps the top box's centre well over the lower one, so the
        // stack stays up without being perfectly aligned.
        var top = Box("top", new Vector2(0.2f, 3f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        Frames(60);   // a stack settles for a few steps after the landing
        // The box must still be awake, because falling asleep would zero the velocity and the next
        // check would prove nothing about the landing.
        Assert.True(top.IsAwake());
        Assert.Equal(0f, top.velocity.Y);
        // The lower box is one unit tall and half of the upper one adds 0.5, so a perfect stack
        // puts the centre at 1.5. The 0.05 above that allows for the small gaps at the two
        // contacts.
        Assert.InRange(top.position.Y, 1.5f, 1.55f);
    }

    /// <summary>
    /// At 60 the shot covers 1.2 units a step and at 90 it covers 1.8, against a wall 0.1 thick.
    /// Tested only at the ends of steps it would be at 4.8 and then 6.0, or at 3.6 and then 5.4,
    /// and would never touch the wall.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(90f)]
    public void A_small_fast_body_does_not_pass_through_a_thin_wall(float speed)
    {
        Box("wall", new Vector2(5f, 0f), new Vector2(0.1f, 4f));
        var shot = Box("shot", Vector2.Zero, new Vector2(0.2f, 0.2f), RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        shot.gravityScale = 0f;
        shot.velocity = new Vector2(speed, 0f);
        Frames(30);
        // The wall's near face is at 4.95 and the shot is 0.1 from centre to edge, so contact puts
        // its centre at 4.85. The lower limit leaves room for a small rebound.
        Assert.InRange(shot.position.X, 4f, 4.86f);
    }

    [Fact]
    public void Time_scale_zero_stops_the_physics_and_one_resumes_it()
    {
        var rb = Box("falling", new Vector2(0f, 10f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        Frames(10);
        var position = Position(rb);
        var velocity = rb.velocity;
        // The body must already be falling, or the frozen readings below would match even if the
        // time scale did nothing.
        Assert.True(velocity.Y < 0f);

        Time.timeScale = 0f;
        Frames(30);
        Assert.Equal(position, Position(rb));
        // The velocity has to survive the pause as well, so that the fall goes on from the same
        // speed.
        Assert.Equal(velocity, rb.velocity);

        Time.timeScale = 1f;
        Frames(3);
        Assert.True(Position(rb).Y < position.Y);
    }

    /// <summary>
    /// An impulse changes the velocity by impulse / mass, as in 3 / 2 = 1.5. A force is also
    /// multiplied by the step: 50 / 1 × 0.02 = 1, and -100 / 4 × 0.02 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(ForceMode2D.Impulse, 1f, 3f, 4f, 3f, 4f)]
    [InlineData(ForceMode2D.Impulse, 2f, 3f, 4f, 1.5f, 2f)]
    [InlineData(ForceMode2D.Force, 1f, 50f, 0f, 1f, 0f)]     // one step of 0.02 s
    [InlineData(ForceMode2D.Force, 4f, 0f, -100f, 0f, -0.5f)]
    public void Forces_and_impulses_change_the_velocity_by_their_size_over_the_mass(
        ForceMode2D mode, float mass, float fx, float fy, float vx, float vy)
    {
        var rb = Floating(Vector2.Zero);
        rb.mass = mass;
        rb.AddForce(new Vector2(fx, fy), mode);
        OneStep();
        Assert.Equal(vx, rb.velocity.X, 4);
        Assert.Equal(vy, rb.velocity.Y, 4);
        // The step changes the velocity first and then moves the body with the new value, so a
        // single step already shows movement: 1 × 0.02 = 0.02.
        Assert.Equal(vx * Time.fixedDeltaTime, rb.transform.position.X, 4);
        Assert.Equal(vy * Time.fixedDeltaTime, rb.transform.position.Y, 4);

        OneStep();   // a force lasts one step; the body keeps its speed
        Assert.Equal(vx, rb.velocity.X, 4);
        Assert.Equal(vy, rb.velocity.Y, 4);
    }

    [Theory]
    [InlineData(ForceMode2D.Force, 10f, 1.2f)]     // τ / I × step, with I = 1/6 for a unit box of mass 1
    [InlineData(ForceMode2D.Impulse, 2f, 12f)]     // impulse / I
    [InlineData(ForceMode2D.Impulse, -2f, -12f)]
    public void Torque_spins_a_dynamic_body_and_its_transform_turns_with_it(ForceMode2D mode, float torque, float radiansPerSecond)
    {
        var rb = Floating(Vector2.Zero);
        rb.AddTorque(torque, mode);
        OneStep();
        // Aether damps spin by 1 / (1 + step × angular drag).
        float expected = radiansPerSecond / (1f + Time.fixedDeltaTime * rb.angularDrag) * Rotation.Rad2Deg;
        Assert.Equal(expected, rb.angularVelocity, 1);
        Assert.Equal(expected * Time.fixedDeltaTime, rb.rotation, 2);
        // The body's rotation keeps its sign while the transform's angle lies between 0 and 360.
        // The row with torque -2 leaves a small negative angle that the transform reads as a
        // little under 360, hence the wrap.
        Assert.Equal(Rotation.Wrap360(rb.rotation), rb.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void Kinematic_bodies_ignore_impulses_and_frozen_ones_ignore_torque()
    {
        var kinematic = Floating(Vector2.Zero, RigidbodyType2D.Kinematic);
        kinematic.AddForce(new Vector2(5f, 0f), ForceMode2D.Impulse);
        // Placed five units away so that the two boxes do not touch and disturb each other's
        // readings.
        var frozen = Floating(new Vector2(5f, 0f));
        frozen.freezeRotation = true;
        frozen.AddTorque(10f, ForceMode2D.Impulse);
        OneStep();
        Assert.Equal(Vector2.Zero, kinematic.velocity);
        Assert.Equal(0f, frozen.angularVelocity);
        Assert.Equal(0f, frozen.transform.eulerAngles.Z);
    }

    /// <summary>Turns its body each physics step so that its negative right axis points along its flight.</summary>
    sealed class FaceFlight : Component
    {
        Rigidbody2D rb = null!;
        protected override void Awake() => rb = GetComponent<Rigidbody2D>()!;
        protected override void FixedUpdate()
        {
            var v = rb.velocity;
            // Both parts are negated so that the angle is that of the direction opposite to the
            // flight; the right axis then points backwards and its negative forwards. Velocity (0,
            // -3) gives Atan2(3, 0) = 90 degrees, and (3, 3) gives -135, which is 225 once
            // wrapped. The factor turns radians into degrees.
            rb.MoveRotation(MathF.Atan2(-v.Y, -v.X) * 57.29578f);
        }
    }

    [Theory]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(0f, -3f, 90f)]
    [InlineData(0f, 3f, 270f)]
    [InlineData(3f, 3f, 225f)]
    public void Move_rotation_turns_the_body_in_the_step_and_the_transform_follows(float vx, float vy, float degrees)
    {
        var rb = Floating(Vector2.Zero, RigidbodyType2D.Kinematic);
        rb.sceneObject.AddComponent<FaceFlight>();
        rb.velocity = new Vector2(vx, vy);
        Frames(3);   // two steps: the first component stage runs before them
        Assert.Equal(degrees, Rotation.Wrap360(rb.rotation), 3);
        Assert.Equal(degrees, rb.transform.eulerAngles.Z, 3);
        // Turning the body must leave its linear velocity alone, or FaceFlight would work out a
        // different angle in the next step.
        Assert.Equal(new Vector2(vx, vy), rb.velocity);
        Assert.Equal(vx * 2 * Time.fixedDeltaTime, rb.transform.position.X, 4);
    }

    /// <summary>Steps that only move a body and steps that turn it, past half a turn and back, in any mix.</summary>
    [Theory]
    [InlineData(900f, 15)]
    [InlineData(-900f, 15)]
    [InlineData(9000f, 40)]
    public void A_body_sliding_then_spinning_keeps_its_transform_turned_and_placed_with_it(float degreesPerSecond, int spinSteps)
    {
        var rb = Floating(Vector2.Zero, RigidbodyType2D.Kinematic);
        rb.velocity = new Vector2(2f, 0f);
        for (int step = 0; step < 10; step++) OneStep();
        // Ten steps of pure sliding must leave the angle at exactly zero before any turning
        // starts.
        Assert.Equal(0f, rb.transform.eulerAngles.Z);

        // At 900 degrees a second a step turns the body by 18 degrees, so the 15 steps take it
        // past half a turn.
        rb.angularVelocity = degreesPerSecond;
        for (int step = 0; step < spinSteps; step++)
        {
            OneStep();
            // The spin stops after steps 4, 9, 14 and so on and starts again one step later, so
            // steps 5, 10 and so on only slide. This covers the change between the two kinds of
            // step in both directions.
            if (step % 5 == 4) rb.angularVelocity = 0f;
            else if (step % 5 == 0) rb.angularVelocity = degreesPerSecond;
            // Adding 180 before the wrap and taking it off after gives the signed shortest
            // difference. A transform at 359.999 and a body at 0.001 come out as -0.002 instead of
            // nearly a full turn.
            float apart = Rotation.Wrap360(rb.transform.eulerAngles.Z - rb.rotation + 180f) - 180f;
            Assert.True(MathF.Abs(apart) < 0.01f, $"the transform is {apart} degrees off its body");
            Assert.Equal(rb.position.X, rb.transform.position.X, 4);
        }
    }

    [Fact]
    public void Move_position_gets_a_kinematic_body_there_in_one_step_and_keeps_its_velocity()
    {
        var rb = Floating(Vector2.Zero, RigidbodyType2D.Kinematic);
        rb.MovePosition(new Vector2(1f, 0.5f));
        OneStep();
        Assert.Equal(1f, rb.transform.position.X, 4);
        Assert.Equal(0.5f, rb.transform.position.Y, 4);
        // The move must not leave behind the speed that was needed to get there, or the body would
        // drift on in later steps.
        Assert.Equal(Vector2.Zero, rb.velocity);

        rb.MovePosition(new Vector2(50f, 0f));   // further than a step can carry it: a jump
        OneStep();
        Assert.Equal(new Vector2(50f, 0f), rb.position);
    }

    /// <summary>
    /// Twenty-five steps of 0.02 s make half a second, so the expected speed is gravity × scale ×
    /// 0.5: -4 × 0.5 × 0.5 = -1.
    /// </summary>
    [Theory]
    [InlineData(1f, -9.81f, -4.905f)]
    [InlineData(2f, -9.81f, -9.81f)]
    [InlineData(0f, -9.81f, 0f)]
    [InlineData(1f, -5f, -2.5f)]
    [InlineData(0.5f, -4f, -1f)]
    public void Gravity_times_the_gravity_scale_pulls_dynamic_bodies(float gravityScale, float gravityY, float vyAfterHalfASecond)
    {
        Physics2D.gravity = new Vector2(0f, gravityY);
        var rb = Box("falling", new Vector2(0f, 10f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        rb.gravityScale = gravityScale;
        for (int i = 0; i < 25; i++) OneStep();
        Assert.Equal(vyAfterHalfASecond, rb.velocity.Y, 3);
        Assert.Equal(0f, rb.velocity.X);
    }

    [Fact]
    public void Moving_the_transform_of_a_sleeping_body_teleports_and_wakes_it()
    {
        Floor();
        var rb = Box("crate", new Vector2(0f, 0.6f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        Frames(120);
        // The crate has to be asleep here, otherwise the wake-up checked below would prove
        // nothing.
        Assert.False(rb.IsAwake());

        rb.transform.position = new Vector3(3f, 5f, 2f);
        OneStep();
        Assert.True(rb.IsAwake());
        Assert.Equal(3f, rb.position.X, 4);
        // One step of falling from rest takes only 9.81 × 0.02 × 0.02 = 0.004 off the height, so
        // the body is still just below 5.
        Assert.InRange(rb.position.Y, 4.9f, 5f);
        Assert.Equal(2f, rb.transform.position.Z);   // the physics leaves depth alone
        Frames(120);
        Assert.InRange(rb.position.Y, 0.5f, 0.52f);
    }

    /// <summary>The physics writing a falling body's pose back is no move of the game's; a move the game makes right after still is.</summary>
    [Fact]
    public void A_falling_body_follows_the_transform_moves_the_game_makes_between_the_steps_that_move_it()
    {
        var faller = Box("faller", new Vector2(0f, 20f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        for (int step = 1; step <= 10; step++)
        {
            OneStep();
            // This reads the pose the physics has just written and adds to it, so the fall so far
            // is kept and only X is the game's change.
            faller.transform.position += new Vector3(0.5f, 0f, 0f);
            OneStep();
            Assert.Equal(faller.transform.position.X, faller.position.X, 4);
            Assert.Equal(faller.transform.position.Y, faller.position.Y, 4);
            Assert.Equal(faller.position.X, faller.GetComponent<BoxCollider2D>()!.bounds.center.X, 4);
        }
        // The checks in the loop would also pass if a move were dropped from body and transform
        // alike. Ten moves of 0.5 adding up to 5 show that none was lost or counted twice.
        Assert.Equal(5f, faller.position.X, 3);
    }

    /// <summary>
    /// The ways the game may set the transform. The last one sets it again after a further step, so
    /// that the second setting also follows a pose written by the physics.
    /// </summary>
    public enum GameMove { Position, Rotation, LocalPosition, PositionTwiceOverTwoSteps }

    /// <summary>
    /// The physics places a tumbling body's transform each step and nobody reads it back; the game then sets the
    /// transform outright, without reading it first. The body must still go where the game put it.
    /// </summary>
    [Theory]
    [InlineData(GameMove.Position)]
    [InlineData(GameMove.Rotation)]
    [InlineData(GameMove.LocalPosition)]
    [InlineData(GameMove.PositionTwiceOverTwoSteps)]
    public void A_body_follows_the_game_setting_its_transform_right_after_the_physics_placed_it_unread(GameMove move)
    {
        var tumbler = Box("tumbler", new Vector2(0f, 30f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        tumbler.angularVelocity = 200f;
        tumbler.velocity = new Vector2(1f, 0f);
        // The spin and the fall make each step write both a new angle and a new position to the
        // transform before the game sets one of them.
        for (int i = 0; i < 5; i++) OneStep();
        switch (move)
        {
            case GameMove.Position:
                tumbler.transform.position = new Vector3(7f, 12f, 0f);
                break;
            case GameMove.Rotation:
                tumbler.transform.rotation = Rotation.AboutZ(30f);
                break;
            case GameMove.LocalPosition:
                tumbler.transform.localPosition = new Vector3(7f, 12f, 0f);
                break;
            case GameMove.PositionTwiceOverTwoSteps:
                tumbler.transform.position = new Vector3(3f, 12f, 0f);
                OneStep();
                tumbler.transform.position = new Vector3(7f, 12f, 0f);
                break;
        }
        OneStep();
        if (move == GameMove.Rotation)
        {
            // Turned to 30 degrees, then one step of its spin.
            Assert.InRange(tumbler.rotation, 30f, 30f + 200f / 50f + 0.5f);
            return;
        }
        // One step at speed 1 adds 0.02 to the 7, which is lost in rounding to one decimal. The
        // fall built up so far takes about 0.02 off the height of 12.
        Assert.Equal(7f, tumbler.position.X, 1);
        Assert.InRange(tumbler.position.Y, 11.5f, 12f);
        Assert.Equal(tumbler.position.X, tumbler.GetComponent<BoxCollider2D>()!.bounds.center.X, 4);
    }

    [Fact]
    public void Settings_made_on_an_inactive_object_apply_when_it_becomes_active()
    {
        var obj = new SceneObject("dormant");
        // The object is switched off before the body is added, so the values below are set while
        // the body is not yet taking part in the physics.
        obj.SetActive(false);
        var rb = obj.AddComponent<Rigidbody2D>();
        obj.AddComponent<BoxCollider2D>();
        rb.gravityScale = 0f;
        rb.velocity = new Vector2(2f, 0f);
        rb.angularVelocity = 90f;

        obj.SetActive(true);
        for (int i = 0; i < 10; i++) OneStep();
        Assert.Equal(0.4f, rb.position.X, 3);
        Assert.Equal(0f, rb.position.Y, 4);
        // 0.2 seconds at 90 degrees a second make 18. Rounding to whole degrees leaves room for
        // the angular drag.
        Assert.Equal(18f, rb.rotation, 0);
    }

    [Fact]
    public void The_moving_bodies_are_the_awake_and_disturbed_ones_in_the_order_they_joined()
    {
        Floor();
        var first = Box("first", new Vector2(0f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        var second = Box("second", new Vector2(3f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        Box("third", new Vector2(6f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic);
        // Long enough for all three boxes to fall asleep, so that the list starts out empty.
        Frames(240);
        Assert.Empty(Physics2D.movingBodies);

        second.AddForce(new Vector2(1f, 0f), ForceMode2D.Impulse);
        first.position = new Vector2(-2f, 0.5f);
        // The second box is disturbed before the first, yet the first comes first in the list,
        // which shows the order of joining. The third was left alone and must be missing, and no
        // step is needed for the list to be up to date.
        Assert.Equal([first, second], Physics2D.movingBodies);
    }
}
