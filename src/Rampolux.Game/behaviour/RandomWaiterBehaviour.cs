using Rampolux.Platform;
using Rampolux.Platform.Animation;

namespace Rampolux.Behaviour;

/// <summary>
/// Sets a trigger once its state has lasted a random while, so that the way out of the state (a
/// fidget, a glance) comes at an unpredictable moment.
/// </summary>
public sealed class RandomWaiterBehaviour : AnimationStateBehaviour
{
    public string triggerName = "";
    public float minTimeToWait;
    public float maxTimeToWait = 1f;
    public float timer;
    public float timeToWait;

    protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        timer = 0f;
        timeToWait = Rng.Range(minTimeToWait, maxTimeToWait);
    }

    protected override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        timer += Time.deltaTime;
        if (timeToWait <= timer) animator.SetTrigger(triggerName);
    }

    // A trigger set in the last update must not fire a transition in a later state.
    protected override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.ResetTrigger(triggerName);
}
