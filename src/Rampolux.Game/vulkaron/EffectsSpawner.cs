using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;

namespace Rampolux.Vulkaron;

/// <summary>
/// Ground cracks and landing dust, called from the monster's animation clips; and at the start of a
/// level run after a checkpoint, puts the monster above that checkpoint to fall onto it.
/// </summary>
public sealed class EffectsSpawner : Component
{
    public ObjectTemplate? crackTemplate;
    public ObjectTemplate? landDustTemplate;
    public Transform? jumpHitPoint;
    public Transform? smashHitPoint;
    public Transform? groundHeight;
    public float ySpawnOffset = 2f;

    protected override void Start()
    {
        // Without a level manager there is no checkpoint to go back to.
        float checkpointX = LevelManager.Instance?.GetLastCheckpointX() ?? float.NegativeInfinity;
        if (float.IsNegativeInfinity(checkpointX)) return;
        transform.position = new Vector3(checkpointX, GroundY() + ySpawnOffset, 0f);
    }

    public void SpawnCrackOnJump() => crackTemplate?.Instantiate(new Vector3(GetJumpHitPosition(), 0f), Quaternion.Identity);

    public void SpawnCrackOnSmash()
    {
        if (smashHitPoint is null) return;
        crackTemplate?.Instantiate(smashHitPoint.position, Quaternion.Identity);
    }

    public void SpawnLandDust() => landDustTemplate?.Instantiate(new Vector3(GetJumpHitPosition(), 0f), Quaternion.Identity);

    Vector2 GetJumpHitPosition() => new((jumpHitPoint ?? transform).position.X, GroundY());

    float GroundY() => (groundHeight ?? transform).position.Y;
}
