using Rampolux.Platform.Audio;

namespace Rampolux;

/// <summary>A clip and the volume it plays at, as the scene data pairs them.</summary>
public sealed record SoundEffect
{
    public AudioClip? clip;
    public float volume = 0.5f;
}
