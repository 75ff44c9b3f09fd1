/*
 * Checks which pairs of colliders produce a trigger enter, and that both objects hear of it once
 * for each overlap. Many tests start from Crossing, which sends a mover through a resting box at a
 * known speed, so the number of frames run decides whether the mover is before, inside or beyond
 * it. The others place boxes directly to try static pairs, a change to trigger at run time and
 * callbacks that interfere with delivery. Enters are read from TriggerLog components and
 * accumulate through a test.
 */
using System.Numerics;
using Rampolux.Platform.Physics;

namespace Rampolux.Platform.Tests.Physics;

public class TriggerTests : PhysicsTest
{
    /// <summary>A mover passes through a resting box at 3 units per second: overlapping from about 0.42 s to 0.92 s.</summary>
    (TriggerLog mover, TriggerLog resting) Crossing(RigidbodyType2D moverType, bool moverTrigger, RigidbodyType2D? restingType, bool restingTrigger)
    {
        // The half widths 0.25 and 0.5 add up to 0.75, so the boxes overlap while the mover's
        // centre is between -0.75 and 0.75. From -2 that is 1.25 to 2.75 units of travel, which at
        // speed 3 gives the times above.
        var mover = Box("mover", new Vector2(-2f, 0f), new Vector2(0.5f, 0.5f), moverType, trigger: moverTrigger);
        var rb = mover.GetComponent<Rigidbody2D>()!;
        // Without gravity a dynamic mover keeps to the line y = 0 just as a kinematic one does.
        rb.gravityScale = 0f;
        rb.velocity = new Vector2(3f, 0f);
        var resting = Box("resting", Vector2.Zero, Vector2.One, restingType, trigger: restingTrigger);
        // The logs are attached before any frame runs, so they miss nothing.
        return (mover.sceneObject.AddComponent<TriggerLog>(), resting.sceneObject.AddComponent<TriggerLog>());
    }

    /// <summary>
    /// The columns are the arguments of Crossing in order. Each row has a moving body and at least
    /// one trigger, which is what an enter needs here; a null resting type is the static case.
    /// </summary>
    public static TheoryData<RigidbodyType2D, bool, RigidbodyType2D?, bool> EnteringPairs => new()
    {
        { RigidbodyType2D.Dynamic, false, null, true },                          // solid body into a static trigger
        { RigidbodyType2D.Dynamic, true, null, false },                          // trigger body into a static wall
        { RigidbodyType2D.Kinematic, true, RigidbodyType2D.Kinematic, false },   // Aether has no contact for these
        { RigidbodyType2D.Kinematic, false, RigidbodyType2D.Kinematic, true },
        { RigidbodyType2D.Kinematic, true, RigidbodyType2D.Kinematic, true },
        { RigidbodyType2D.Kinematic, true, null, false },
        { RigidbodyType2D.Kinematic, false, null, true },
        { RigidbodyType2D.Kinematic, true, null, true },
        { RigidbodyType2D.Dynamic, true, null, true },
    };

    [Theory]
    [MemberData(nameof(EnteringPairs))]
    public void An_overlap_start_is_delivered_once_to_both_objects(RigidbodyType2D moverType, bool moverTrigger, RigidbodyType2D? restingType, bool restingTrigger)
    {
        var (mover, resting) = Crossing(moverType, moverTrigger, restingType, restingTrigger);

        // The frame counts follow the crossing times: not yet touching after 20, inside after 40
        // and out again by 80.
        Frames(20);
        Assert.Empty(mover.enters);
        Frames(20);   // inside
        Assert.Equal(["resting"], mover.enters);
        Assert.Equal(["mover"], resting.enters);
        Frames(40);   // out on the other side
        Assert.Single(mover.enters);

        // Coming back is a new overlap.
        mover.GetComponent<Rigidbody2D>()!.velocity = new Vector2(-3f, 0f);
        Frames(60);
        Assert.Equal(["resting", "resting"], mover.enters);
        Assert.Equal(["mover", "mover"], resting.enters);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic, false)]   // two solid colliders have no trigger contact
    [InlineData(RigidbodyType2D.Dynamic, false)]
    public void Solid_pairs_get_no_enter(RigidbodyType2D moverType, bool restingTrigger)
    {
        // Sixty frames cover the time of the crossing, so the empty lists mean that an overlap
        // went unreported, not that the boxes had yet to meet.
        var (mover, resting) = Crossing(moverType, false, RigidbodyType2D.Kinematic, restingTrigger);
        Frames(60);
        Assert.Empty(mover.enters);
        Assert.Empty(resting.enters);
    }

    [Fact]
    public void Static_triggers_do_not_touch_each_other()
    {
        // The two boxes overlap by half a unit, but neither has a body that could move, unlike the
        // pairs that do get an enter.
        var a = Box("a", Vector2.Zero, Vector2.One, trigger: true).sceneObject.AddComponent<TriggerLog>();
        var b = Box("b", new Vector2(0.5f, 0f), Vector2.One, trigger: true).sceneObject.AddComponent<TriggerLog>();
        Frames(10);
        Assert.Empty(a.enters);
        Assert.Empty(b.enters);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic)]
    [InlineData(RigidbodyType2D.Kinematic)]
    public void Layers_that_do_not_collide_get_no_enter(RigidbodyType2D moverType)
    {
        Layers.SetCollision(Enemy, Ground, false);
        var (mover, resting) = Crossing(moverType, true, RigidbodyType2D.Kinematic, false);
        // The layers are set before the first frame, so no step runs with the pair on layers that
        // collide.
        mover.sceneObject.layer = Enemy;
        resting.sceneObject.layer = Ground;
        Frames(60);
        Assert.Empty(mover.enters);

        Layers.SetCollision(Enemy, Ground, true);
        // The mover is past the box by now but keeps its velocity, so putting it back at the start
        // repeats the crossing with collision allowed. The single enter comes from this second
        // pass.
        mover.GetComponent<Rigidbody2D>()!.position = new Vector2(-2f, 0f);
        Frames(60);
        Assert.Single(mover.enters);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic)]
    [InlineData(RigidbodyType2D.Kinematic)]
    public void Switching_a_collider_off_ends_its_overlap_so_switching_it_on_inside_enters_again(RigidbodyType2D moverType)
    {
        var (mover, resting) = Crossing(moverType, true, RigidbodyType2D.Kinematic, false);
        Frames(50);
        // Stopping the mover inside the box keeps the pair overlapping from here on, so each
        // further enter must come from switching something off and on.
        mover.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        Assert.Single(resting.enters);

        var collider = mover.GetComponent<BoxCollider2D>()!;
        collider.enabled = false;
        Frames(3);
        collider.enabled = true;
        Frames(3);
        Assert.Equal(2, resting.enters.Count);

        // The same is done to the whole object and then to its body alone. Each adds one enter to
        // the total, which runs 1, 2, 3, 4.
        mover.sceneObject.SetActive(false);
        Frames(3);
        mover.sceneObject.SetActive(true);
        Frames(3);
        Assert.Equal(3, resting.enters.Count);

        var body = mover.GetComponent<Rigidbody2D>()!;
        body.enabled = false;
        Frames(1);
        body.enabled = true;
        Frames(3);
        Assert.Equal(4, resting.enters.Count);
    }

    [Fact]
    public void A_resting_box_made_a_trigger_falls_through_the_floor_and_both_hear_of_the_overlap()
    {
        var floor = Floor().sceneObject.AddComponent<TriggerLog>();
        var box = Box("crate", new Vector2(0f, 1f), Vector2.One, RigidbodyType2D.Dynamic);
        // The box lands and settles while both colliders are solid, which gives contact but no
        // trigger enter. Its resting height is the mark that the fall is measured from.
        Frames(90);
        Assert.Empty(floor.enters);
        float resting = box.transform.position.Y;

        box.isTrigger = true;
        // The resting box has to start falling again without any push. Dropping more than half a
        // unit below its resting height shows that the floor no longer holds it.
        Frames(30);
        Assert.True(box.transform.position.Y < resting - 0.5f);
        Assert.Equal(["crate"], floor.enters);
    }

    [Fact]
    public void An_object_that_a_callback_switched_off_gets_no_further_enters_from_the_same_step_but_its_partner_hears_of_the_first()
    {
        var shot = Box("shot", new Vector2(0f, 5f), new Vector2(0.2f, 0.2f), RigidbodyType2D.Kinematic, trigger: true);
        var log = shot.sceneObject.AddComponent<TriggerLog>();
        log.deactivateOnEnter = true;
        // The two walls overlap between x = -0.1 and 0.1, exactly the width of the shot, so
        // landing at the origin touches both in the same step.
        var first = Box("first", new Vector2(-0.4f, 0f), Vector2.One).sceneObject.AddComponent<TriggerLog>();
        var second = Box("second", new Vector2(0.4f, 0f), Vector2.One).sceneObject.AddComponent<TriggerLog>();
        Frames(2);

        shot.GetComponent<Rigidbody2D>()!.position = Vector2.Zero;   // lands on both at once
        Frames(2);

        Assert.Single(log.enters);
        // The sum leaves open which wall comes first. It requires that one hears of the shot and
        // that the other does not, since the shot is switched off by then.
        Assert.Equal(1, first.enters.Count + second.enters.Count);
        Assert.False(shot.sceneObject.activeSelf);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_others_still_get_the_enter()
    {
        var (mover, resting) = Crossing(RigidbodyType2D.Kinematic, true, null, false);
        // The thrower sits between two logs on the same object, so the later log shows whether
        // delivery goes on past the exception, and the resting box shows the same for the partner.
        mover.sceneObject.AddComponent<Thrower>();
        var after = mover.sceneObject.AddComponent<TriggerLog>();
        Frames(60);
        Assert.Single(after.enters);
        Assert.Single(resting.enters);
        Assert.Equal(1, Log.Exceptions);
        Assert.True(Log.Contains("mover", LogLevel.Exception));
        Assert.Single(caught);
        // The exception is expected, so it is taken out of the list once it has been counted.
        caught.Clear();
    }

    sealed class Thrower : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
