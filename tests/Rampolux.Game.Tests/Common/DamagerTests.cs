/*
 * Checks how a damager passes damage to the Health of what it touches, how the phase of the
 * monster's meter scales it, and when the hit event and effects follow. A test calls NewHand
 * first, because it fills the damager and hits fields that Swing and the assertions use, then
 * places a target at the origin. Swing moves the hand there and back, and each call is one new
 * contact.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Common;

/// <summary>The monster's hand: a trigger box with a damager that swings onto things at x 0.</summary>
public class DamagerTests : GameTest
{
    Damager damager = null!;
    Func<int> hits = null!;

    VulkaronMeter NewHand(float damage = 10f, float zarnMultiplier = 1f, Damager.ThingsToDamage things = Damager.ThingsToDamage.Everything,
        float startingMeterPercentage = 0.5f)
    {
        // The monster supplies the meter and stands at -20, clear of the hand and the target.
        var meter = Monster(new Vector2(-20f, 0f), startingMeterPercentage);
        var hand = Box("hand", new Vector2(-5f, 0f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic, trigger: true);
        damager = hand.AddComponent<Damager>();
        damager.damage = damage;
        damager.zarnDamageMultiplier = zarnMultiplier;
        damager.thingsToDamage = things;
        damager.onSuccessfulHit = CountingEvent(out hits);
        return meter;
    }

    Health NewTarget(string tag = "Untagged", float fullHealth = 100f)
    {
        var obj = Box("target", Vector2.Zero, new Vector2(2f, 4f), tag: tag);
        var health = obj.AddComponent<Health>();
        // Set before the first frame runs, and a target given 15 has 5 left after a hit of 10.
        health.fullHealth = fullHealth;
        return health;
    }

    void Swing()
    {
        // Lets newly built objects start before the contact.
        Frames(2);
        Place(damager.sceneObject, Vector2.Zero);
        Frames(2);
        // Pulling the hand back ends the contact, so the next swing counts as a new one. The two
        // frames of overlap before it still make a single hit.
        Place(damager.sceneObject, new Vector2(-5f, 0f));
        Frames(2);
    }

    [Theory]
    [InlineData("Untagged", 0f, 0)]
    [InlineData("Helicopter", 10f, 1)]
    public void Only_helicopters_mode_leaves_buildings_alone(string tag, float damageTaken, int events)
    {
        NewHand(things: Damager.ThingsToDamage.OnlyHelicopters);
        var target = NewTarget(tag);
        Swing();
        Assert.Equal(damageTaken, 100f - target.health);
        Assert.Equal(events, hits());
    }

    [Theory]
    [InlineData(0.1f, VulkaronMeter.Phases.Danger, 10f)]
    [InlineData(0.5f, VulkaronMeter.Phases.Normal, 10f)]
    [InlineData(1f, VulkaronMeter.Phases.Zarn, 30f)]
    public void Damage_is_multiplied_only_in_the_zarn_phase(float meterPercentage, VulkaronMeter.Phases phase, float damageTaken)
    {
        var meter = NewHand(damage: 10f, zarnMultiplier: 3f, startingMeterPercentage: meterPercentage);
        var target = NewTarget();
        Swing();
        // Confirms that the starting percentage really leads to the phase under test, so the
        // damage is not checked in the wrong one.
        Assert.Equal(phase, meter.CurrentPhase);
        Assert.Equal(damageTaken, 100f - target.health);
    }

    [Fact]
    public void Each_contact_hits_once_and_the_event_follows_even_a_target_that_is_already_dead()
    {
        NewHand(damage: 10f);
        var target = NewTarget(fullHealth: 15f);
        Swing();
        Assert.Equal((5f, 1), (target.health, hits()));
        Swing();
        // The second hit takes the remaining 5 and kills. The third meets a dead target and still
        // raises the event, which brings the count to 3.
        Assert.True(target.IsDead());
        Swing();
        Assert.Equal(3, hits());
    }

    [Fact]
    public void A_contact_with_something_without_health_does_nothing()
    {
        NewHand();
        Box("lamp post", Vector2.Zero);
        Swing();
        Assert.Equal(0, hits());
    }

    [Fact]
    public void Hit_effects_appear_at_the_damager_or_at_its_hit_point()
    {
        NewHand();
        var target = NewTarget();
        var effects = new List<SceneObject>();
        target.hitParticleEffect = ObjectTemplate.FromFactory("hit", () =>
        {
            var effect = new SceneObject("hit");
            effects.Add(effect);
            return effect;
        });
        Swing();
        // The offset is local to the hand, so with the hand at the origin the fist is at (0.5, 1).
        damager.hitPoint = damager.sceneObject.CreateChild("fist", new Vector3(0.5f, 1f, 0f)).transform;
        Swing();

        // Read after the hand has swung back to -5, so effects attached to it would show up
        // displaced.
        Assert.Equal([Vector3.Zero, new Vector3(0.5f, 1f, 0f)], effects.Select(e => e.transform.position));
    }
}
