using Rampolux.Core;
using Rampolux.Desktop.Autopilot;
using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Game.Tests.Play;

/// <summary>What the player hears from the level, measured on the host's WAV output.</summary>
public class LevelMixTests : LevelPlay
{
    readonly string wavFile = Path.Combine(Path.GetTempPath(), $"rampolux-mix-{Guid.NewGuid():N}.wav");

    public override void Dispose()
    {
        base.Dispose();
        File.Delete(wavFile);
    }

    static AudioSource MusicSource => SoundManager.Instance!.musicAudioSource!;

    /// <summary>RMS level in dBFS of a clip's samples (all of it, or a stretch from a frame) at a volume.</summary>
    static double LevelOf(AudioClip clip, float volume, int fromFrame = 0, int frames = int.MaxValue)
    {
        frames = Math.Min(frames, clip.samples - fromFrame);
        var data = new float[frames * clip.channels];
        Assert.True(clip.GetData(data, fromFrame), $"{clip.name} is not loaded");
        double sum = 0;
        foreach (float s in data) sum += (double)s * s * volume * volume;
        return 20 * Math.Log10(Math.Sqrt(sum / data.Length));
    }

    /// <summary>Presses pause (or resume) and plays until the game has stopped (or goes again).</summary>
    void TogglePause(bool paused, string what)
    {
        Pad.Hold(PadButton.Pause);
        PlayUntil(() => (Time.timeScale == 0f) == paused, 1f, what);
        Pad.Release(PadButton.Pause);
    }

    [Fact]
    public void A_fight_with_fists_falling_buildings_and_the_laser_never_clips()
    {
        Open("level1", audioOut: wavFile);
        var apartment = HealthOf("Buildings/Apartment 1");
        WalkUpTo("Buildings/Apartment 1");
        SmashUntil(apartment.IsDead, "smash the apartment until it falls");
        GroundSmash();
        var shop = HealthOf("Buildings/Shop 1");
        FireLaserUntil(shop.IsDead, "burn the shop down with the laser", PadButton.Down, () => Sight.Laser!.Target == shop);
        PlayUntil(() => Effect("sfx/laser_loop") is null, 1f, "the beam closes and its hum dies away");
        Close();

        var wav = Wav.Read(wavFile);
        Assert.True(Wav.Dbfs(wav.Peak) <= -1.0, $"peak {Wav.Dbfs(wav.Peak):0.00} dBFS");
        Assert.Equal(0, wav.FlatTops());
    }

    [Fact]
    public void The_laser_hums_no_more_than_six_decibels_over_the_music()
    {
        // A run that writes its sound has its music from the first frame; any other may get it a little later.
        Open("level1", audioOut: wavFile);
        Pad.Hold(PadButton.Laser);
        PlayUntil(() => Effect("sfx/laser_loop") is not null, 2f, "the laser fires");
        var hum = Effect("sfx/laser_loop")!;

        double music = LevelOf(MusicSource.clip!, MusicSource.volume), laser = LevelOf(hum.clip!, hum.volume);

        Assert.True(laser <= music + 6, $"laser {laser:0.0} dB, music {music:0.0} dB");
    }

    [Fact]
    public void While_paused_the_laser_falls_silent_and_only_the_music_is_heard()
    {
        Open("level1", audioOut: wavFile);
        WalkUpTo("Buildings/Apartment 1");
        Pad.Hold(PadButton.Laser);
        PlayUntil(() => Effect("sfx/laser_loop") is not null, 2f, "the laser fires at the apartment");
        Wait(1f);
        TogglePause(true, "pause while the laser hums");
        int pausedAt = FrameIndex - 1, musicAt = MusicSource.timeSamples;   // the frame that paused is heard pausing
        Wait(2f);
        TogglePause(false, "resume");
        int resumedAt = FrameIndex - 1;
        Close();

        const int frameSamples = Wav.SampleRate / 60, stretch = Wav.SampleRate / 2;
        var wav = Wav.Read(wavFile);
        // The music's position at a sample of the file: the music played on through the pause.
        int pauseSample = pausedAt * frameSamples, musicAtPause = musicAt - frameSamples;
        double MusicAlone(int fromSample, int frames) => LevelOf(MusicSource.clip!, MusicSource.volume, musicAtPause + fromSample - pauseSample, frames);
        double Heard(int fromSample, int frames) => wav.Level(fromSample / (double)Wav.SampleRate, (fromSample + frames) / (double)Wav.SampleRate);

        // The effects glide out over the first tenth of a second of the pause; what follows up to the resume is measured.
        int from = pauseSample + Wav.SampleRate / 10, frames = resumedAt * frameSamples - from;
        double paused = Heard(from, frames), musicPaused = MusicAlone(from, frames);
        double before = Heard(pauseSample - stretch, stretch), musicBefore = MusicAlone(pauseSample - stretch, stretch);

        Assert.True(before > musicBefore + 3, $"before the pause {before:0.0} dB, the music alone {musicBefore:0.0} dB");
        Assert.True(Math.Abs(paused - musicPaused) < 0.5, $"paused {paused:0.0} dB, the music alone {musicPaused:0.0} dB");
    }
}
