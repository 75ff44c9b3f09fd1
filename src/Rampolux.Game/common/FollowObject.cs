using System.Numerics;
using Rampolux.Platform;

namespace Rampolux;

/// <summary>Keeps its object on a target's position every frame, optionally never moving up or never moving left.</summary>
public sealed class FollowObject : Component
{
    public Transform? target;

    /// <summary>The follower's y can only fall or stay.</summary>
    public bool lockYUp;

    /// <summary>The follower's x can only rise or stay.</summary>
    public bool lockXLeft;

    /// <summary>The follower's position after the last update.</summary>
    public Vector2 lastPosition;

    protected override void Awake()
    {
        if (target is null) return;
        Vector3 t = target.position;
        // The locks work against where the target starts, so the first update never clamps.
        lastPosition = new Vector2(t.X, t.Y);
        UpdatePosition();
    }

    protected override void Update() => UpdatePosition();

    void UpdatePosition()
    {
        if (target is null) return;
        Vector3 t = target.position;
        float a = t.X, b = t.Y;
        if (lockYUp && b > lastPosition.Y) b = lastPosition.Y;
        if (lockXLeft && a < lastPosition.X) a = lastPosition.X;
        transform.position = new Vector3(a, b, 0f);
        lastPosition = new Vector2(a, b);
    }
}
