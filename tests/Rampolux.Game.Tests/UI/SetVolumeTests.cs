/*
 * Tests the volume sliders, which write their value to a mixer parameter in decibels and take
 * their starting value from it. VolumeSlider builds a wired slider and SetVolume pair; tests then
 * move the slider or call SetLevel and read the mixer back through Level. A test that needs a
 * certain starting level must set it on the mixer before building the slider.
 */
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Platform.UI;
using Rampolux.UI;

namespace Rampolux.Game.Tests.UI;

public class SetVolumeTests : GameTest
{
    static AudioMixer Mixer => AudioSystem.Mixer;

    static float Level(string parameter)
    {
        Mixer.GetFloat(parameter, out float db);
        return db;
    }

    /// <summary>A slider with its volume component, wired as the pause menu wires them.</summary>
    static (Slider slider, SetVolume volume) VolumeSlider(SetVolume.VolumeType type)
    {
        using (Engine.Batch())
        {
            var obj = new SceneObject("Music Slider");
            var slider = obj.AddComponent<Slider>();
            slider.value = 0.8f;   // what the scene data draws it at; the mixer's level wins
            var volume = obj.AddComponent<SetVolume>();
            volume.mixer = Mixer;
            volume.volumeType = type;
            // Wired after the value is set, so the 0.8 is not written to the mixer.
            slider.onValueChanged.Wire(volume.SetLevel);
            return (slider, volume);
        }
    }

    /// <summary>
    /// The level is 20 times the base-10 logarithm of the value, so 0.1 gives -20. Zero has no
    /// logarithm and ends at -80, the same as 0.0001.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.01f, -40f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    public void A_slider_value_is_written_as_decibels(float sliderValue, float db)
    {
        var (_, volume) = VolumeSlider(SetVolume.VolumeType.MusicVolume);
        volume.SetLevel(sliderValue);
        Assert.Equal(db, Level("MusicVolume"), 3);
    }

    [Theory]
    [InlineData(SetVolume.VolumeType.MasterVolume, "MasterVolume")]
    [InlineData(SetVolume.VolumeType.MusicVolume, "MusicVolume")]
    [InlineData(SetVolume.VolumeType.SoundEffectsVolume, "SoundEffectsVolume")]
    public void Each_slider_drives_its_own_parameter_only(SetVolume.VolumeType type, string parameter)
    {
        var (slider, _) = VolumeSlider(type);
        Frames(1);
        slider.value = 0.1f;
        foreach (var name in new[] { "MasterVolume", "MusicVolume", "SoundEffectsVolume" })
            Assert.Equal(name == parameter ? -20f : 0f, Level(name), 3);
    }

    /// <summary>
    /// The way back is 10 to the power of dB / 20: -20 gives 0.1, and starting the slider must not
    /// shift the stored level.
    /// </summary>
    [Theory]
    [InlineData(-80f, 0.0001f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(0f, 1f)]
    public void A_slider_starts_where_the_mixer_stands_and_leaves_the_level_as_it_was(float db, float sliderValue)
    {
        Mixer.SetFloat("SoundEffectsVolume", db);
        var (slider, _) = VolumeSlider(SetVolume.VolumeType.SoundEffectsVolume);
        Frames(1);
        Assert.Equal(sliderValue, slider.value, 5);
        Assert.Equal(db, Level("SoundEffectsVolume"), 3);
    }

    [Fact]
    public void A_parameter_the_mixer_lacks_reads_as_full_volume_and_writing_it_changes_nothing()
    {
        Mixer.SetFloat("MasterVolume", -20f);
        // The number 7 names no parameter the mixer has, so the slider starts at 1 instead of
        // keeping its drawn 0.8.
        var (slider, volume) = VolumeSlider((SetVolume.VolumeType)7);
        Frames(1);
        Assert.Equal(1f, slider.value);
        volume.SetLevel(0.5f);
        Assert.Equal(-20f, Level("MasterVolume"));
        Assert.Equal(0f, Level("MusicVolume"));
        Assert.Empty(Log.Entries);
    }
}
