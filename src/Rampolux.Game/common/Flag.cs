using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Vulkaron;

namespace Rampolux;

/// <summary>A checkpoint flag: the monster's touch raises it, switches the meter's drain and records a checkpoint.</summary>
public sealed class Flag : Component
{
    public enum FlagPosition { Start = 0, Middle = 1, End = 2 }

    public FlagPosition flagPosition = FlagPosition.Middle;
    Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.sceneObject.CompareTag("Player")) return;
        animator?.SetBool("active", true);
        // The monster that touched it carries the meter: no search through a long street.
        var meter = other.sceneObject.GetComponent<VulkaronMeter>() ?? FindVulkaronMeter();
        if (meter is null) return;
        if (flagPosition is FlagPosition.Start or FlagPosition.Middle)
        {
            meter.SetShouldApplyDecreaseSpeed(true);
            LevelManager.Instance?.SetNewCheckpoint(transform.position.X);
        }
        else
        {
            meter.SetShouldApplyDecreaseSpeed(false);
        }
    }

    VulkaronMeter? FindVulkaronMeter()
    {
        var meter = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>();
        if (meter is null) Log.Warning("No vorsk meter found.");
        return meter;
    }
}
