/*
 * Compares the trigger enters that components hear with a list of overlapping pairs worked out
 * separately after each physics step. BuildPit sets up the scene and fills the lists; each round
 * then kicks the boxes, applies one kind of disturbance, notes how many enters each log holds, and
 * steps once. Overlapping gives the pairs of the moment, and those missing from the previous
 * round's set are the enters that should have been heard. That order matters, since the set from
 * one round is the baseline of the next.
 */
using System.Numerics;
using Rampolux.Platform.Physics;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Rampolux.Platform.Tests.Physics;

/// <summary>
/// Triggers on moving bodies among boxes kicked about in a pit, checked step by step against every pair
/// tested directly: a pair that overlaps now and did not in the step before is heard of by both sides, once.
/// </summary>
public class MovingTriggerTests : PhysicsTest
{
    /// <summary>
    /// Each value names one way of upsetting the contacts while the scene runs; Disturb holds the
    /// timing of each.
    /// </summary>
    public enum Disturbance { None, SweepersSwitchedOffAndOn, SweeperTurnedSolidAndBack, BoxesTeleportedIntoThePath, SweepersStopping, BoxBodiesSwitchedOffAndOn, SweepersDeactivatedAndBack }

    /// <summary>
    /// Holds each collider that carries a TriggerLog, including the still zone. The floor and the
    /// walls are left out, so an enter that named one of them would count as unexpected.
    /// </summary>
    readonly List<BoxCollider2D> all = [];
    readonly List<BoxCollider2D> boxes = [];
    readonly List<BoxCollider2D> sweepers = [];

    [Theory]
    [InlineData(Disturbance.None)]
    [InlineData(Disturbance.SweepersSwitchedOffAndOn)]
    [InlineData(Disturbance.SweeperTurnedSolidAndBack)]
    [InlineData(Disturbance.BoxesTeleportedIntoThePath)]
    [InlineData(Disturbance.SweepersStopping)]
    [InlineData(Disturbance.BoxBodiesSwitchedOffAndOn)]
    [InlineData(Disturbance.SweepersDeactivatedAndBack)]
    public void Every_new_overlap_of_a_moving_trigger_is_heard_in_the_step_it_begins(Disturbance disturbance)
    {
        BuildPit();
        // The fixed seed gives the same kicks in each run, so a failing step can be reached again.
        var random = new Random(5);
        var before = Overlapping();
        int entersSeen = 0;
        for (int step = 0; step < 360; step++)
        {
            Kick(random);
            Disturb(disturbance, step);
            // Counted after the kicks and the disturbance, so that only enters logged during the
            // step itself are taken as heard.
            var logged = all.Select(b => b.GetComponent<TriggerLog>()!.enters.Count).ToArray();
            Engine.Step(Time.fixedDeltaTime);   // one physics step a frame

            var now = Overlapping();
            // A new pair such as box3 and sweeper0 has to be heard as both "box3>sweeper0" and
            // "sweeper0>box3". Both lists are sorted, so the order of the calls does not matter,
            // but an enter that is missing or heard twice makes them differ.
            var expected = now.Except(before).SelectMany(p => new[] { $"{p.a}>{p.b}", $"{p.b}>{p.a}" }).Order().ToList();
            var heard = new List<string>();
            for (int i = 0; i < all.Count; i++)
            {
                var enters = all[i].GetComponent<TriggerLog>()!.enters;
                for (int j = logged[i]; j < enters.Count; j++) heard.Add($"{all[i].name}>{enters[j]}");
            }
            Assert.True(expected.SequenceEqual(heard.Order()), $"step {step}: expected [{string.Join(", ", expected)}], heard [{string.Join(", ", heard)}]");
            entersSeen += heard.Count;
            before = now;
        }
        // The scene is busy enough to tell: the sweepers meet boxes again and again.
        Assert.True(entersSeen > 100, $"only {entersSeen} enters");
    }

    void BuildPit()
    {
        Floor();
        Box("left wall", new Vector2(-10.5f, 5f), new Vector2(1f, 10f), layer: Ground);
        Box("right wall", new Vector2(10.5f, 5f), new Vector2(1f, 10f), layer: Ground);
        Log(Box("still zone", new Vector2(4f, 1f), new Vector2(2f, 2f), trigger: true));
        for (int i = 0; i < 40; i++)
            boxes.Add(Log(Box($"box{i}", new Vector2(-9f + i % 18, 0.5f + i / 18 * 1.2f), new Vector2(0.8f, 0.8f), RigidbodyType2D.Dynamic)));
        for (int i = 0; i < 5; i++)
        {
            // The sweepers move at three heights, the lowest with its underside at 0.25, so none
            // of them touches the floor.
            var sweeper = Log(Box($"sweeper{i}", new Vector2(-8f + i * 4f, 0.6f + i % 3), new Vector2(0.7f, 0.7f), RigidbodyType2D.Kinematic, trigger: true));
            sweeper.GetComponent<Rigidbody2D>()!.velocity = new Vector2(i % 2 == 0 ? 5f : -5f, 0f);
            sweepers.Add(sweeper);
        }
    }

    BoxCollider2D Log(BoxCollider2D box)
    {
        box.sceneObject.AddComponent<TriggerLog>();
        all.Add(box);
        return box;
    }

    void Kick(Random random)
    {
        foreach (var box in boxes)
        {
            var body = box.GetComponent<Rigidbody2D>()!;
            // Only boxes that are low and nearly at rest are kicked, which keeps the pit busy
            // without driving boxes ever higher.
            if (body.position.Y < 2f && body.velocity.LengthSquared() < 1f)
                body.AddForce(new Vector2((float)(random.NextDouble() * 6.0 - 3.0), 5f), ForceMode2D.Impulse);
        }
        foreach (var sweeper in sweepers)
        {
            var body = sweeper.GetComponent<Rigidbody2D>()!;
            // The new direction comes from the side the sweeper is on. Merely flipping the sign
            // would turn it outwards again if it were still past 8.5 in the next step. Turning
            // here also keeps it clear of the walls at 10.
            if (MathF.Abs(body.position.X) > 8.5f) body.velocity = new Vector2(-MathF.Sign(body.position.X) * MathF.Abs(body.velocity.X), 0f);
        }
    }

    void Disturb(Disturbance disturbance, int step)
    {
        var first = sweepers[0];
        switch (disturbance)
        {
            case Disturbance.SweepersSwitchedOffAndOn when step % 30 is 10 or 13:
                // Off at 10 and on again at 13, so three steps run without the sweepers.
                foreach (var sweeper in sweepers) sweeper.enabled = step % 30 == 13;
                break;
            case Disturbance.SweeperTurnedSolidAndBack when step % 40 is 5 or 15:
                first.isTrigger = step % 40 == 15;
                break;
            case Disturbance.BoxesTeleportedIntoThePath when step % 20 == 7:
                // Takes the next box every 20 steps: step 47 gives 47 / 20 = 2, so box 2 is
                // dropped onto the first sweeper.
                var box = boxes[step / 20 % boxes.Count].GetComponent<Rigidbody2D>()!;
                box.position = first.GetComponent<Rigidbody2D>()!.position + new Vector2(0.2f, 0.1f);
                break;
            case Disturbance.SweepersStopping when step % 60 is 0 or 40:
                foreach (var sweeper in sweepers)
                {
                    var body = sweeper.GetComponent<Rigidbody2D>()!;
                    // They stand still for 40 steps and then set off towards the middle. The old
                    // direction cannot be used, as the velocity is zero by then.
                    body.velocity = step % 60 == 0 ? Vector2.Zero : new Vector2(body.position.X < 0f ? 5f : -5f, 0f);
                }
                break;
            case Disturbance.SweepersDeactivatedAndBack when step % 50 is 20 or 22:
                first.sceneObject.SetActive(step % 50 == 22);
                break;
            case Disturbance.BoxBodiesSwitchedOffAndOn when step % 8 is 0 or 4:
                // Every fourth box is switched, starting from a number that changes every 8 steps:
                // step 16 gives boxes 2, 6, 10 and so on. Steps 16 and 20 give the same start, so
                // the boxes switched off are the ones switched on again.
                for (int i = step / 8 % 4; i < boxes.Count; i += 4) boxes[i].GetComponent<Rigidbody2D>()!.enabled = step % 8 == 4;
                break;
        }
    }

    /// <summary>Every pair that may meet and whose polygons overlap, each once, by name.</summary>
    HashSet<(string a, string b)> Overlapping()
    {
        var pairs = new HashSet<(string, string)>();
        // Colliders with no live binding meet nothing here, so a pair parted by a switch-off
        // counts as new once it is back and overlapping.
        var live = all.Select(b => b.Binding).Where(b => b is { IsLive: true }).ToList();
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                var (a, b) = (live[i]!, live[j]!);
                if (!a.IsTrigger && !b.IsTrigger) continue;
                // Shapes of one body do not meet each other, and neither do two static ones.
                if (a.Body == b.Body || (a.Body.BodyType == BodyType.Static && b.Body.BodyType == BodyType.Static)) continue;
                if (!Layers.Collide(a.Layer, b.Layer) || !TriggerContacts.Overlap(a, b)) continue;
                string first = a.Collider.name, second = b.Collider.name;
                // The names are put in a fixed order so that a pair has the same key in each step,
                // which the comparison with the previous set relies on.
                pairs.Add(string.CompareOrdinal(first, second) < 0 ? (first, second) : (second, first));
            }
        return pairs;
    }
}
