using Rampolux.Platform.Audio;

namespace Rampolux.Platform.Tests.Audio;

/// <summary>Audio tests: clips loaded at once, and helpers to make clips and hear the mix.</summary>
public abstract class AudioTest : EngineTest
{
    protected AudioTest()
    {
        AudioSystem.backgroundLoading = false;
        AudioSystem.Install();
    }

    /// <summary>A mono clip holding one value throughout: what comes out shows the gain it went through.</summary>
    protected static AudioClip Constant(float value, int frames, string name = "constant") =>
        new(name, 1, Enumerable.Repeat(value, frames).ToArray());

    /// <summary>A mono clip whose sample i is i / 100000, so the output tells which frame was played.</summary>
    protected static AudioClip Ramp(int frames, int loopStart = -1, int loopEnd = -1) =>
        new("ramp", 1, Enumerable.Range(0, frames).Select(i => i / 100000f).ToArray(), loopStart, loopEnd);

    /// <summary>A mono sine wave, loud enough at will to drive the limiter.</summary>
    protected static AudioClip Sine(float amplitude, float hz, int frames) =>
        new("sine", 1, Enumerable.Range(0, frames).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hz * i / AudioClip.Frequency)).ToArray());

    protected static AudioSource Source(AudioMixerGroup? group = null, string name = "speaker")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.outputAudioMixerGroup = group;
        return source;
    }

    /// <summary>
    /// Renders frames of stereo and returns the left channel of the mix as it reaches the limiter,
    /// sample for sample with the voices (the limiter's own tests hear what comes out of it).
    /// </summary>
    protected static float[] Hear(int frames)
    {
        var stereo = new float[frames * 2];
        AudioSystem.RenderUnlimited(stereo);
        var left = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            Assert.Equal(stereo[2 * i], stereo[2 * i + 1]);
            left[i] = stereo[2 * i];
        }
        return left;
    }

    /// <summary>What the mixer puts out after its limiter: the left channel.</summary>
    protected static float[] HearOutput(int frames)
    {
        var stereo = new float[frames * 2];
        AudioSystem.Render(stereo);
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = stereo[2 * i];
        return left;
    }
}
