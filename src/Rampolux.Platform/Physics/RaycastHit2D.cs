using System.Numerics;

namespace Rampolux.Platform.Physics;

/// <summary>The first thing a cast met; an empty hit (no collider) converts to false.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider collider, Vector2 point, Vector2 normal, float distance, float fraction, Vector2 centroid)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
        this.centroid = centroid;
    }

    public Collider? collider { get; }

    /// <summary>Where the cast touched the collider's surface.</summary>
    public Vector2 point { get; }

    /// <summary>The surface normal at the hit, pointing back toward the cast.</summary>
    public Vector2 normal { get; }

    /// <summary>How far the ray or the box travelled before the hit.</summary>
    public float distance { get; }

    /// <summary>The distance as a part of the cast's length, from 0 to 1.</summary>
    public float fraction { get; }

    /// <summary>The cast's origin moved to the hit: the ray's end, or the box's centre when it touches.</summary>
    public Vector2 centroid { get; }

    public bool hit => collider is not null;

    public Transform? transform => collider?.transform;

    public Rigidbody2D? rigidbody => (collider as BoxCollider2D)?.attachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.hit;

    public override string ToString() => hit ? $"hit {collider} at {point} (distance {distance})" : "no hit";
}
