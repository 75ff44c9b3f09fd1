namespace Rampolux.Platform;

/// <summary>A physics shape on a scene object. The physics layer supplies the concrete shapes.</summary>
public abstract class Collider : Component
{
    bool isTriggerValue;

    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            if (isTriggerValue == value) return;
            isTriggerValue = value;
            FilterChanged();
        }
    }

    /// <summary>The trigger flag or the object's layer changed: what the collider meets must be looked at again.</summary>
    internal virtual void FilterChanged() { }
}
