using Rampolux.Platform;

namespace Rampolux;

/// <summary>Jumps to another object's position each time it is enabled.</summary>
public sealed class FollowOnEnable : Component
{
    public Transform? followTransform;

    protected override void OnEnable()
    {
        if (followTransform is not null) transform.position = followTransform.position;
    }
}
