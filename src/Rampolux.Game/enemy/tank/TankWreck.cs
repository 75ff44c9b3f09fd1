using Rampolux.Platform;
using Rampolux.Platform.Physics;

namespace Rampolux.Enemy.Tank;

/// <summary>
/// Leaves a destroyed tank where it stands as a wreck: its driving, turret and gun stop, and its
/// colliders go, so that blows and the laser pass over it. The scene data wires it to the death.
/// </summary>
public sealed class TankWreck : Component
{
    public void Wreck()
    {
        foreach (var part in GetComponentsInChildren<Component>())
            if (part is ArmoredTankController or SmartTankController or TankCannon or TankAttack or TankTreads or Collider)
                part.enabled = false;
        if (GetComponent<Rigidbody2D>() is { } rb) rb.velocity = System.Numerics.Vector2.Zero;
    }
}
