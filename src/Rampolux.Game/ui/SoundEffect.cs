using Rampolux.Platform.Audio;

namespace Rampolux.UI;

/// <summary>A clip and the volume it plays at, for the screens' own sounds.</summary>
public sealed record SoundEffect
{
    public AudioClip? clip;
    public float volume = 0.5f;
}
