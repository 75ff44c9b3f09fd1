using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Physics;

namespace Rampolux.Enemy.Tank;

/// <summary>
/// Rolls the treads while the tank moves (the animator's "driving", which also runs the engine's
/// rumble), and turns a hull that has a transform of its own to face the way the tank drives.
/// </summary>
public sealed class TankTreads : Component
{
    const string DrivingParameter = "driving";

    public Transform? hull;
    Animator animator = null!;
    Rigidbody2D? rb;
    Vector3 lastPosition;

    protected override void Awake()
    {
        animator = GetComponent<Animator>()!;
        rb = GetComponent<Rigidbody2D>();
        lastPosition = transform.position;
    }

    protected override void Update()
    {
        // A tank on the move by its velocity may see no physics step in a frame; one moved by its
        // transform shows it in its position.
        Vector3 position = transform.position;
        float dx = rb is not null && rb.velocity.X != 0f ? rb.velocity.X : position.X - lastPosition.X;
        lastPosition = position;

        animator.SetBool(DrivingParameter, dx != 0f);
        if (hull is null || dx == 0f) return;
        // The art faces -x: mirrored, the hull faces a drive to the right.
        Vector3 scale = hull.localScale;
        hull.localScale = new Vector3(MathF.Abs(scale.X) * (dx > 0f ? -1f : 1f), scale.Y, scale.Z);
    }

    protected override void OnDisable() => animator.SetBool(DrivingParameter, false);
}
