using Rampolux.Platform.Animation;

namespace Rampolux.Vulkaron;

/// <summary>
/// On the attack states: the monster stands still while the state plays. With the buffer off,
/// attack presses made during the state are dropped when it ends.
/// </summary>
public sealed class VulkaronGenericAttackBehaviour : AnimationStateBehaviour
{
    public bool enablePoorMansInputBuffer;
    VulkaronMovement? vulkaronMovement;

    protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        vulkaronMovement = animator.GetComponent<VulkaronMovement>();
        vulkaronMovement?.SetIsLocked(true);
    }

    protected override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        vulkaronMovement?.SetIsLocked(false);
        if (enablePoorMansInputBuffer) return;
        animator.ResetTrigger(VulkaronAttack.SmashTrigger);
        animator.ResetTrigger(VulkaronAttack.GroundSmashTrigger);
    }

    // An animator switched off in the middle of an attack never leaves the state: do not leave the monster locked.
    protected override void OnDisable() => vulkaronMovement?.SetIsLocked(false);
}
