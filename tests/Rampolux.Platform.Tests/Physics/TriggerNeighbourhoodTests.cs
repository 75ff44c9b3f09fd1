/*
 * Checks that a trigger reports an overlap once when it begins, stays quiet while it lasts and
 * reports again after the pair has parted, mainly for pairs at rest. Each test builds a scene from
 * Box and Floor, attaches TriggerLog components, runs frames and compares the names gathered in
 * enters. That list accumulates over a scene, so an expectation holds the whole history and not
 * just the latest event. Where a resting pair is needed, frames run before the change, so that the
 * change alone accounts for the next enter.
 */
using System.Numerics;
using Rampolux.Platform.Physics;

namespace Rampolux.Platform.Tests.Physics;

/// <summary>
/// Triggers keep the overlaps of a still neighbourhood from step to step: these scenes change one
/// thing at a time next to a pair that rests, and check that the change is seen, once.
/// </summary>
public class TriggerNeighbourhoodTests : PhysicsTest
{
    /// <summary>A box resting on the floor inside a still trigger; both hear of the overlap once.</summary>
    (TriggerLog zone, TriggerLog crate) CrateAtRestInZone()
    {
        Floor();
        var zone = Box("zone", new Vector2(0f, 1f), new Vector2(3f, 2f), trigger: true).sceneObject.AddComponent<TriggerLog>();
        var crate = Box("crate", new Vector2(0f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic).sceneObject.AddComponent<TriggerLog>();
        // Long enough for the crate to fall asleep. The assertions below make sleep and a single
        // enter on each side preconditions, so callers can put any later enter down to their own
        // change.
        Frames(120);
        Assert.False(crate.GetComponent<Rigidbody2D>()!.IsAwake());
        Assert.Equal(["crate"], zone.enters);
        Assert.Equal(["zone"], crate.enters);
        return (zone, crate);
    }

    [Fact]
    public void A_body_that_walks_into_a_still_trigger_enters_once_while_it_stays_and_again_when_it_comes_back()
    {
        Floor();
        var zone = Box("zone", new Vector2(0f, 1f), new Vector2(2f, 2f), trigger: true).sceneObject.AddComponent<TriggerLog>();
        // The zone spans x from -1 to 1 and the walker is 0.5 wide, so they overlap while its
        // centre is between -1.25 and 1.25. Starting at -3, it has 1.75 units to go before the
        // first enter.
        var walker = Box("walker", new Vector2(-3f, 0.5f), new Vector2(0.5f, 1f), RigidbodyType2D.Kinematic);
        var body = walker.GetComponent<Rigidbody2D>()!;
        body.velocity = new Vector2(2f, 0f);
        Frames(90);    // walks in
        body.velocity = Vector2.Zero;
        Frames(60);    // stands inside
        Assert.Equal(["walker"], zone.enters);

        // The walker must get past x = 1.25 before it turns round. If it turned while still
        // inside, there would be no parting and so no second enter.
        body.velocity = new Vector2(2f, 0f);
        Frames(120);   // out on the far side
        body.velocity = new Vector2(-2f, 0f);
        Frames(90);    // back in
        Assert.Equal(["walker", "walker"], zone.enters);
    }

    [Fact]
    public void A_trigger_moved_by_its_transform_into_a_sleeping_body_and_out_enters_each_time()
    {
        Floor();
        var crate = Box("crate", new Vector2(0f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic).sceneObject.AddComponent<TriggerLog>();
        var sweep = Box("sweep", new Vector2(-4f, 0.5f), new Vector2(0.5f, 0.5f), trigger: true);
        Frames(120);
        Assert.False(crate.GetComponent<Rigidbody2D>()!.IsAwake());

        for (int pass = 0; pass < 2; pass++)
        {
            // Eighty moves of 0.1 carry the trigger from x = -4 to 4. It overlaps the crate only
            // while its centre is within 0.75 of zero, so one pass gives one enter although
            // several steps are spent inside. A frame runs after each move so that the places in
            // between are simulated.
            for (int i = 0; i < 80; i++)
            {
                sweep.transform.position += new Vector3(0.1f, 0f, 0f);
                Frames(1);
            }
            // The way back is a single jump between two places clear of the crate, so it adds no
            // enter of its own. The two frames let the new place take effect before the next pass.
            sweep.transform.position = new Vector3(-4f, 0.5f, 0f);
            Frames(2);
        }
        Assert.Equal(["sweep", "sweep"], crate.enters);
    }

    /// <summary>
    /// The ways in which a body can come to lie in the trigger's path: there from the start, or
    /// brought there by a change of position, size, enabled state or collider.
    /// </summary>
    public enum Target { SleepingBox, StillKinematic, KinematicTeleportedThere, KinematicGrownIntoThePath, BodySwitchedOnThere, KinematicGivenItsColliderLate }

    [Theory]
    [InlineData(Target.SleepingBox)]
    [InlineData(Target.StillKinematic)]
    [InlineData(Target.KinematicTeleportedThere)]
    [InlineData(Target.KinematicGrownIntoThePath)]
    [InlineData(Target.BodySwitchedOnThere)]
    [InlineData(Target.KinematicGivenItsColliderLate)]
    public void A_trigger_carried_across_a_body_meets_it_however_the_body_got_there(Target target)
    {
        Floor();
        var type = target == Target.SleepingBox ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic;
        // The teleported body waits far from the path, so that nothing near the trigger's route
        // knows of it until its position is set.
        var start = target == Target.KinematicTeleportedThere ? new Vector2(-30f, 5f) : new Vector2(0f, 0.5f);
        BoxCollider2D box;
        if (target == Target.KinematicGivenItsColliderLate)
        {
            var obj = new SceneObject("box");
            obj.transform.position = new Vector3(start, 0f);
            obj.AddComponent<Rigidbody2D>().bodyType = type;
            Frames(120);   // asleep before the collider comes
            box = obj.AddComponent<BoxCollider2D>();
        }
        else box = Box("box", start, target == Target.KinematicGrownIntoThePath ? new Vector2(1f, 0.1f) : Vector2.One, type);
        var log = box.sceneObject.AddComponent<TriggerLog>();
        // Switched off before any frame has run with this collider, so the body first takes part
        // when it is enabled below.
        if (target == Target.BodySwitchedOnThere) box.GetComponent<Rigidbody2D>()!.enabled = false;
        var carried = Box("carried", new Vector2(-4f, 1f), new Vector2(0.5f, 0.5f), trigger: true);
        Frames(120);

        // The three targets without a case are already in place. The others change only now, after
        // 120 frames of stillness, so the change itself has to be noticed.
        switch (target)
        {
            case Target.KinematicTeleportedThere:
                box.GetComponent<Rigidbody2D>()!.position = new Vector2(0f, 0.5f);
                break;
            case Target.KinematicGrownIntoThePath:
                // At height 4 the box spans y from -1.5 to 2.5 and covers the trigger's whole
                // height.
                box.size = new Vector2(1f, 4f);
                break;
            case Target.BodySwitchedOnThere:
                box.GetComponent<Rigidbody2D>()!.enabled = true;
                break;
        }
        for (int i = 0; i < 80; i++)
        {
            carried.transform.position += new Vector3(0.1f, 0f, 0f);
            Frames(1);
        }
        Assert.Equal(["carried"], log.enters);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_carried_trigger_hears_of_a_fast_body_in_the_step_they_begin_to_overlap(float speed)
    {
        // The body's leading edge starts at x = -10.5 and the trigger's left edge at -0.25, so a
        // gap of 10.25 units closes at the given speed, less the little the trigger moves away.
        var rushing = Box("rushing", new Vector2(-12f, 1f), new Vector2(3f, 1f), RigidbodyType2D.Kinematic);
        rushing.GetComponent<Rigidbody2D>()!.velocity = new Vector2(speed, 0f);
        var carried = Box("carried", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), trigger: true);
        var log = carried.sceneObject.AddComponent<TriggerLog>();
        bool met = false;
        for (int step = 0; step < 40 && !met; step++)
        {
            carried.transform.position += new Vector3(0.05f, 0f, 0f);
            Engine.Step(Time.fixedDeltaTime);
            // Comparing these two edges is enough because the body comes from the left and the
            // loop stops at the first crossing. The log is compared in every step, so an enter
            // that came a step early or late would fail.
            met = rushing.bounds.max.X > carried.bounds.min.X;
            Assert.Equal(met ? ["rushing"] : [], log.enters);
        }
        // Without this the test would also pass if the two never met within 40 steps.
        Assert.True(met);
    }

    public enum Interruption { ColliderSwitchedOff, ObjectDeactivated, LayerLeftAndBack, CollisionTurnedOffAndOn }

    [Theory]
    [InlineData(Interruption.ColliderSwitchedOff)]
    [InlineData(Interruption.ObjectDeactivated)]
    [InlineData(Interruption.LayerLeftAndBack)]
    [InlineData(Interruption.CollisionTurnedOffAndOn)]
    public void An_interrupted_overlap_of_a_still_pair_enters_again_once(Interruption interruption)
    {
        // Has no effect while both objects are on their default layer. It matters only to the
        // cases that move the zone to Enemy and the crate to Ground.
        Layers.SetCollision(Enemy, Ground, false);
        var (zone, crate) = CrateAtRestInZone();
        var trigger = zone.GetComponent<BoxCollider2D>()!;

        switch (interruption)
        {
            case Interruption.ColliderSwitchedOff:
                trigger.enabled = false;
                Frames(3);
                trigger.enabled = true;
                break;
            case Interruption.ObjectDeactivated:
                zone.sceneObject.SetActive(false);
                Frames(3);
                zone.sceneObject.SetActive(true);
                break;
            case Interruption.LayerLeftAndBack:
                // Both layers change before the next frame, so no step sees just one of them
                // changed. The three frames then let the overlap end.
                zone.sceneObject.layer = Enemy;
                crate.sceneObject.layer = Ground;
                Frames(3);
                // Only the zone goes back. The crate stays on Ground, which collides with layer 0,
                // so the pair may overlap again.
                zone.sceneObject.layer = 0;
                break;
            case Interruption.CollisionTurnedOffAndOn:
                zone.sceneObject.layer = Enemy;
                crate.sceneObject.layer = Ground;
                Frames(3);
                // Collision is turned on twice in this case, and each time starts a new overlap:
                // one enter from the setup and two from here make three.
                Layers.SetCollision(Enemy, Ground, true);
                Frames(3);
                Layers.SetCollision(Enemy, Ground, false);
                Frames(3);
                Layers.SetCollision(Enemy, Ground, true);
                break;
        }
        Frames(3);
        // The extra frames give a repeated enter time to show up, since the pair goes on
        // overlapping.
        Frames(30);
        string[] expected = interruption == Interruption.CollisionTurnedOffAndOn ? ["crate", "crate", "crate"] : ["crate", "crate"];
        Assert.Equal(expected, zone.enters);
        Assert.Equal(expected.Length, crate.enters.Count);
    }

    [Fact]
    public void A_trigger_destroyed_while_overlapping_is_heard_of_no_more()
    {
        var (zone, crate) = CrateAtRestInZone();
        SceneObject.Destroy(zone.sceneObject);
        Frames(30);
        Assert.Single(crate.enters);

        // A new trigger in the same place must find the crate afresh, and the crate's history must
        // show it after the destroyed one.
        var again = Box("again", new Vector2(0f, 1f), new Vector2(3f, 2f), trigger: true).sceneObject.AddComponent<TriggerLog>();
        Frames(3);
        Assert.Equal(["crate"], again.enters);
        Assert.Equal(["zone", "again"], crate.enters);
    }

    [Fact]
    public void A_still_trigger_resized_to_reach_a_sleeping_body_enters_and_enters_again_after_shrinking_away()
    {
        Floor();
        var crate = Box("crate", new Vector2(3f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic).sceneObject.AddComponent<TriggerLog>();
        var zone = Box("zone", new Vector2(0f, 1f), new Vector2(2f, 2f), trigger: true);
        Frames(120);
        Assert.Empty(crate.enters);

        // The crate spans x from 2.5 to 3.5. At width 6 the zone reaches x = 3 and overlaps it by
        // half a unit; at width 2 it ends at 1.
        zone.size = new Vector2(6f, 2f);
        Frames(3);
        Assert.Equal(["zone"], crate.enters);
        zone.size = new Vector2(2f, 2f);
        Frames(3);
        // The shift puts the zone at 1.5 to 3.5, over the crate again. The frames run after
        // shrinking are what make this a second overlap, as they include steps with the two apart.
        zone.offset = new Vector2(2.5f, 0f);
        Frames(3);
        Assert.Equal(["zone", "zone"], crate.enters);
    }

    [Theory]
    [InlineData(true)]    // two triggers overlapping each other
    [InlineData(false)]   // a solid body that jumps far away in one step, so the trigger is no longer near it
    public void A_pair_enters_once_while_still_and_again_after_parting(bool visitorIsTrigger)
    {
        var still = Box("still", Vector2.Zero, Vector2.One, trigger: true).sceneObject.AddComponent<TriggerLog>();
        var visitor = Box("visitor", new Vector2(0.6f, 0f), Vector2.One, RigidbodyType2D.Kinematic, trigger: visitorIsTrigger);
        var log = visitor.sceneObject.AddComponent<TriggerLog>();
        Frames(30);
        Assert.Equal(["visitor"], still.enters);
        Assert.Equal(["still"], log.enters);

        var body = visitor.GetComponent<Rigidbody2D>()!;
        // Setting the position jumps without passing through places between. At x = 5 the unit
        // boxes are 4 units apart; at 0.6 or -0.6 they overlap by 0.4.
        body.position = new Vector2(5f, 0f);
        Frames(3);
        body.position = new Vector2(-0.6f, 0f);
        Frames(30);
        Assert.Equal(["visitor", "visitor"], still.enters);
        Assert.Equal(["still", "still"], log.enters);
    }

    [Fact]
    public void Enters_of_one_step_come_in_the_order_the_triggers_joined_the_world()
    {
        // Joined in an order unlike their places and their names, so neither explains the order heard.
        string[] joined = ["middle", "right", "left"];
        float[] at = [0f, 1.5f, -1.5f];
        for (int i = 0; i < joined.Length; i++) Box(joined[i], new Vector2(at[i], 0f), Vector2.One, trigger: true);
        // The runner is 4 wide, so at the origin it covers x from -2 to 2 and with it all three
        // boxes. It waits at y = 6 until they have joined, so none is entered early.
        var runner = Box("runner", new Vector2(0f, 6f), new Vector2(4f, 0.5f), RigidbodyType2D.Kinematic);
        var log = runner.sceneObject.AddComponent<TriggerLog>();
        Frames(3);

        runner.GetComponent<Rigidbody2D>()!.position = Vector2.Zero;   // lands on all three in one step
        Frames(2);
        Assert.Equal(joined, log.enters);
    }
}
