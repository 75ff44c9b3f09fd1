using Rampolux.Platform;

namespace Rampolux.Destroyable.MiniObject;

/// <summary>Destroys its small object outright when something that crushes small things touches it.</summary>
public sealed class MiniObjectController : Component
{
    public Health? health;

    protected override void Awake() => health = GetComponent<Health>();

    protected override void OnTriggerEnter(Collider other)
    {
        var damager = other.sceneObject.GetComponent<MiniObjectDamager>();
        if (damager is null || !damager.DealsDamage()) return;
        health?.TakeDamage(float.PositiveInfinity);
    }
}
