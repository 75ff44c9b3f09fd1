using System.Numerics;
using Rampolux.Platform;

namespace Rampolux.Destroyable.MiniObject;

/// <summary>
/// Fills a stretch of street with copies of one crowd member when the level starts. The copies are
/// there from the start, so they neither wait for the monster nor switch off once it has passed.
/// </summary>
public sealed class CrowdSpawner : Component
{
    public ObjectTemplate? crowdTemplate;
    public float rangeRadius = 1f;
    public int crowdNumber = 10;

    protected override void Start()
    {
        if (crowdTemplate is null)
        {
            Log.Warning($"No crowd template to spawn on {name}");
            return;
        }
        Vector3 centre = transform.position;
        for (int i = 0; i < crowdNumber; i++)
        {
            float r = Rng.Range(-rangeRadius, rangeRadius);
            var copy = crowdTemplate.Instantiate(centre + r * Vector3.UnitX, Quaternion.Identity);
            copy.transform.SetParent(transform, worldPositionStays: true);
            var activation = copy.GetComponentInChildren<ActivateNearVulkaron>();
            if (activation is not null) activation.enabled = false;
        }
    }
}
