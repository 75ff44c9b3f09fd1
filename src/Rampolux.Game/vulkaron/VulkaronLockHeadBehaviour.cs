using Rampolux.Platform.Animation;

namespace Rampolux.Vulkaron;

/// <summary>On the states during which the head must not aim; leaving such a state frees the head.</summary>
public sealed class VulkaronLockHeadBehaviour : AnimationStateBehaviour
{
    const string HeadName = "Head";

    protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => SetHeadCanMove(animator, false);

    protected override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => SetHeadCanMove(animator, true);

    static void SetHeadCanMove(Animator animator, bool canMove) =>
        animator.transform.Find(HeadName)?.sceneObject.GetComponent<VulkaronHead>()?.SetCanMove(canMove);
}
