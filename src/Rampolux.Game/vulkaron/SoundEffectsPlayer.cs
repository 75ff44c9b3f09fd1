/*
 * Pairs each kind of monster sound with its own clip list and volume, and passes both through Play
 * to the shared SoundManager.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Vulkaron;

/// <summary>The monster's own sounds, played at moments its animation clips choose.</summary>
public sealed class SoundEffectsPlayer : Component
{
    public List<AudioClip> stepSfx = [];
    public float stepSfxVolume = 0.5f;
    public List<AudioClip> stompSfx = [];
    public float stompSfxVolume = 0.5f;
    public List<AudioClip> handHitSfx = [];
    public float handHitSfxVolume = 0.5f;
    public List<AudioClip> openMouthSfx = [];
    public float openMouthSfxVolume = 0.5f;

    public void PlayStepSfx() => Play(stepSfx, stepSfxVolume);

    public void PlayStompSfx() => Play(stompSfx, stompSfxVolume);

    public void PlayHandHitSfx() => Play(handHitSfx, handHitSfxVolume);

    public void PlayOpenMouthSfx() => Play(openMouthSfx, openMouthSfxVolume);

    /// <summary>
    /// The whole list is handed over, so the choice of clip is not made here; with no SoundManager
    /// instance the call does nothing.
    /// </summary>
    static void Play(List<AudioClip> clips, float volume) => SoundManager.Instance?.PlayOneShotSoundEffect(clips, volume);
}
