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
    // series and the batch are used again every time the shooting starts.
    readonly WaitForSeconds betweenShots = new(1f);
    readonly Repeating continuous;
    readonly Batch batch;

    public HelicopterAttack()
    {
        continuous = new Repeating(ShootOnce, () => secondsBetweenShots);
        batch = new Batch(this);
    }

    protected override void Awake()
    {
        vulkaron = SceneObject.FindWithTag("Player");
        vulkaronMeter = vulkaron?.GetComponent<VulkaronMeter>();
    }

    protected override void Start() => objectPool = ObjectPool.Instance;

    public IEnumerator ShootContinuously() => continuous;

    /// <summary>A number of shots, a pause between each; one batch at a time.</summary>
    public IEnumerator ShootBatch(int numProjectiles) => batch.Of(numProjectiles);

    WaitForSeconds BetweenShots()
    {
        betweenShots.seconds = secondsBetweenShots;
        return betweenShots;
    }

    sealed class Batch(HelicopterAttack gun) : IEnumerator
    {
        int left;

        public Batch Of(int shots)
        {
            left = shots;
            return this;
        }

        public object? Current => gun.betweenShots;

        public bool MoveNext()
        {
            if (left <= 0) return false;
            gun.ShootOnce();
            if (--left == 0) return false;
            gun.BetweenShots();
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
