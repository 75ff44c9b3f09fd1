/*
 * Measures an enemy's death cry at the mixer: each test gives an EnemiesSoundEffects clips of a
 * constant level, runs a frame, plays the cry, then counts the playing voices or the loudest
 * rendered sample.
 */
using Rampolux.Enemy;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Enemy;

public class EnemiesSoundEffectsTests : GameTest
{
    static AudioClip Level(string name, float level)
    {
        var samples = new float[AudioClip.Frequency / 10];
        Array.Fill(samples, level);
        return new AudioClip(name, 1, samples);
    }

    static float RenderedPeak()
    {
        // Half as long as a Level clip, which lasts a tenth of a second, so the clip cannot end
        // inside the window.
        var stereo = new float[AudioSystem.SampleRate / 20 * AudioSystem.OutputChannels];
        AudioSystem.Render(stereo);
        return stereo.Max(Math.Abs);
    }

    [Fact]
    public void The_death_cry_plays_one_of_its_clips_once_at_its_volume()
    {
        NewSoundManager();
        var sounds = new SceneObject("helicopter").AddComponent<EnemiesSoundEffects>();
        // Both clips share one level, so the peak is 0.3 whichever is picked.
        sounds.deathSfx = [Level("cry a", 0.6f), Level("cry b", 0.6f)];
        Frames(1);

        sounds.PlayDeathSfx();

        Assert.Equal(1, AudioSystem.PlayingVoices);
        Assert.Equal(0.3f, RenderedPeak(), 2);
    }

    [Fact]
    public void Without_clips_or_a_sound_manager_a_death_is_silent()
    {
        // This half must come before NewSoundManager, as it covers a cry with a clip but no
        // manager.
        var lone = new SceneObject("tank").AddComponent<EnemiesSoundEffects>();
        lone.deathSfx = [Level("cry", 0.6f)];
        Frames(1);
        lone.PlayDeathSfx();
        Assert.Equal(0, AudioSystem.PlayingVoices);

        NewSoundManager();
        var empty = new SceneObject("helicopter").AddComponent<EnemiesSoundEffects>();
        Frames(1);
        empty.PlayDeathSfx();
        Assert.Equal(0, AudioSystem.PlayingVoices);
    }
}
