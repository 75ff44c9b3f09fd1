using Rampolux.Platform;

namespace Rampolux.Vulkaron;

/// <summary>On the hand's hit object: each time the hand comes out, its hit marker starts hidden.</summary>
public sealed class VulkaronHand : Component
{
    public SceneObject? successfulHit;

    protected override void OnEnable() => successfulHit?.SetActive(false);
}
