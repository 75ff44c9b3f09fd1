using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Platform.UI;

namespace Rampolux.UI;

/// <summary>
/// A volume slider: its position is a linear gain from 0 to 1, the mixer's parameter is in decibels.
/// It starts where the mixer stands, so a level set earlier in the run shows in every later scene.
/// </summary>
public sealed class SetVolume : Component
{
    public enum VolumeType { MasterVolume = 0, MusicVolume = 1, SoundEffectsVolume = 2 }

    const float SilenceDb = -80f;

    public AudioMixer? mixer;
    public VolumeType volumeType = VolumeType.MasterVolume;
    public Slider? slider;

    protected override void Awake() => slider = GetComponent<Slider>();

    protected override void Start()
    {
        float level = 0f;
        mixer?.GetFloat(volumeType.ToString(), out level);
        if (slider is not null) slider.value = MathF.Pow(10f, level / 20f);
    }

    public void SetLevel(float sliderValue)
    {
        float level = sliderValue == 0f ? SilenceDb : 20f * MathF.Log10(sliderValue);
        mixer?.SetFloat(volumeType.ToString(), level);
    }
}
