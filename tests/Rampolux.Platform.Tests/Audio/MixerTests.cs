/*
 * Checks the level at which sounds come out of the mixer, and how voices start, pile up, stop and
 * are limited. Tests start sources playing, pull frames with Hear or HearOutput, and compare
 * samples; playback advances only by the frames rendered. Constant clips make each output value
 * the product of the gains on its way, summed over the voices. Hear returns the mix before the
 * limiter, while HearOutput includes the limiter and its delay. Checks on changed gains skip the
 * first Settled frames, where levels may still be gliding.
 */
using Rampolux.Platform.Audio;

namespace Rampolux.Platform.Tests.Audio;

public class MixerTests : AudioTest
{
    // Gains glide over the first block after a change; what follows holds the new level.
    const int Settled = 1024;

    [Fact]
    public void A_one_shot_at_half_volume_through_a_group_at_minus_six_decibels_comes_out_at_a_quarter()
    {
        // −6.0206 dB is a gain of 0.5, so the result is 0.8 * 0.5 (one-shot) * 0.5 (group) = 0.2.
        Assert.True(AudioSystem.Mixer.SetFloat("SoundEffectsVolume", -6.0206f));
        Source(AudioSystem.Mixer.soundEffects).PlayOneShot(Constant(0.8f, 4000), 0.5f);

        var heard = Hear(3000);

        foreach (float s in heard[Settled..]) Assert.Equal(0.2f, s, 1e-5f);
    }

    /// <summary>
    /// The master row plays through SoundEffects, so it also shows that a group inherits its
    /// parent's gain. The comparison has no tolerance: −80 dB must give true zero, not the 0.0001
    /// that the decibel formula would.
    /// </summary>
    [Theory]
    [InlineData("MasterVolume", "SoundEffects")]
    [InlineData("SoundEffectsVolume", "SoundEffects")]
    [InlineData("MusicVolume", "Music")]
    public void Minus_eighty_decibels_is_silence(string parameter, string group)
    {
        Assert.True(AudioSystem.Mixer.SetFloat(parameter, -80f));
        Source(AudioSystem.Mixer.FindGroup(group)).PlayOneShot(Constant(0.8f, 4000));

        var heard = Hear(3000);

        Assert.All(heard[Settled..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_group_left_at_zero_decibels_passes_its_sources_untouched_while_another_group_is_silenced()
    {
        // If this did not silence the music, its 0.6 would be added to the 0.6 * 0.5 = 0.3
        // expected from the effects.
        AudioSystem.Mixer.SetFloat("MusicVolume", -80f);
        var effects = Source(AudioSystem.Mixer.soundEffects);
        effects.volume = 0.5f;
        effects.clip = Constant(0.6f, 4000);
        effects.Play();
        Source(AudioSystem.Mixer.music).PlayOneShot(Constant(0.6f, 4000));

        var heard = Hear(3000);

        foreach (float s in heard[Settled..]) Assert.Equal(0.3f, s, 1e-6f);
    }

    /// <summary>
    /// Values outside −80 to 20 dB are accepted but held at the nearest limit, so SetFloat still
    /// returns true for −95 and 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-20f, -20f)]
    [InlineData(-95f, -80f)]
    [InlineData(30f, 20f)]
    public void Parameters_read_back_what_was_set_within_their_range(float set, float read)
    {
        Assert.True(AudioSystem.Mixer.SetFloat("MusicVolume", set));
        Assert.True(AudioSystem.Mixer.GetFloat("MusicVolume", out float value));
        Assert.Equal(read, value);
    }

    [Fact]
    public void Unknown_parameters_are_refused_and_read_as_zero()
    {
        // Names are matched with their case, so "musicvolume" is unknown. The refused call must
        // leave the real MusicVolume at 0, as the last lines check.
        Assert.False(AudioSystem.Mixer.SetFloat("musicvolume", -10f));
        Assert.False(AudioSystem.Mixer.GetFloat("Volume", out float value));
        Assert.Equal(0f, value);
        Assert.True(AudioSystem.Mixer.GetFloat("MusicVolume", out float music));
        Assert.Equal(0f, music);
    }

    /// <summary>
    /// The curve is cut to zero at −80 dB, while just above it −79.9 dB still gives 10^(−79.9 /
    /// 20), about 0.000101. The tolerance is relative to the gain, so the silent rows must match
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(0f, 1f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_become_gains(float db, float gain) => Assert.Equal(gain, Decibels.ToGain(db), gain * 1e-4f);

    [Fact]
    public void Several_one_shots_on_one_source_mix_and_each_plays_to_its_own_end()
    {
        var source = Source();
        source.volume = 0.5f;
        source.PlayOneShot(Constant(0.2f, 600));
        source.PlayOneShot(Constant(0.4f, 1500), 0.5f);

        var heard = Hear(2000);

        // The first sound gives 0.2 * 0.5 = 0.1 and the second 0.4 * 0.5 * 0.5 = 0.1. At sample
        // 1000 the 600-frame sound is over, and at 1600 both are.
        Assert.Equal(0.1f + 0.1f, heard[100], 1e-6f);
        Assert.Equal(0.1f, heard[1000], 1e-6f);
        Assert.Equal(0f, heard[1600]);
        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioSystem.PlayingVoices);
    }

    [Fact]
    public void A_one_shot_started_later_joins_the_one_already_playing()
    {
        var source = Source();
        source.PlayOneShot(Constant(0.25f, 3000));
        Hear(1000);
        source.PlayOneShot(Constant(0.25f, 3000));

        var heard = Hear(1000);

        // The new one-shot sounds at full level from its first sample, without a glide, so even
        // heard[0] is 0.25 + 0.25.
        Assert.All(heard, s => Assert.Equal(0.5f, s, 1e-6f));
    }

    [Fact]
    public void However_many_sounds_pile_up_the_output_stays_below_minus_one_decibel_and_quiet_sound_is_untouched()
    {
        var source = Source();
        // Twenty sounds of 0.9 add up to 18, far beyond full scale.
        for (int i = 0; i < 20; i++) source.PlayOneShot(Constant(0.9f, 20000));
        var loud = HearOutput(20000);
        Assert.All(loud, s => Assert.True(Math.Abs(s) < Decibels.ToGain(-1f), $"{s} reaches −1 dBFS"));

        HearOutput(44100); // the limiter recovers
        source.PlayOneShot(Constant(0.5f, 5000));
        var quiet = HearOutput(5000);
        // Skipping the first frames also skips the limiter's delay, during which this sound has
        // not come through yet.
        Assert.All(quiet[Settled..], s => Assert.Equal(0.5f, s, 1e-6f));
    }

    public static TheoryData<string, float, float> LoudSounds => new()
    {
        // what, amplitude, frequency in Hz
        { "a deep hum", 1.6f, 55f },
        { "a bass note just over the ceiling", 0.9f, 80f },
        { "a lead far over", 4f, 880f },
        { "a shriek", 2f, 6000f },
    };

    [Theory]
    [MemberData(nameof(LoudSounds))]
    public void Loud_sound_is_held_under_the_ceiling_with_its_tops_rounded_not_cut(string what, float amplitude, float hz)
    {
        var source = Source();
        source.PlayOneShot(Sine(amplitude, hz, 30000));

        var heard = HearOutput(30000);

        float peak = heard.Max(Math.Abs);
        // −1 dB is a gain of about 0.891, so even the 0.9 row is over it. The second check sets a
        // lower bound, so a limiter that simply turns everything far down fails too.
        Assert.True(peak <= Decibels.ToGain(-1f), $"{what}: peak {peak}");
        Assert.True(peak > 0.8f * Decibels.ToGain(-1f), $"{what}: pressed down to {peak}");
        // A cut-off wave repeats one value along its top. Three equal samples in a row within 1%
        // of the peak therefore count as flat, while a rounded top keeps changing.
        int flat = 0;
        for (int i = 2; i < heard.Length; i++)
            if (Math.Abs(heard[i]) > 0.99f * peak && heard[i] == heard[i - 1] && heard[i] == heard[i - 2]) flat++;
        Assert.True(flat == 0, $"{what}: {flat} flat tops");
    }

    [Fact]
    public void A_sudden_bang_is_seen_coming_and_the_sound_before_it_glides_down_while_quiet_sound_only_comes_later()
    {
        var source = Source();
        source.PlayOneShot(Constant(0.4f, 10000));
        var quiet = HearOutput(3000);
        // The limiter holds sound back by LatencyFrames to look ahead, so its first output is
        // silence and the clip follows at an unchanged level.
        Assert.All(quiet[..PeakLimiter.LatencyFrames], s => Assert.Equal(0f, s));
        Assert.All(quiet[PeakLimiter.LatencyFrames..], s => Assert.Equal(0.4f, s, 1e-6f));

        source.PlayOneShot(Constant(3f, 3000));
        var bang = HearOutput(3000);

        Assert.All(bang, s => Assert.True(s <= PeakLimiter.Ceiling * 1.0001f, $"{s} over the ceiling"));
        var before = bang[..PeakLimiter.LatencyFrames];
        // The bang joins the mix at the start of this render but comes out LatencyFrames later;
        // until then the old 0.4 sound is heard. The sum of 3.4 needs a gain of about 0.26 to fit
        // under −1 dB, which takes 0.4 down to about 0.1 by the time the bang arrives.
        Assert.True(before[^1] < 0.2f, $"still {before[^1]} when the bang arrives");
        for (int i = 1; i < before.Length; i++)
            Assert.True(before[i] <= before[i - 1] && before[i - 1] - before[i] < 0.01f, $"step at {i}");
    }

    [Fact]
    public void Past_the_voice_limit_the_oldest_one_shot_makes_room_and_the_source_clip_keeps_playing()
    {
        var source = Source();
        source.clip = Constant(0.001f, 100000);
        source.Play();
        // With the source's own clip, MaxVoices + 6 voices are asked for, so six have to give way.
        for (int i = 0; i < AudioSystem.MaxVoices + 5; i++) source.PlayOneShot(Constant(0.001f, 100000));

        Hear(100);

        Assert.Equal(AudioSystem.MaxVoices, AudioSystem.PlayingVoices);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Stopping_fades_out_within_a_block_rather_than_cutting()
    {
        var source = Source();
        source.clip = Constant(0.5f, 100000);
        source.loop = true;
        source.Play();
        Hear(2000);

        source.Stop();
        // The source reports itself stopped and back at the start at once, although its fading
        // tail is still to be rendered.
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        var heard = Hear(2000);

        // An even fade from 0.5 over 512 frames drops about 0.001 per frame. The limit of 0.002
        // allows some unevenness but no click.
        for (int i = 1; i < 512; i++) Assert.True(heard[i] <= heard[i - 1] && heard[i - 1] - heard[i] < 0.002f, $"step at {i}");
        Assert.All(heard[512..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_source_plays_when_enabled_and_falls_silent_when_its_object_is_switched_off()
    {
        var obj = new SceneObject("radio");
        // The object is off while the source is set up, so the clip is already in place when
        // switching it on starts playback.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.clip = Constant(0.3f, 100000);
        obj.SetActive(true);
        Assert.True(source.isPlaying);

        obj.SetActive(false);

        Assert.False(source.isPlaying);
        // Renders past the fade-out, so that the next block must be exact silence.
        Hear(1024);
        Assert.All(Hear(1000), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void An_engine_reset_silences_everything_and_puts_the_volumes_back()
    {
        AudioSystem.Mixer.SetFloat("MasterVolume", -30f);
        Source().PlayOneShot(Constant(0.3f, 100000));
        Hear(100);

        // The reset drops voices outright, with no fading tail: the first sample heard afterwards
        // is already zero.
        Engine.Reset();

        Assert.Equal(0, AudioSystem.PlayingVoices);
        Assert.True(AudioSystem.Mixer.GetFloat("MasterVolume", out float master));
        Assert.Equal(0f, master);
        Assert.All(Hear(1000), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Rendering_an_odd_number_of_values_is_refused()
    {
        // Output is interleaved stereo, so a buffer has to hold whole left and right pairs.
        Assert.Throws<ArgumentException>(() => AudioSystem.Render(new float[7]));
    }

    [Fact]
    public void The_mixer_and_its_groups_are_assets_by_name()
    {
        // Lookup gives the mixer's own instances rather than copies, so a group found by name is
        // the one that sources play through. An unknown name gives null.
        Assert.Same(AudioSystem.Mixer, Assets.Find<AudioMixer>("Mixer"));
        Assert.Same(AudioSystem.Mixer.soundEffects, Assets.Find<AudioMixerGroup>("SoundEffects"));
        Assert.Same(AudioSystem.Mixer.master, AudioSystem.Mixer.music.parent);
        Assert.Null(Assets.Find<AudioMixerGroup>("Voices"));
    }
}
