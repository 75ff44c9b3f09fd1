using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux;

/// <summary>Plays one of its clips, picked at random, whenever the scene data asks.</summary>
public sealed class OneShotSoundEffectHelper : Component
{
    public List<AudioClip> sfxs = [];
    public float sfxVolume = 0.5f;
    public bool playOnStart;
    public bool playOnEnable;

    protected override void OnEnable()
    {
        if (playOnEnable) PlayOneShot();
    }

    protected override void Start()
    {
        if (playOnStart) PlayOneShot();
    }

    public void PlayOneShot()
    {
        if (sfxs.Count == 0) return;
        SoundManager.Instance?.PlayOneShotSoundEffect(sfxs, sfxVolume);
    }
}
