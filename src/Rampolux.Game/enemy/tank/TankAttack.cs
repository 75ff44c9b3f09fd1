using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;

namespace Rampolux.Enemy.Tank;

/// <summary>
/// The tank's gun: lobs shells from the pool at the monster, each with the launch speed that
/// carries a 45-degree shot to the monster's distance.
/// </summary>
public sealed class TankAttack : Component
{
    [Min(0)] public float secondsBetweenShots = 1f;
    public ObjectTemplate? projectileTemplate;
    public Transform? firePoint;
    /// <summary>Raised after each shell leaves the barrel: the flash, the recoil and the bang.</summary>
    public ConfiguredEvent onShot = new();
    Routine? shootRoutine;
    SceneObject vulkaron = null!;
    VulkaronMeter? vulkaronMeter;
    ObjectPool? objectPool;
    readonly Repeating shooting;

    public TankAttack() => shooting = new Repeating(ShootOnce, () => secondsBetweenShots);

    protected override void Awake()
    {
        vulkaron = SceneObject.FindWithTag("Player")!;
        vulkaronMeter = vulkaron.GetComponent<VulkaronMeter>();
    }

    protected override void Start() => objectPool = ObjectPool.Instance;

    // A switched-off gun stops firing; its routine would otherwise keep running.
    protected override void OnDisable() => StopShooting();

    public void StartShooting()
    {
        if (shootRoutine is not null) return;
        shootRoutine = shooting.StartOn(this);
    }

    public void StopShooting()
    {
        if (shootRoutine is null) return;
        StopRoutine(shootRoutine);
        shootRoutine = null;
    }

    /// <summary>Fires one shell now; the armored tank's attack animation calls it on its own beat.</summary>
    public void ShootOnce()
    {
        if (vulkaronMeter is null || vulkaronMeter.IsZero()) return;
        if (objectPool is null || projectileTemplate is null || firePoint is null) return;
        var shell = objectPool.Get(projectileTemplate, firePoint.position, firePoint.rotation);
        if (shell is null) return;

        Vector3 from = firePoint.position;
        Vector3 to = vulkaron.transform.position;
        float d = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        float g = MathF.Abs(Physics2D.gravity.Y);
        // Fired at 45 degrees, this speed lands the shell at distance d at its launch height.
        float speed = MathF.Sqrt(d * g);
        // A mirrored tank turns its fire point's axes round: the sign sends the shell out of the barrel.
        float t = transform.localScale.X >= 0f ? 1f : -1f;
        shell.GetComponent<Projectile>()?.Shoot(speed * t);
        GameFigures.CountShotFired();
        onShot.Invoke();
    }
}
