/*
 * Measures two separate audio costs: turning music text into sample data, and mixing into a
 * buffer. Setup reads the text once and starts looping music and effect sources, which give the
 * mixing benchmark something to play. The music benchmark builds its own clip and leaves those
 * sources alone.
 */
using BenchmarkDotNet.Attributes;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Audio.Synth;

namespace Rampolux.Bench;

/// <summary>Making the level's music from its file, and mixing one frame's worth of sound with a busy scene playing.</summary>
[MemoryDiagnoser]
public class AudioBench
{
    /// <summary>
    /// Reused by each mixing call, so the benchmark adds no buffer allocation of its own to the
    /// memory figures.
    /// </summary>
    readonly float[] frame = new float[735 * 2];
    string levelMusic = "";

    [GlobalSetup]
    public void Setup()
    {
        GameEngine.Start();
        SceneManager.CreateEmpty("bench");
        AudioSystem.backgroundLoading = false;
        // Kept in memory so that reading the disk stays out of the measured time.
        levelMusic = File.ReadAllText(ContentPaths.Combine("audio", "music", "level1.yaml"));

        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.outputAudioMixerGroup = AudioSystem.Mixer.music;
        music.clip = AudioContent.FromText("music/level1", levelMusic, "level1.yaml");
        music.loop = true;
        music.Play();
        var effects = new SceneObject("effects").AddComponent<AudioSource>();
        effects.outputAudioMixerGroup = AudioSystem.Mixer.soundEffects;
        effects.clip = AudioContent.Load("sfx/laser_loop");
        effects.loop = true;
        effects.Play();
        var crash = AudioContent.Load("sfx/building_collapse")!;
        for (int i = 0; i < 16; i++) effects.PlayOneShot(crash, 0.5f);
    }

    [Benchmark]
    public float[] RenderLevelMusic()
    {
        var clip = AudioContent.FromText("music/level1", levelMusic, "level1.yaml");
        var data = new float[2];
        clip.LoadAudioData();
        // Reading from the middle of the clip needs its samples to be there, and returning them
        // keeps the result in use.
        clip.GetData(data, clip.samples / 2);
        return data;
    }

    [Benchmark]
    public float MixOneFrame()
    {
        AudioSystem.Render(frame);
        return frame[0];
    }
}
