using Rampolux.Core;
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

    [Fact]
    public void A_fight_with_fists_falling_buildings_and_the_laser_never_clips()
    {
        Open("level1", "smash_and_laser", audioOut: wavFile);
        var apartment = HealthOf("Buildings/Apartment 1");
        PlayUntil(apartment.IsDead, 480, "four smashes bring the apartment down");
        PlayUntil(() => Effect("sfx/laser_loop") is not null, 120, "the laser fires at the shop");
        PlayUntil(() => Effect("sfx/laser_loop") is null, 400, "the beam closes and its hum dies away");
        Play(60);
        Close();

        var wav = Wav.Read(wavFile);
        Assert.True(Wav.Dbfs(wav.Peak) <= -1.0, $"peak {Wav.Dbfs(wav.Peak):0.00} dBFS");
        Assert.Equal(0, wav.FlatTops());
    }

    [Fact]
    public void The_laser_hums_no_more_than_six_decibels_over_the_music()
    {
        Open("level1", "laser_pause");
        PlayUntil(() => Effect("sfx/laser_loop") is not null, 400, "the laser fires");
        var hum = Effect("sfx/laser_loop")!;

        double music = LevelOf(MusicSource.clip!, MusicSource.volume), laser = LevelOf(hum.clip!, hum.volume);

        Assert.True(laser <= music + 6, $"laser {laser:0.0} dB, music {music:0.0} dB");
    }

    [Fact]
    public void While_paused_only_the_music_is_heard_and_the_laser_hums_on_after_the_pause()
    {
        Open("level1", "laser_pause", audioOut: wavFile);
        PlayUntil(() => Effect("sfx/laser_loop") is not null, 400, "the laser fires");
        Play(30);
        PlayUntil(() => Time.timeScale == 0f, 200, "the game is paused while the laser hums");
        int pausedAt = FrameIndex, musicAt = MusicSource.timeSamples;
        PlayUntil(() => Time.timeScale == 1f, 300, "the game resumes");
        int resumedAt = FrameIndex - 1;   // the frame that resumed is heard resuming
        Assert.NotNull(Effect("sfx/laser_loop"));
        Play(40);
        Close();

        // The effects glide out over the first tenth of a second of the pause; what follows up to the resume is measured.
        const int Settle = Wav.SampleRate / 10, FrameSamples = Wav.SampleRate / 60;
        int heard = (resumedAt - pausedAt) * FrameSamples - Settle;
        var wav = Wav.Read(wavFile);
        double paused = wav.Level((pausedAt * FrameSamples + Settle) / (double)Wav.SampleRate, (resumedAt * FrameSamples) / (double)Wav.SampleRate);
        double musicAlone = LevelOf(MusicSource.clip!, MusicSource.volume, musicAt + Settle, heard);
        double after = wav.Level((resumedAt + 10) / 60.0, (resumedAt + 40) / 60.0);

        Assert.True(Math.Abs(paused - musicAlone) < 0.5, $"paused {paused:0.0} dB, the music alone {musicAlone:0.0} dB");
        Assert.True(after > paused + 3, $"after the pause {after:0.0} dB, paused {paused:0.0} dB");
    }
}
