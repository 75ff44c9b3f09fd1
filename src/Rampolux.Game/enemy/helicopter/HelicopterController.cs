using System.Numerics;
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux.Enemy.Helicopter;

/// <summary>
/// The simple helicopter: flies level toward the monster until it is within range, then hovers and
/// keeps firing until the monster gets away by more than the range plus a margin, so that it does
/// not flicker between chasing and shooting at the edge. Always faces the monster.
/// </summary>
[RequireComponent(typeof(HelicopterAttack))]
public sealed class HelicopterController : Component
{
    [Min(0)] public float range = 5f;
    [Min(0)] public float moveSpeed = 1f;
    [Min(0)] public float rangeSensibility = 1f;
    Routine? attackRoutine;
    // A helicopter starts and stops shooting as the monster comes and goes: the handle is used again.
    Routine shooting = null!;
    float actualRange;
    HelicopterAttack helicopterAttack = null!;
    SceneObject? vulkaron;

    protected override void Awake()
    {
        helicopterAttack = GetComponent<HelicopterAttack>()!;
        vulkaron = SceneObject.FindWithTag("Player");
        shooting = FinishedRoutine();
    }

    protected override void Start() => actualRange = range;

    protected override void OnDisable()
    {
        // The shooting belongs to the controller: a helicopter switched off stops firing.
        StopRoutine(attackRoutine);
        attackRoutine = null;
        actualRange = range;
    }

    /// <summary>Keeps the helicopter at the distance it has now, for scene-wired events.</summary>
    public void StopMoving()
    {
        if (vulkaron is not null) range = MathF.Abs(transform.position.X - vulkaron.transform.position.X);
    }

    protected override void Update()
    {
        if (vulkaron is null) return;
        float dx = transform.position.X - vulkaron.transform.position.X;
        float s = Facing.Sign(dx);
        if (MathF.Abs(dx) > actualRange)
        {
            transform.Translate(new Vector3(-s * moveSpeed * Time.deltaTime, 0f, 0f));
            if (attackRoutine is not null)
            {
                StopRoutine(attackRoutine);
                attackRoutine = null;
                actualRange = range;
            }
        }
        else if (attackRoutine is null)
        {
            attackRoutine = shooting = RestartRoutine(helicopterAttack.ShootContinuously(), shooting);
            actualRange = range + rangeSensibility;
        }
        Vector3 scale = transform.localScale;
        transform.localScale = new Vector3(MathF.Abs(scale.X) * s, scale.Y, 0f);
    }
}
