using Rampolux.Platform;
using Rampolux.Platform.Physics;

namespace Rampolux.Enemy.Tank;

/// <summary>
/// Leaves a destroyed tank where it stands as a wreck: its driving, turret and gun stop, and its
/// colliders go, so that blows and the laser pass over it. The scene data wires it to the death.
/// </summary>
public sealed class TankWreck : Component
{
    // Kept between wrecks, so that a tank blowing up in play allocates nothing; made as the first
    // tank loads rather than as the first one blows up.
    static List<Component>? parts;

    protected override void Awake() => parts ??= new List<Component>(64);

    public void Wreck()
    {
        GetComponentsInChildren(parts!);
        foreach (var part in parts!)
            if (part is ArmoredTankController or SmartTankController or TankCannon or TankAttack or TankTreads or Collider)
                part.enabled = false;
        parts!.Clear();
        if (GetComponent<Rigidbody2D>() is { } rb) rb.velocity = System.Numerics.Vector2.Zero;
    }
}
