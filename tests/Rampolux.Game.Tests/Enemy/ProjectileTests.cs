/*
 * Covers how an enemy shot flies, hits and returns to its pool, and how a VulkaronDamager drains
 * the monster's meter. The projectile tests build the shot in ShotObject, either placed straight
 * into the scene or made by an ObjectPool from a template, then call Shoot and step frames. The
 * damager tests use a body that is moved onto the monster and away again. The monster's meter
 * starts at 50, so each expected reading is 50 less the damage so far.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Enemy;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Enemy;

public class ProjectileTests : GameTest
{
    /// <summary>A shot as the pool stores it: trigger body, health, projectile, and a death that goes back to the pool.</summary>
    static SceneObject ShotObject(Action<SceneObject>? extra = null)
    {
        // A kinematic trigger passes through what it touches, so a shot is stopped only by its
        // death or by being switched off.
        var obj = Box("shot", new Vector2(0f, 10f), new Vector2(0.2f, 0.2f), RigidbodyType2D.Kinematic, trigger: true);
        // Runs before Health and Projectile are added, so components from the callback come ahead
        // of them on the object; the distancer test relies on that order.
        extra?.Invoke(obj);
        var health = obj.AddComponent<Health>();
        // Keeps the shot's own death from changing the meter, so that a reading shows the damage
        // alone.
        health.meterPointsOnDeath = 0f;
        var disposer = obj.AddComponent<PoolDisposerHelper>();
        health.onDeath.Wire(disposer.DisposeMe);
        obj.AddComponent<Projectile>();
        return obj;
    }

    static Projectile NewShot(Vector2 at, Action<SceneObject>? extra = null)
    {
        var shot = ShotObject(extra);
        Place(shot, at);
        return shot.GetComponent<Projectile>()!;
    }

    /// <summary>
    /// The nose is the negative right axis, so flying left is 0 degrees. Flying down is 90: right
    /// then points up and its negative points down.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(0f, -3f, 90f)]
    [InlineData(0f, 3f, -90f)]
    [InlineData(-3f, -3f, 45f)]
    public void A_shot_turns_its_negative_right_axis_along_its_flight(float vx, float vy, float degrees)
    {
        var shot = NewShot(Vector2.Zero);
        // Starting a radian askew makes the 0 degree case prove that the shot really turns.
        shot.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        shot.Shoot(new Vector2(vx, vy));
        Frames(3);
        Assert.Equal(degrees, shot.GetComponent<Rigidbody2D>()!.rotation, 3);
        Vector3 nose = -shot.transform.right;
        Assert.Equal(Vector2.Normalize(new Vector2(vx, vy)).X, nose.X, 4);
        Assert.Equal(Vector2.Normalize(new Vector2(vx, vy)).Y, nose.Y, 4);
    }

    [Fact]
    public void A_shot_at_rest_keeps_the_way_it_was_placed()
    {
        // With no velocity there is no direction to turn to, so the 30 degrees set here must
        // survive the frames.
        var shot = NewShot(Vector2.Zero);
        shot.GetComponent<Rigidbody2D>()!.rotation = 30f;
        Frames(3);
        Assert.Equal(30f, shot.GetComponent<Rigidbody2D>()!.rotation, 3);
    }

    [Theory]
    [InlineData(0f, 4f, -4f, 0f)]
    [InlineData(90f, 4f, 0f, -4f)]
    [InlineData(0f, -4f, 4f, 0f)]   // a negative speed fires backwards
    public void Shooting_by_speed_flies_along_the_negative_right_axis(float degrees, float speed, float vx, float vy)
    {
        var shot = NewShot(Vector2.Zero);
        shot.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        shot.Shoot(speed);
        // Read without stepping a frame, so Shoot must set the velocity at once from the
        // transform's rotation. At 90 degrees the negative right axis is (0, -1), and speed 4
        // gives (0, -4).
        var v = shot.GetComponent<Rigidbody2D>()!.velocity;
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
    }

    [Fact]
    public void A_pooled_shot_that_hits_the_monster_drains_the_meter_dies_and_goes_back_to_the_pool()
    {
        var meter = Monster(Vector2.Zero);
        var template = ObjectTemplate.FromFactory("shot", () =>
            ShotObject(obj => obj.AddComponent<VulkaronDamager>().damage = 5f));
        var pool = new SceneObject("Object Pool").AddComponent<ObjectPool>();
        // With a single shot in the pool, the second Get can only succeed if the first shot has
        // come back.
        pool.pools = [new Pool { template = template, size = 1 }];
        Frames(1);

        var shot = pool.Get(template, new Vector3(8f, 0f, 0f), Quaternion.Identity)!;
        shot.GetComponent<Projectile>()!.Shoot(6f);
        // Two frames carry the shot only 0.2 units from x = 8, so it is still out of the pool; the
        // next 90 take it 9 units further, enough to reach the monster.
        Frames(2);
        Assert.Equal(0, pool.CountWaiting("shot"));
        Frames(90);

        Assert.Equal(45f, meter.Meter);
        Assert.True(shot.GetComponent<Health>()!.IsDead());
        Assert.False(shot.activeSelf);
        Assert.Equal(1, pool.CountWaiting("shot"));
        // The hit counts as a shot on the monster, but the shot's own death does not count as
        // something destroyed.
        Assert.Equal((1, 0), (GameFigures.ShotsHitMonster, GameFigures.DestroyedTotal));

        // Handed out again, the same shot hurts and dies again.
        Assert.Same(shot, pool.Get(template, new Vector3(8f, 0f, 0f), Quaternion.Identity));
        shot.GetComponent<Projectile>()!.Shoot(6f);
        Frames(92);
        // The second drain, from 45 to 40, shows that a shot that died once works again after
        // being handed out.
        Assert.Equal(40f, meter.Meter);
        Assert.False(shot.activeSelf);
        Assert.Equal(1, pool.CountWaiting("shot"));
    }

    [Fact]
    public void A_shot_that_is_already_switched_off_when_its_contact_arrives_takes_no_damage()
    {
        // The distancer's event is wired to switch the shot off first, in the same contact.
        var shot = NewShot(new Vector2(-3f, 0f), obj =>
        {
            var distancer = obj.AddComponent<EnemiesDistancer>();
            distancer.onCollision.Wire(() => obj.SetActive(false));
        });
        Box("wall", new Vector2(0f, 0f));
        Frames(1);
        shot.Shoot(new Vector2(6f, 0f));
        // Sixty frames at speed 6 cover 6 units, from x = -3 to well past the wall at 0.
        Frames(60);

        Assert.False(shot.sceneObject.activeSelf);
        // Health must be alive here: the shot is inactive because the distancer switched it off,
        // not because it died.
        Assert.False(shot.GetComponent<Health>()!.IsDead());
    }
}

/// <summary>
/// Each test moves a damaging body onto the origin and checks what the contact did to the meter.
/// </summary>
public class VulkaronDamagerTests : GameTest
{
    VulkaronDamager NewDamager(float damage, Curve? multiplierByPlayCount = null)
    {
        var obj = Box("tank body", new Vector2(-5f, 0f), body: RigidbodyType2D.Kinematic, trigger: true);
        var damager = obj.AddComponent<VulkaronDamager>();
        damager.damage = damage;
        // Without a curve the component's own default stays in place, which is the case the first
        // test covers.
        if (multiplierByPlayCount is not null) damager.multiplierByPlayCount = multiplierByPlayCount;
        return damager;
    }

    /// <summary>
    /// Starts and ends five units away, so that each call makes one fresh contact. The body
    /// overlaps the monster for two frames, yet the damage is drained only once.
    /// </summary>
    static void Touch(VulkaronDamager damager)
    {
        Frames(2);
        Place(damager.sceneObject, Vector2.Zero);
        Frames(2);
        Place(damager.sceneObject, new Vector2(-5f, 0f));
        Frames(2);
    }

    [Fact]
    public void Without_a_curve_each_touch_of_the_monster_drains_the_damage()
    {
        var meter = Monster(Vector2.Zero);
        var damager = NewDamager(5f);
        Touch(damager);
        Assert.Equal(45f, meter.Meter);
        Touch(damager);
        Assert.Equal(40f, meter.Meter);
        Assert.Equal(0, GameFigures.ShotsHitMonster);   // a body's touch is no shot
    }

    [Fact]
    public void With_a_curve_the_drain_follows_the_play_count_which_a_later_level_start_raises()
    {
        var levelManager = new SceneObject("Level Manager").AddComponent<LevelManager>();
        var meter = Monster(Vector2.Zero);
        // The curve gives 1 at play count 1 and 2 at play count 2, so the first touch drains 5 and
        // the one after ResetLevel drains 10: 50, 45, 35.
        var damager = NewDamager(5f, new Curve(new Keyframe(1f, 1f), new Keyframe(2f, 2f)));

        Touch(damager);
        Assert.Equal(1, levelManager.GetPlayCount());
        Assert.Equal(45f, meter.Meter);

        levelManager.ResetLevel();
        Touch(damager);
        Assert.Equal(35f, meter.Meter);
    }

    [Fact]
    public void Touching_anything_but_the_monster_does_nothing()
    {
        // The monster stands out of reach at y = 20, leaving the building as the only thing
        // touched at the origin.
        var meter = Monster(new Vector2(0f, 20f));
        var health = Box("building", Vector2.Zero, tag: "Helicopter").AddComponent<Health>();
        Touch(NewDamager(5f));
        Assert.Equal(50f, meter.Meter);
        Assert.Equal(health.fullHealth, health.health);
        Assert.Equal(0, GameFigures.ShotsHitMonster);
    }
}
