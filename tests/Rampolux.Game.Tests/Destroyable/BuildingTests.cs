/*
 * Checks how a building's look follows its health, and when a small-object damager counts as
 * dealing damage. The building tests share fields filled by NewBuilding, which must run first;
 * they then hit the Health component, let frames pass and read the sprite and the two active
 * flags. Damage changes nothing visible until a frame has run, so each check of the look comes
 * after Frames. The damager cases need only a velocity and one frame.
 */
using System.Numerics;
using Rampolux.Destroyable;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Destroyable;

public class BuildingTests : GameTest
{
    static readonly Sprite[] Stages = [Sprite("intact"), Sprite("cracked"), Sprite("broken"), Sprite("ruined")];

    Health health = null!;
    SpriteRenderer renderer = null!;
    SceneObject complete = null!;
    SceneObject rubble = null!;

    /// <summary>
    /// Take caps at the four sprites available. The closing frame runs after all fields are wired,
    /// so a test starts from a building that has already been through one frame.
    /// </summary>
    void NewBuilding(int stages)
    {
        using (Engine.Batch())
        {
            var building = new SceneObject("building");
            complete = building.CreateChild("complete");
            renderer = complete.AddComponent<SpriteRenderer>();
            health = complete.AddComponent<Health>();
            rubble = building.CreateChild("rubble");
            rubble.SetActive(false);
            var component = building.AddComponent<Building>();
            component.completeBuilding = complete;
            component.brokenBuilding = rubble;
            component.statusSprites = Stages.Take(stages).ToList();
        }
        Frames(1);
    }

    /// <summary>
    /// With four stages each covers a quarter of full health, and the upper edge belongs to the
    /// worse stage: 0.7501 is still intact, 0.75 is cracked. A single stage covers the whole range.
    /// </summary>
    [Theory]
    [InlineData(4, 1f, "intact")]
    [InlineData(4, 0.7501f, "intact")]
    [InlineData(4, 0.75f, "cracked")]
    [InlineData(4, 0.5001f, "cracked")]
    [InlineData(4, 0.5f, "broken")]
    [InlineData(4, 0.25f, "ruined")]
    [InlineData(4, 0.0001f, "ruined")]
    [InlineData(4, 1.5f, "intact")]   // healed past full by a negative hit
    [InlineData(1, 0.01f, "intact")]
    public void The_sprite_shows_the_damage_stage_of_the_health_fraction(int stages, float fraction, string expected)
    {
        NewBuilding(stages);
        Assert.Equal("intact", renderer.sprite!.name);
        // A fraction of 1.5 gives damage of -0.5 times full health, which heals.
        health.TakeDamage((1f - fraction) * health.fullHealth);
        Frames(1);
        Assert.Equal(expected, renderer.sprite!.name);
    }

    [Fact]
    public void A_dead_building_turns_to_rubble_for_good_without_showing_a_stage_for_zero()
    {
        NewBuilding(4);
        health.TakeDamage(0.4f * health.fullHealth);
        Frames(1);
        health.TakeDamage(1000f);
        Frames(1);

        Assert.Equal((false, true), (complete.activeSelf, rubble.activeSelf));
        // The first hit left 0.6, which is cracked; the fatal one must not replace that sprite
        // with a stage for zero.
        Assert.Equal("cracked", renderer.sprite!.name);

        health.Resurrect();
        Frames(3);
        Assert.Equal((false, true), (complete.activeSelf, rubble.activeSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(600)]   // long untouched, far from the monster
    public void A_hit_shows_in_the_next_frame_however_long_the_building_stood_untouched(int quietFrames)
    {
        NewBuilding(4);
        Frames(quietFrames);
        health.TakeDamage(0.5f * health.fullHealth);
        Frames(1);
        Assert.Equal("broken", renderer.sprite!.name);

        Frames(quietFrames);
        health.TakeDamage(1000f);
        // Until the frame stage it still stands, and still stops the laser.
        Assert.True(complete.activeSelf);
        Frames(1);
        Assert.Equal((false, true), (complete.activeSelf, rubble.activeSelf));
    }
}

public class MiniObjectDamagerTests : GameTest
{
    /// <summary>
    /// The 0.08, 0.08 case has a speed of about 0.113, above the 0.1 minimum although neither
    /// component is. The undefined value 7 must deal nothing even at speed 5.
    /// </summary>
    [Theory]
    [InlineData(MiniObjectDamager.DamagerType.Always, 0f, 0f, true)]
    [InlineData(MiniObjectDamager.DamagerType.OnlyWhenMoving, 0f, 0f, false)]
    [InlineData(MiniObjectDamager.DamagerType.OnlyWhenMoving, 0.1f, 0f, false)]   // exactly the minimum is not enough
    [InlineData(MiniObjectDamager.DamagerType.OnlyWhenMoving, 0f, -0.1001f, true)]
    [InlineData(MiniObjectDamager.DamagerType.OnlyWhenMoving, 0.08f, 0.08f, true)]   // the speed, not a component
    [InlineData((MiniObjectDamager.DamagerType)7, 5f, 0f, false)]
    public void Deals_damage_always_or_only_above_the_minimum_speed(MiniObjectDamager.DamagerType type, float vx, float vy, bool deals)
    {
        var obj = Box("falling car", Vector2.Zero, body: RigidbodyType2D.Kinematic);
        var damager = obj.AddComponent<MiniObjectDamager>();
        damager.damagerType = type;
        obj.GetComponent<Rigidbody2D>()!.velocity = new Vector2(vx, vy);
        Frames(1);
        Assert.Equal(deals, damager.DealsDamage());
    }
}
