/*
 * Runs the firing routines of HelicopterAttack against a monster at the origin and a pool of eight
 * shots. The gun only hands back its steps, so a RoutineRunner on a separate object has to run
 * them. Each test builds monster, pool, gun and runner, steps one frame so that they are set up,
 * and only then starts firing. Results are read from the shot count, the pool and the shot in
 * flight.
 */
using System.Numerics;
using Rampolux.Enemy;
using Rampolux.Enemy.Helicopter;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Enemy.Helicopter;

public class HelicopterAttackTests : HelicopterTest
{
    HelicopterAttack NewGunAt(Vector2 at, float projectileSpeed = 1f)
    {
        var obj = new SceneObject("helicopter");
        obj.transform.position = new Vector3(at, 0f);
        return NewGun(obj, projectileSpeed: projectileSpeed);
    }

    /// <summary>
    /// The counts are sampled at 0, 0.5, 1 and so on up to 3 seconds, with a second between shots.
    /// A batch of 3 therefore fires at 0, 1 and 2 seconds and reads 1, 1, 2, 2, 3, 3, 3; zero and
    /// negative counts fire nothing and still finish.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 1, 2, 2, 3, 3, 3 })]
    [InlineData(1, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(0, new[] { 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(-2, new[] { 0, 0, 0, 0, 0, 0, 0 })]
    public void A_batch_fires_at_once_then_one_shot_a_second_until_it_has_fired_its_count(int count, int[] shotsAtHalfSeconds)
    {
        Monster(Vector2.Zero);
        NewPool();
        var gun = NewGunAt(new Vector2(6f, 5f));
        var runner = new SceneObject("owner").AddComponent<RoutineRunner>();
        Frames(1);

        var batch = runner.Run(gun.ShootBatch(count));
        var seen = new List<int>();
        for (int i = 0; i < shotsAtHalfSeconds.Length; i++)
        {
            // Sampling before stepping makes the first entry show the shot fired inside Run
            // itself, before any frame passes.
            seen.Add(GameFigures.ShotsFired);
            Frames(30);
        }

        Assert.Equal(shotsAtHalfSeconds, seen);
        Assert.True(batch.IsFinished);
    }

    [Fact]
    public void A_shot_leaves_the_fire_point_toward_the_monster_at_the_projectile_speed()
    {
        Monster(Vector2.Zero);
        var pool = NewPool();
        var gun = NewGunAt(new Vector2(6f, 8f), projectileSpeed: 5f);
        var runner = new SceneObject("owner").AddComponent<RoutineRunner>();
        Frames(1);

        runner.Run(gun.ShootBatch(1));

        Assert.Equal(7, pool.CountWaiting("shot"));
        var shot = SceneObject.FindComponents<Projectile>().Single(p => p.sceneObject.activeSelf);
        // No frame has run since the shot, so it still sits at the fire point: (6, 8) plus the
        // offset (-0.5, -0.3).
        Assert.Equal(new Vector3(5.5f, 7.7f, 0f), shot.transform.position);
        Vector2 v = shot.GetComponent<Rigidbody2D>()!.velocity;   // from the helicopter itself: (−6, −8) / 10
        Assert.Equal(-3f, v.X, 4);
        Assert.Equal(-4f, v.Y, 4);
    }

    [Fact]
    public void Nothing_is_fired_while_the_meter_is_empty_and_firing_resumes_once_it_is_not()
    {
        var meter = Monster(Vector2.Zero, startingMeterPercentage: 0f);
        var pool = NewPool();
        var gun = NewGunAt(new Vector2(6f, 5f));
        var runner = new SceneObject("owner").AddComponent<RoutineRunner>();
        Frames(1);

        runner.Run(gun.ShootContinuously());
        Frames(150);
        Assert.Equal(0, GameFigures.ShotsFired);
        // A full pool shows that no shot was even taken out while the meter was empty.
        Assert.Equal(8, pool.CountWaiting("shot"));

        meter.ApplyDelta(0.5f);
        Frames(60);
        Assert.Equal(1, GameFigures.ShotsFired);
    }

    [Fact]
    public void Every_shot_raises_the_shot_event()
    {
        Monster(Vector2.Zero);
        NewPool();
        var gun = NewGunAt(new Vector2(6f, 5f));
        gun.onShot = CountingEvent(out var raised);
        var runner = new SceneObject("owner").AddComponent<RoutineRunner>();
        Frames(1);
        runner.Run(gun.ShootBatch(2));
        // A second and a half covers both shots, at 0 and 1 second.
        Frames(90);
        Assert.Equal(2, raised());
    }
}
