using System.Numerics;

namespace Rampolux.Platform.Physics;

/// <summary>
/// A box-shaped collider: size and offset in the object's own units (scaled, turned and mirrored
/// with its transform). It moves with the nearest Rigidbody2D on its object or above it; without
/// one it is static.
/// </summary>
public sealed class BoxCollider2D : Collider
{
    Vector2 sizeValue = Vector2.One;
    Vector2 offsetValue;
    float frictionValue = 0.4f;
    float bouncinessValue;

    internal ColliderBinding? Binding { get; private set; }

    public Vector2 size
    {
        get => sizeValue;
        set { sizeValue = value; Binding?.ApplySize(); }
    }

    public Vector2 offset
    {
        get => offsetValue;
        set { offsetValue = value; Binding?.ApplySize(); }
    }

    public float friction
    {
        get => frictionValue;
        set { frictionValue = value; Binding?.ApplyMaterial(); }
    }

    public float bounciness
    {
        get => bouncinessValue;
        set { bouncinessValue = value; Binding?.ApplyMaterial(); }
    }

    /// <summary>The body this collider moves with, or nothing when it is static.</summary>
    public Rigidbody2D? attachedRigidbody => Binding?.Rigidbody;

    /// <summary>The world-space box around the collider.</summary>
    public Bounds2D bounds => Binding is { IsAttached: true } binding ? binding.WorldBounds() : ColliderBinding.BoundsFromTransform(this);

    internal override void FilterChanged() => Binding?.QueueSync();

    // A wreck switched on in play finds its fixture made.
    protected internal override void ReadyWhileOff() => (Binding ??= new ColliderBinding(this)).MakeFixture();

    protected override void OnEnable() => (Binding ??= new ColliderBinding(this)).Attach();

    protected override void OnDisable() => Binding?.Detach();

    protected override void OnDestroy() => Binding?.Dispose();
}
