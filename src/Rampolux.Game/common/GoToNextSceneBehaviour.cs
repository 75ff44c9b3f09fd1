using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.UI;

/// <summary>Entering the state that carries it loads the next scene: how an animation ends a screen.</summary>
public sealed class GoToNextSceneBehaviour : AnimationStateBehaviour
{
    protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        SceneManager.LoadScene(SceneLoader.NextBuildIndex);
}
