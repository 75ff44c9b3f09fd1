using System.Collections;
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux.Enemy.Helicopter;

/// <summary>
/// A helicopter's gun: fires projectiles from the pool at the monster, one at a time, in endless
/// series or in counted batches; it holds fire while the monster's meter is empty.
/// </summary>
public sealed class HelicopterAttack : Component
{
    [Min(0)] public float secondsBetweenShots = 1f;
    public ObjectTemplate? projectileTemplate;
    public Transform? firePoint;
    [Min(0)] public float projectileSpeed = 1f;
    /// <summary>Raised with every shot fired: the muzzle flash and the shot's sound hang on it.</summary>
    public ConfiguredEvent onShot = new();
    SceneObject? vulkaron;
    VulkaronMeter? vulkaronMeter;
    ObjectPool? objectPool;
    // One wait serves every pause, set to the pause the gun has when it is yielded; the endless
    // series has no state of its own, so the same steps serve every time the shooting starts.
    readonly WaitForSeconds betweenShots = new(1f);
    readonly Continuous continuous;

    public HelicopterAttack() => continuous = new Continuous(this);

    protected override void Awake()
    {
        vulkaron = SceneObject.FindWithTag("Player");
        vulkaronMeter = vulkaron?.GetComponent<VulkaronMeter>();
    }

    protected override void Start() => objectPool = ObjectPool.Instance;

    public IEnumerator ShootContinuously() => continuous;

    public IEnumerator ShootBatch(int numProjectiles)
    {
        for (int i = 0; i < numProjectiles; i++)
        {
            if (i > 0) yield return BetweenShots();
            ShootOnce();
        }
    }

    WaitForSeconds BetweenShots()
    {
        betweenShots.seconds = secondsBetweenShots;
        return betweenShots;
    }

    /// <summary>A shot at once and then one after every pause, until stopped.</summary>
    sealed class Continuous(HelicopterAttack gun) : IEnumerator
    {
        WaitForSeconds? wait;

        public object? Current => wait;

        public bool MoveNext()
        {
            gun.ShootOnce();
            wait = gun.BetweenShots();
            return true;
        }

        public void Reset() { }
    }

    void ShootOnce()
    {
        if (vulkaron is null || vulkaronMeter is null || vulkaronMeter.IsZero()) return;
        if (objectPool is null || projectileTemplate is null || firePoint is null) return;
        Vector3 dir = vulkaron.transform.position - transform.position;
        dir = dir == Vector3.Zero ? dir : Vector3.Normalize(dir);
        var shot = objectPool.Get(projectileTemplate, firePoint.position, firePoint.rotation);
        var projectile = shot?.GetComponent<Projectile>();
        if (projectile is null) return;
        projectile.Shoot(new Vector2(dir.X * projectileSpeed, dir.Y * projectileSpeed));
        GameFigures.CountShotFired();
        onShot.Invoke();
    }
}
