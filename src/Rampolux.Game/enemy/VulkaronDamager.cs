/*
 * Turns a trigger contact with an object tagged Player into a loss on its VulkaronMeter, with the
 * damage multiplied by a curve read at the play count.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux.Enemy;

/// <summary>The enemies' contact damage: drains the monster's meter, scaled by the play count.</summary>
public sealed class VulkaronDamager : Component
{
    public float damage = 1f;
    public Curve multiplierByPlayCount = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.sceneObject.CompareTag("Player")) return;
        float f = 1f;
        // With no keys or no LevelManager the factor stays 1: damage 2 takes 2.
        if (multiplierByPlayCount.length >= 1 && LevelManager.Instance is { } levelManager)
            f = multiplierByPlayCount.Evaluate(levelManager.GetPlayCount());
        if (other.sceneObject.GetComponent<VulkaronMeter>() is not { } meter) return;
        meter.ApplyDelta(-(f * damage));
        if (GetComponent<Projectile>() is not null) GameFigures.CountShotHitMonster();
    }
}
