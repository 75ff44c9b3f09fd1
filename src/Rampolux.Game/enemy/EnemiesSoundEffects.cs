using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Enemy;

/// <summary>An enemy's death cry, played when its scene-wired death event asks for it.</summary>
public sealed class EnemiesSoundEffects : Component
{
    public List<AudioClip> deathSfx = [];
    public float deathSfxVolume = 0.5f;

    public void PlayDeathSfx() => SoundManager.Instance?.PlayOneShotSoundEffect(deathSfx, deathSfxVolume);
}
