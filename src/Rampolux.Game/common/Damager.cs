/*
 * Passes a trigger contact on as one hit: OnTriggerEnter looks for a Health on the touched object
 * itself, and ApplyDamage filters it by tag, scales the amount and hands it over with a hit point.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux;

/// <summary>The monster's contact damage: hurts any Health it touches, harder in the Zarn phase.</summary>
public sealed class Damager : Component
{
    public enum ThingsToDamage { Everything = 0, OnlyHelicopters = 1 }

    [Min(0)] public float damage = 1f;
    [Min(0)] public float zarnDamageMultiplier = 1f;
    public ConfiguredEvent onSuccessfulHit = new();
    public Transform? hitPoint;
    public ThingsToDamage thingsToDamage = ThingsToDamage.Everything;
    VulkaronMeter? vulkaronMeter;

    protected override void Awake() => vulkaronMeter = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>();

    protected override void OnTriggerEnter(Collider other)
    {
        var health = other.sceneObject.GetComponent<Health>();
        if (health is not null) ApplyDamage(health);
    }

    void ApplyDamage(Health health)
    {
        if (thingsToDamage == ThingsToDamage.OnlyHelicopters && !health.sceneObject.CompareTag("Helicopter")) return;
        float d = damage;
        // Damage 10 with a multiplier of 1.5 deals 15 in the phase; if Awake found no meter, the
        // plain 10 stands.
        if (zarnDamageMultiplier != 1f && vulkaronMeter is not null && vulkaronMeter.IsInZarnPhase()) d *= zarnDamageMultiplier;
        // Without a hitPoint, the hit is placed at this object's own position.
        Vector3 p = (hitPoint ?? transform).position;
        health.TakeDamage(d, new Vector2(p.X, p.Y));
        onSuccessfulHit.Invoke();
    }
}
