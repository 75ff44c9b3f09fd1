using Rampolux.Platform;
using Rampolux.Platform.Physics;

namespace Rampolux.Destroyable;

/// <summary>Marks a thing whose touch breaks small objects: always, or only while it moves fast enough.</summary>
public sealed class MiniObjectDamager : Component
{
    public enum DamagerType { Always = 0, OnlyWhenMoving = 1 }

    public DamagerType damagerType = DamagerType.OnlyWhenMoving;
    public float minimumDamagingSpeed = 0.1f;
    Rigidbody2D? rb;

    protected override void Awake() => rb = GetComponent<Rigidbody2D>();

    public bool DealsDamage() => damagerType switch
    {
        DamagerType.Always => true,
        DamagerType.OnlyWhenMoving => rb is not null && rb.velocity.Length() > minimumDamagingSpeed,
        _ => false,
    };
}
