using Rampolux.Platform;
using Rampolux.Platform.Animation;

namespace Rampolux.Behaviour;

/// <summary>For tuning: logs the name and length of the clip that plays when its state is entered.</summary>
public sealed class LogAnimationLengthBehaviour : AnimationStateBehaviour
{
    protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var clips = animator.GetCurrentAnimatorClipInfo(0);
        if (clips.Length == 0) return;
        var clip = clips[0].clip;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", clip.name, clip.length));
    }
}
