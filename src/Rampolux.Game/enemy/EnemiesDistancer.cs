using Rampolux.Platform;

namespace Rampolux.Enemy;

/// <summary>Fires its configured event on any contact; the scene data decides what that does.</summary>
public sealed class EnemiesDistancer : Component
{
    public ConfiguredEvent onCollision = new();

    protected override void OnTriggerEnter(Collider other) => onCollision.Invoke();
}
