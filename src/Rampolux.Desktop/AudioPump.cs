using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Desktop;

/// <summary>Where a frame's mixed sound goes besides the WAV file: the window's sound card.</summary>
public interface ISoundOutput
{
    void Submit(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// Renders the mixer once per frame, exactly as much sound as the frame's fixed step covers (the
/// fractions carry over), so headless and window runs hear and simulate the same. The sound goes
/// to the WAV file asked for and to the sound card when there is one.
/// </summary>
public sealed class AudioPump : IDisposable
{
    readonly float frameTime;
    readonly WavWriter? wav;
    readonly float[] buffer;
    long frames, samplesRendered;

    public AudioPump(float frameTime, string? wavFile)
    {
        this.frameTime = frameTime;
        wav = wavFile is null ? null : new WavWriter(wavFile);
        buffer = new float[(int)Math.Ceiling(frameTime * AudioSystem.SampleRate + 1) * AudioSystem.OutputChannels];
    }

    public ISoundOutput? SoundCard { get; set; }

    public void RenderFrame()
    {
        // Rounded from the running total, so a step such as 0.02 (not exact in binary) loses no sample.
        long due = (long)Math.Round(++frames * (double)frameTime * AudioSystem.SampleRate);
        int samples = (int)(due - samplesRendered);
        samplesRendered = due;
        var stereo = buffer.AsSpan(0, samples * AudioSystem.OutputChannels);
        AudioSystem.Render(stereo);
        wav?.Write(stereo);
        SoundCard?.Submit(stereo);
    }

    public void Dispose() => wav?.Dispose();
}
