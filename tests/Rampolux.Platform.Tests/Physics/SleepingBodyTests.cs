/*
 * Lets dynamic crates fall asleep, disturbs them in different ways, and checks which of them wake
 * and whether their transforms keep up. Apart from the last test, which kicks crates at intervals,
 * the tests assert that the crates sleep before the disturbance that matters, since an awake crate
 * would prove nothing about waking. They then advance in small steps and look after each one,
 * because a woken crate may be asleep again soon after. EnterWitness sits on a crate and records,
 * from inside the trigger callback, a state that cannot be read between steps.
 */
using System.Numerics;
using Rampolux.Platform.Physics;

namespace Rampolux.Platform.Tests.Physics;

/// <summary>
/// Sleeping bodies are left out of the layer's per-step work until something wakes them. Whatever
/// wakes a body (a push through a chain of contacts, a move of its transform, a force, a new shape
/// nearby), its transform must follow it again from that step on.
/// </summary>
public class SleepingBodyTests : PhysicsTest
{
    public enum Disturbance { DroppedOnTop, PushedFromTheSide, StackBaseMovedByTransform, BaseKicked, FloorPieceMovedAway }

    [Theory]
    [InlineData(Disturbance.DroppedOnTop)]
    [InlineData(Disturbance.PushedFromTheSide)]
    [InlineData(Disturbance.StackBaseMovedByTransform)]
    [InlineData(Disturbance.BaseKicked)]
    [InlineData(Disturbance.FloorPieceMovedAway)]
    public void Every_body_a_disturbance_wakes_is_followed_by_its_transform(Disturbance disturbance)
    {
        Floor();
        // The ledge's top is at 0.25 + 0.25 = 0.5, so the perched box centred at y = 1 rests on it
        // with its bottom at 0.5.
        var ledge = Box("ledge", new Vector2(3f, 0.25f), new Vector2(1f, 0.5f), layer: Ground);
        var stack = new List<Rigidbody2D>();
        // Unit crates centred at 0.5, 1.5, 2.5 and 3.5 touch face to face, so a push on one can
        // pass to the others through their contacts.
        for (int i = 0; i < 4; i++) stack.Add(Box($"crate{i}", new Vector2(0f, 0.5f + i), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!);
        var perched = Box("perched", new Vector2(3f, 1f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        // The perched box joins the list so that the sleep, follow and movement checks below cover
        // it too, although it stands apart from the stack.
        stack.Add(perched);
        Frames(240);
        Assert.All(stack, body => Assert.False(body.IsAwake()));
        // Taken while the bodies sleep, in the order of the list: before[i] belongs to stack[i] in
        // the movement check at the end.
        var before = stack.Select(Position).ToArray();

        switch (disturbance)
        {
            case Disturbance.DroppedOnTop:
                // The weight's bottom starts at 5.5 and the stack's top is at 4, so it falls 1.5
                // before it hits, a little off centre.
                Box("weight", new Vector2(0.3f, 6f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!.mass = 20f;
                break;
            case Disturbance.PushedFromTheSide:
                // The pusher's right face is at -2.5 and the stack's left face at -0.5, so at
                // speed 2 it arrives after about one second of simulated time.
                var pusher = Box("pusher", new Vector2(-3f, 0.5f), Vector2.One, RigidbodyType2D.Kinematic).GetComponent<Rigidbody2D>()!;
                pusher.velocity = new Vector2(2f, 0f);
                break;
            case Disturbance.StackBaseMovedByTransform:
                // The base now spans x = 0.1 to 1.1, so the centre of the crate above, at x = 0,
                // is no longer over it.
                stack[0].transform.position += new Vector3(0.6f, 0f, 0f);
                break;
            case Disturbance.BaseKicked:
                stack[0].AddForce(new Vector2(8f, 0f), ForceMode2D.Impulse);
                break;
            case Disturbance.FloorPieceMovedAway:
                // Nothing touches the perched box here; it has to wake because its support is
                // gone.
                ledge.transform.position = new Vector3(10f, 0.25f, 0f);
                break;
        }

        bool anyMoved = false;
        for (int step = 0; step < 100; step++)
        {
            // Stepping one fixed step at a time lets the comparison catch a transform that lags
            // for a single step and catches up later.
            Engine.Step(Time.fixedDeltaTime);
            foreach (var body in stack)
            {
                var transformAt = Position(body);
                Assert.Equal(body.position.X, transformAt.X, 5);
                Assert.Equal(body.position.Y, transformAt.Y, 5);
            }
        }
        // The threshold of 0.05 keeps slight settling from counting as movement.
        for (int i = 0; i < stack.Count; i++) anyMoved |= Vector2.Distance(before[i], Position(stack[i])) > 0.05f;
        // Without this the loop above would pass even if the bodies had slept through the
        // disturbance, as a resting transform matches its body trivially.
        Assert.True(anyMoved, "the disturbance moved nothing");
        // The box starts at y = 1 and lies at about 0.5 once on the floor, so 0.6 tells a finished
        // fall from a box still hanging in the air.
        if (disturbance == Disturbance.FloorPieceMovedAway) Assert.True(Position(perched).Y < 0.6f, "the perched box did not fall");
    }

    /// <summary>
    /// Each value selects both the starting place of the zone and the movement made once the crate
    /// sleeps.
    /// </summary>
    public enum Neighbour
    {
        TriggerCarriedOntoIt, TriggerCarriedPastHighAbove, TriggerCarriedAwayFromIt, TriggerLeftStandingOnIt, TriggerGrownToReachIt,
        KinematicTriggerDrivenThroughIt, LedgeUnderItMovedAway, BlockMovedAgainstIt, TriggerCarriedBackAfterItSleptAgain,
    }

    /// <summary>
    /// What wakes a sleeping crate: static shapes moved where it lies, and triggers carried by their transforms onto it;
    /// nothing else near it (a trigger pushes nothing, so one leaving it or passing by changes nothing for it).
    /// </summary>
    [Theory]
    [InlineData(Neighbour.TriggerCarriedOntoIt, true)]
    [InlineData(Neighbour.TriggerCarriedPastHighAbove, false)]
    [InlineData(Neighbour.TriggerCarriedAwayFromIt, false)]
    [InlineData(Neighbour.TriggerLeftStandingOnIt, false)]
    [InlineData(Neighbour.TriggerGrownToReachIt, true)]
    [InlineData(Neighbour.KinematicTriggerDrivenThroughIt, false)]
    [InlineData(Neighbour.LedgeUnderItMovedAway, true)]
    [InlineData(Neighbour.BlockMovedAgainstIt, true)]
    [InlineData(Neighbour.TriggerCarriedBackAfterItSleptAgain, true)]
    public void A_sleeping_crate_is_woken_only_by_shapes_moved_where_it_lies(Neighbour neighbour, bool woken)
    {
        Floor();
        var ledge = Box("ledge", new Vector2(0f, 0.25f), new Vector2(2f, 0.5f), layer: Ground);
        // Resting on the ledge, the crate spans x = -0.5 to 0.5 and y = 0.5 to 1.5; the distances
        // in the cases below are measured from these faces.
        var crate = Box("crate", new Vector2(0f, 1f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        // A zone that starts at x = -3 has its right edge at -2.75, which is 2.25 short of the
        // crate. The one high above has its bottom at 4.75, far over the crate's top at 1.5.
        BoxCollider2D zone = neighbour switch
        {
            Neighbour.TriggerCarriedPastHighAbove => Box("zone", new Vector2(-3f, 5f), new Vector2(0.5f, 0.5f), trigger: true),
            Neighbour.TriggerCarriedAwayFromIt or Neighbour.TriggerLeftStandingOnIt => Box("zone", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), trigger: true),
            Neighbour.TriggerGrownToReachIt => Box("zone", new Vector2(-3f, 1f), new Vector2(0.5f, 0.5f), trigger: true),
            Neighbour.KinematicTriggerDrivenThroughIt => Box("zone", new Vector2(-3f, 1f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic, trigger: true),
            Neighbour.BlockMovedAgainstIt => Box("block", new Vector2(-3f, 1.5f), Vector2.One, layer: Ground),
            _ => Box("zone", new Vector2(-3f, 1f), new Vector2(0.5f, 0.5f), trigger: true),
        };
        Frames(120);
        Assert.False(crate.IsAwake());

        // Woken for a step is woken: a trigger pushes nothing, so the crate may fall asleep again at once.
        bool wasWoken = false;
        // Samples after each frame and accumulates into wasWoken, so a crate awake for one frame
        // in the middle of a run still counts.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Frames(1);
                wasWoken |= crate.IsAwake();
            }
        }
        // Moves the zone through its transform, not by a velocity, with a frame after each move;
        // the total distance is dx times frames.
        void Carry(float dx, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                zone.transform.position += new Vector3(dx, 0f, 0f);
                Run(1);
            }
        }
        switch (neighbour)
        {
            case Neighbour.TriggerCarriedOntoIt:
            case Neighbour.TriggerCarriedPastHighAbove:
                // Thirty moves of 0.1 bring the zone from x = -3 to 0. At the crate's height its
                // right edge reaches the crate after 2.25, around the 23rd move.
                Carry(0.1f, 30);
                break;
            case Neighbour.TriggerCarriedAwayFromIt:
                // The zone starts inside the crate and ends at x = 1 with its left edge at 0.75,
                // clear of the crate's face at 0.5.
                Carry(0.1f, 10);
                break;
            case Neighbour.TriggerLeftStandingOnIt:
                Run(10);
                break;
            case Neighbour.TriggerGrownToReachIt:
                // Six wide about x = -3, the zone now reaches from -6 to 0 and covers the left
                // half of the crate without its transform having moved.
                zone.size = new Vector2(6f, 0.5f);
                Run(1);
                break;
            case Neighbour.KinematicTriggerDrivenThroughIt:
                // Here the physics step moves the trigger by its velocity; it covers the 2.25 to
                // the crate in 0.375 seconds.
                zone.GetComponent<Rigidbody2D>()!.velocity = new Vector2(6f, 0f);
                Run(30);
                break;
            case Neighbour.LedgeUnderItMovedAway:
                ledge.transform.position = new Vector3(10f, 0.25f, 0f);
                Run(2);
                break;
            case Neighbour.BlockMovedAgainstIt:
                // The block's right face lands at x = -0.5, exactly on the crate's left face, and
                // the two share the heights from 1 to 1.5.
                zone.transform.position = new Vector3(-1f, 1.5f, 0f);
                Run(2);
                break;
            case Neighbour.TriggerCarriedBackAfterItSleptAgain:
                // Sixty moves take the zone from x = -3 to 3. The wake on this first pass is
                // expected, so the flag is cleared once the crate sleeps again and only the way
                // back is judged.
                Carry(0.1f, 60);   // over it and past it
                Frames(120);
                Assert.False(crate.IsAwake());
                wasWoken = false;
                Carry(-0.1f, 30);
                break;
        }
        Assert.Equal(woken, wasWoken);
    }

    [Fact]
    public void A_crate_under_a_trigger_milling_on_the_spot_may_sleep_and_the_next_crate_it_walks_onto_is_woken()
    {
        Floor();
        var crate = Box("crate", new Vector2(0f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        var next = Box("next", new Vector2(2.5f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        var zone = Box("zone", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), trigger: true);
        for (int step = 0; step < 200; step++)
        {
            // The position is set outright, so the zone swings between -0.05 and 0.05 without
            // drifting, and its edges stay within 0.3 of the centre, inside the crate's 0.5.
            zone.transform.position = new Vector3(step % 2 == 0 ? 0.05f : -0.05f, 0.5f, 0f);
            Engine.Step(Time.fixedDeltaTime);
        }
        Assert.False(crate.IsAwake(), "a trigger milling on the spot kept the crate awake");
        Assert.False(next.IsAwake());

        // Walking on, it leaves the first crate asleep and wakes the next one as it comes onto it.
        bool crateWoken = false, nextWoken = false;
        // Twenty moves take the zone from -0.05 to 1.95. It has left the first crate after about 8
        // of them, and its right edge meets the next crate's face at x = 2 around the 18th.
        for (int step = 0; step < 20; step++)
        {
            zone.transform.position += new Vector3(0.1f, 0f, 0f);
            Engine.Step(Time.fixedDeltaTime);
            crateWoken |= crate.IsAwake();
            nextWoken |= next.IsAwake();
        }
        Assert.False(crateWoken, "a trigger walking off the crate woke it");
        Assert.True(nextWoken, "a trigger walking onto a sleeping crate left it asleep");
    }

    sealed class EnterWitness : Component
    {
        public bool entered, awakeAtEnter, pushes;
        protected override void OnTriggerEnter(Collider other)
        {
            entered = true;
            var body = GetComponent<Rigidbody2D>()!;
            // Read before the push, because a force can itself wake the body and would hide
            // whether it was awake already.
            awakeAtEnter = body.IsAwake();
            if (pushes) body.AddForce(new Vector2(0f, 4f), ForceMode2D.Impulse);
        }
    }

    /// <summary>
    /// Chooses whether the zone has no rigid body component of its own or a static one.
    /// </summary>
    public enum Carrier { OwnBody, StaticRigidbody }

    /// <summary>
    /// However the trigger is carried, the crate it comes onto hears of the enter already awake. A trigger pushes
    /// nothing, so a crate nothing else moves sleeps again a step later where it lay; one its enter pushes stays awake.
    /// </summary>
    [Theory]
    [InlineData(Carrier.OwnBody, false)]
    [InlineData(Carrier.StaticRigidbody, false)]
    [InlineData(Carrier.OwnBody, true)]
    public void A_sleeping_crate_a_trigger_is_carried_onto_is_awake_when_its_enter_comes(Carrier carrier, bool enterPushesIt)
    {
        Floor();
        var crate = Box("crate", new Vector2(0f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic);
        var body = crate.GetComponent<Rigidbody2D>()!;
        var witness = crate.sceneObject.AddComponent<EnterWitness>();
        witness.pushes = enterPushesIt;
        var zone = carrier == Carrier.OwnBody
            ? Box("zone", new Vector2(-2f, 0.5f), new Vector2(0.5f, 0.5f), trigger: true)
            : Box("zone", new Vector2(-2f, 0.5f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Static, trigger: true);
        Frames(120);
        Assert.False(body.IsAwake());
        // The resting place, against which the checks at the end tell a crate left alone from one
        // that was pushed.
        var lay = body.position;

        // Stops at the step in which the enter comes, so the two steps below are counted from it.
        // The gap of 1.25 closes after about 13 moves, within the limit of 20.
        for (int step = 0; step < 20 && !witness.entered; step++)
        {
            zone.transform.position += new Vector3(0.1f, 0f, 0f);
            Engine.Step(Time.fixedDeltaTime);
        }
        Assert.True(witness.entered, "the crate heard of no enter");
        Assert.True(witness.awakeAtEnter, "the crate was still asleep when its enter came");

        Engine.Step(Time.fixedDeltaTime);
        Engine.Step(Time.fixedDeltaTime);
        Assert.Equal(enterPushesIt, body.IsAwake());
        // Being awake does not show that the push took effect, so the height is checked as well.
        if (enterPushesIt) Assert.True(body.position.Y > lay.Y + 0.05f, "the pushed crate did not rise");
        else Assert.True(Vector2.Distance(lay, body.position) < 1e-3f, "the crate a trigger reached moved");
    }

    [Fact]
    public void No_awake_body_is_left_out_of_the_step()
    {
        Floor();
        var bodies = new List<Rigidbody2D>();
        // Three rows of ten: i % 10 is the column and the whole-number i / 10 the row, so crate 23
        // starts at x = -2.4, y = 2.5. Boxes of 0.9 leave gaps, so the crates first fall and
        // settle.
        for (int i = 0; i < 30; i++) bodies.Add(Box($"crate{i}", new Vector2(-6f + i % 10 * 1.2f, 0.5f + i / 10), new Vector2(0.9f, 0.9f), RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!);
        for (int frame = 0; frame < 400; frame++)
        {
            // Kicks come at frames 0, 50 and so on up to 350 and reach crates 0 to 7 in turn,
            // which gives the others time to fall asleep and be woken by contact.
            if (frame % 50 == 0) bodies[frame / 50 % bodies.Count].AddForce(new Vector2(3f, 4f), ForceMode2D.Impulse);
            Frames(1);
            // The rule is checked in one direction: awake implies active. A sleeping body may be
            // either.
            foreach (var body in bodies)
                if (body.IsAwake()) Assert.True(body.IsActive, $"{body.name} is awake but left out of the step");
        }
    }
}
