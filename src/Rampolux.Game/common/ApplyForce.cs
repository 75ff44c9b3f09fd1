using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Physics;

namespace Rampolux;

/// <summary>Throws a physics object once in a random direction with a spin, as it appears (a car sent flying).</summary>
public sealed class ApplyForce : Component
{
    public float forceMagnitude = 10f;
    public bool randomizeOnlyUp;
    public float torqueMagnitude = 10f;
    public Rigidbody2D? rb;

    protected override void Awake() => rb = GetComponent<Rigidbody2D>();

    protected override void Start()
    {
        if (rb is null) return;
        Vector2 d = Vector2.Normalize(Rng.InsideUnitCircle());
        if (float.IsNaN(d.X)) d = Vector2.UnitY; // the very centre has no direction
        if (randomizeOnlyUp && d.Y <= 0f) d.Y = -d.Y;
        rb.AddForce(d * forceMagnitude, ForceMode2D.Impulse);
        rb.AddTorque(torqueMagnitude, ForceMode2D.Force);
    }
}
