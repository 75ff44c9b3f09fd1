/*
 * Entering the state starts the effect through the sound manager and keeps the id it returns;
 * leaving the state or being disabled stops the effect by that id. The isPlaying flag links the
 * two ends, so a stop without a started effect does nothing.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Audio;
using Rampolux.Vulkaron;

namespace Rampolux.Behaviour;

/// <summary>
/// Plays an effect while an animation state lasts. Leaving the state stops it, faded or cut, by
/// whether the state had played through at least once.
/// </summary>
public sealed class PlayStopSoundEffectBehaviour : AnimationStateBehaviour
{
    public AudioClip? sfx;
    public float sfxVolume = 0.5f;
    public bool loop;
    public bool onlyDuringZarn;
    public float timeToFade;
    public bool fadeOnInterrupt;
    public bool fadeOnExit;
    public int audioSourceId;
    public bool isPlaying;

    protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (onlyDuringZarn && !PlayerIsInZarnPhase()) return;
        var manager = SoundManager.Instance;
        if (manager is null) return;
        audioSourceId = manager.PlaySoundEffect(sfx, sfxVolume, loop);
        isPlaying = true;
    }

    protected override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // At 0.4 the state was cut short and fadeOnInterrupt decides; at 1 or 2.3 fadeOnExit does.
        bool interrupted = stateInfo.normalizedTime < 1f;
        StopSoundEffect(interrupted ? fadeOnInterrupt : fadeOnExit);
    }

    /// <summary>
    /// No state info arrives here, so disabling counts as an interruption.
    /// </summary>
    protected override void OnDisable() => StopSoundEffect(fadeOnInterrupt);

    /// <summary>
    /// A missing player or meter gives null, which counts as outside the phase.
    /// </summary>
    static bool PlayerIsInZarnPhase() => SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>()?.IsInZarnPhase() == true;

    void StopSoundEffect(bool fade)
    {
        if (!isPlaying) return;
        // Cleared before the manager is looked up, so the flag falls even when there is none.
        isPlaying = false;
        var manager = SoundManager.Instance;
        if (manager is null) return;
        if (fade) manager.FadeAndStopSoundEffect(audioSourceId, timeToFade);
        else manager.StopSoundEffect(audioSourceId);
    }
}
