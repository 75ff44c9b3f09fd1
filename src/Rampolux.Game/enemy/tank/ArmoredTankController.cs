using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Rendering;

namespace Rampolux.Enemy.Tank;

/// <summary>
/// Drives at the monster until it is within range, attacks while it is on screen (the attack
/// animation does the shooting), and takes itself off once the monster has left it behind unseen.
/// </summary>
[RequireComponent(typeof(Animator))]
[RequireComponent(typeof(SpriteRenderer))]
public sealed class ArmoredTankController : Component
{
    const string PhaseParameter = "phase";
    const int ApproachPhase = 0;
    const int AttackPhase = 1;

    [Min(0)] public float range = 5f;
    [Min(0)] public float moveSpeed = 1f;
    SceneObject vulkaron = null!;
    Animator animator = null!;
    SpriteRenderer tankRenderer = null!;

    protected override void Awake()
    {
        vulkaron = SceneObject.FindWithTag("Player")!;
        animator = GetComponent<Animator>()!;
        tankRenderer = GetComponent<SpriteRenderer>()!;
    }

    /// <summary>Holds the tank where it is now: its range becomes the present distance to the monster.</summary>
    public void StopMoving() => range = MathF.Abs(transform.position.X - vulkaron.transform.position.X);

    protected override void Update()
    {
        float x = transform.position.X;
        float monsterX = vulkaron.transform.position.X;
        float dx = x - monsterX;
        float s = dx >= 0f ? 1f : -1f;

        if (MathF.Abs(dx) > range)
        {
            Chase(new Vector2(-s, 0f));
            animator.SetInteger(PhaseParameter, ApproachPhase);
        }
        else if (tankRenderer.isVisible)
        {
            animator.SetInteger(PhaseParameter, AttackPhase);
        }
        else
        {
            animator.SetInteger(PhaseParameter, ApproachPhase);
            if (x < monsterX) sceneObject.SetActive(false);
        }

        // The art faces -x: mirrored, the tank faces a monster on its right.
        Vector3 scale = animator.transform.localScale;
        animator.transform.localScale = new Vector3(MathF.Abs(scale.X) * s, scale.Y, 0f);
    }

    void Chase(Vector2 direction) =>
        transform.Translate(new Vector3(direction * (moveSpeed * Time.deltaTime), 0f), Space.Self);
}
