using Rampolux.Platform;
using Rampolux.Platform.Physics;

namespace Rampolux;

/// <summary>Leaves copies of an effect behind at a fixed interval while its body moves fast enough.</summary>
public sealed class AnimatedTrail : Component
{
    public ObjectTemplate? effectTemplate;
    public float secondsBetweenSpawns = 0.1f;
    public float minSpeedActivation = 0.1f;
    Rigidbody2D? rb;
    Routine? trailRoutine;
    // Kept by a pooled shell from one flight to the next.
    readonly Repeating trail;

    public AnimatedTrail() => trail = new Repeating(SpawnEffect, () => secondsBetweenSpawns);

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb is null) Log.Error("No rigid body attached to " + name + " required by AnimatedTrail.");
    }

    protected override void Update()
    {
        if (rb is null) return;
        if (rb.velocity.Length() < minSpeedActivation)
        {
            if (trailRoutine is null) return;
            StopRoutine(trailRoutine);
            trailRoutine = null;
        }
        else
        {
            trailRoutine ??= trail.StartOn(this);
        }
    }

    void SpawnEffect() => effectTemplate?.Instantiate(transform.position, transform.rotation);
}
