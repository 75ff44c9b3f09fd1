using System.Collections;
using System.Numerics;
using Rampolux.Core;
using Rampolux.Enemy;
using Rampolux.Enemy.Helicopter;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Enemy.Helicopter;

/// <summary>A level's pool of helicopter shots and a way to build helicopter guns that fire them.</summary>
public abstract class HelicopterTest : GameTest
{
    protected ObjectTemplate ShotTemplate { get; } = ObjectTemplate.FromFactory("shot", () =>
    {
        var obj = Box("shot", new Vector2(0f, 50f), new Vector2(0.2f, 0.2f), RigidbodyType2D.Kinematic, trigger: true);
        var health = obj.AddComponent<Health>();
        health.meterPointsOnDeath = 0f;
        health.onDeath.Wire(obj.AddComponent<PoolDisposerHelper>().DisposeMe);
        obj.AddComponent<Projectile>();
        return obj;
    });

    protected ObjectPool NewPool(int size = 8)
    {
        var pool = new SceneObject("Object Pool").AddComponent<ObjectPool>();
        pool.pools = [new Pool { template = ShotTemplate, size = size }];
        return pool;
    }

    /// <summary>A gun on an object at a place, its fire point a little below and in front of it.</summary>
    protected HelicopterAttack NewGun(SceneObject on, float secondsBetweenShots = 1f, float projectileSpeed = 1f)
    {
        using var batch = Engine.Batch();
        var firePoint = on.CreateChild("FirePoint", new Vector3(-0.5f, -0.3f, 0f));
        var gun = on.AddComponent<HelicopterAttack>();
        gun.secondsBetweenShots = secondsBetweenShots;
        gun.projectileTemplate = ShotTemplate;
        gun.firePoint = firePoint.transform;
        gun.projectileSpeed = projectileSpeed;
        return gun;
    }

    /// <summary>Lets a test run a gun's routine as a scene-wired owner would.</summary>
    protected sealed class RoutineRunner : Component
    {
        public Routine Run(IEnumerator steps) => StartRoutine(steps);
    }

    /// <summary>Steps frames until a condition holds, at most a minute of game time.</summary>
    protected static void FramesUntil(Func<bool> condition)
    {
        for (int i = 0; i < 3600 && !condition(); i++) Frames(1);
        Assert.True(condition(), "the condition never held");
    }
}
