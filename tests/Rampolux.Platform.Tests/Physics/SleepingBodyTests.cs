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
        var ledge = Box("ledge", new Vector2(3f, 0.25f), new Vector2(1f, 0.5f), layer: Ground);
        var stack = new List<Rigidbody2D>();
        for (int i = 0; i < 4; i++) stack.Add(Box($"crate{i}", new Vector2(0f, 0.5f + i), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!);
        var perched = Box("perched", new Vector2(3f, 1f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        stack.Add(perched);
        Frames(240);
        Assert.All(stack, body => Assert.False(body.IsAwake()));
        var before = stack.Select(Position).ToArray();

        switch (disturbance)
        {
            case Disturbance.DroppedOnTop:
                Box("weight", new Vector2(0.3f, 6f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!.mass = 20f;
                break;
            case Disturbance.PushedFromTheSide:
                var pusher = Box("pusher", new Vector2(-3f, 0.5f), Vector2.One, RigidbodyType2D.Kinematic).GetComponent<Rigidbody2D>()!;
                pusher.velocity = new Vector2(2f, 0f);
                break;
            case Disturbance.StackBaseMovedByTransform:
                stack[0].transform.position += new Vector3(0.6f, 0f, 0f);
                break;
            case Disturbance.BaseKicked:
                stack[0].AddForce(new Vector2(8f, 0f), ForceMode2D.Impulse);
                break;
            case Disturbance.FloorPieceMovedAway:
                ledge.transform.position = new Vector3(10f, 0.25f, 0f);
                break;
        }

        bool anyMoved = false;
        for (int step = 0; step < 100; step++)
        {
            Engine.Step(Time.fixedDeltaTime);
            foreach (var body in stack)
            {
                var transformAt = Position(body);
                Assert.Equal(body.position.X, transformAt.X, 5);
                Assert.Equal(body.position.Y, transformAt.Y, 5);
            }
        }
        for (int i = 0; i < stack.Count; i++) anyMoved |= Vector2.Distance(before[i], Position(stack[i])) > 0.05f;
        Assert.True(anyMoved, "the disturbance moved nothing");
        if (disturbance == Disturbance.FloorPieceMovedAway) Assert.True(Position(perched).Y < 0.6f, "the perched box did not fall");
    }

    public enum Neighbour
    {
        TriggerCarriedOntoIt, TriggerCarriedPastHighAbove, TriggerCarriedAwayFromIt, TriggerLeftStandingOnIt, TriggerGrownToReachIt,
        KinematicTriggerDrivenThroughIt, LedgeUnderItMovedAway, BlockMovedAgainstIt, TriggerCarriedBackAfterItSleptAgain,
    }

    /// <summary>What wakes a sleeping crate: static shapes and triggers moved by their transforms where it lies; nothing else near it.</summary>
    [Theory]
    [InlineData(Neighbour.TriggerCarriedOntoIt, true)]
    [InlineData(Neighbour.TriggerCarriedPastHighAbove, false)]
    [InlineData(Neighbour.TriggerCarriedAwayFromIt, true)]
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
        var crate = Box("crate", new Vector2(0f, 1f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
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

        void Carry(float dx, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                zone.transform.position += new Vector3(dx, 0f, 0f);
                Frames(1);
            }
        }
        switch (neighbour)
        {
            case Neighbour.TriggerCarriedOntoIt:
            case Neighbour.TriggerCarriedPastHighAbove:
                Carry(0.1f, 30);
                break;
            case Neighbour.TriggerCarriedAwayFromIt:
                Carry(0.1f, 10);
                break;
            case Neighbour.TriggerLeftStandingOnIt:
                Frames(10);
                break;
            case Neighbour.TriggerGrownToReachIt:
                zone.size = new Vector2(6f, 0.5f);
                Frames(1);
                break;
            case Neighbour.KinematicTriggerDrivenThroughIt:
                zone.GetComponent<Rigidbody2D>()!.velocity = new Vector2(6f, 0f);
                Frames(30);
                break;
            case Neighbour.LedgeUnderItMovedAway:
                ledge.transform.position = new Vector3(10f, 0.25f, 0f);
                Frames(2);
                break;
            case Neighbour.BlockMovedAgainstIt:
                zone.transform.position = new Vector3(-1f, 1.5f, 0f);
                Frames(2);
                break;
            case Neighbour.TriggerCarriedBackAfterItSleptAgain:
                Carry(0.1f, 60);   // over it and past it
                Frames(120);
                Assert.False(crate.IsAwake());
                Carry(-0.1f, 30);
                break;
        }
        Assert.Equal(woken, crate.IsAwake());
    }

    [Fact]
    public void A_crate_under_a_trigger_milling_on_the_spot_may_sleep_and_is_woken_as_the_trigger_moves_on()
    {
        Floor();
        var crate = Box("crate", new Vector2(0f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        var zone = Box("zone", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), trigger: true);
        for (int step = 0; step < 200; step++)
        {
            zone.transform.position = new Vector3(step % 2 == 0 ? 0.05f : -0.05f, 0.5f, 0f);
            Engine.Step(Time.fixedDeltaTime);
        }
        Assert.False(crate.IsAwake(), "a trigger milling on the spot kept the crate awake");

        // Walking on, it comes to new ground every half unit or so, and wakes what lies there.
        zone.transform.position = new Vector3(0.7f, 0.5f, 0f);
        Engine.Step(Time.fixedDeltaTime);
        Assert.True(crate.IsAwake());
    }

    [Fact]
    public void No_awake_body_is_left_out_of_the_step()
    {
        Floor();
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 30; i++) bodies.Add(Box($"crate{i}", new Vector2(-6f + i % 10 * 1.2f, 0.5f + i / 10), new Vector2(0.9f, 0.9f), RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!);
        for (int frame = 0; frame < 400; frame++)
        {
            if (frame % 50 == 0) bodies[frame / 50 % bodies.Count].AddForce(new Vector2(3f, 4f), ForceMode2D.Impulse);
            Frames(1);
            foreach (var body in bodies)
                if (body.IsAwake()) Assert.True(body.IsActive, $"{body.name} is awake but left out of the step");
        }
    }
}
