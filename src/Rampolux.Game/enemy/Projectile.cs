using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Physics;

namespace Rampolux.Enemy;

/// <summary>
/// The pooled enemy shot: flies with a velocity, turns its nose (its negative right axis) along its
/// flight, and dies on its first contact; its death event returns it to the pool.
/// </summary>
[RequireComponent(typeof(Rigidbody2D))]
[RequireComponent(typeof(Health))]
public sealed class Projectile : Component
{
    const float DegreesPerRadian = 57.29578f;

    Rigidbody2D rb = null!;
    Health health = null!;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>()!;
        health = GetComponent<Health>()!;
    }

    // Handed out again by the pool, a shot flies alive: its last contact left its health dead.
    protected override void OnEnable() => health.Resurrect();

    public void Shoot(Vector2 velocity) => rb.velocity = velocity;

    /// <summary>Flies along the negative right axis; a negative speed sends it the other way.</summary>
    public void Shoot(float speed)
    {
        Vector3 right = transform.right;
        rb.velocity = -new Vector2(right.X * speed, right.Y * speed);
    }

    protected override void FixedUpdate()
    {
        Vector2 v = rb.velocity;
        // A shot at rest has no flight to face; keep the way it was placed.
        if (v == Vector2.Zero) return;
        rb.MoveRotation(MathF.Atan2(-v.Y, -v.X) * DegreesPerRadian);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (sceneObject.activeInHierarchy) health.TakeDamage(float.PositiveInfinity);
    }
}
