namespace Rampolux.Platform;

/// <summary>A physics shape on a scene object. The physics layer supplies the concrete shapes.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}
