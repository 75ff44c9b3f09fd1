using Microsoft.Xna.Framework.Audio;
using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Desktop.Window;

/// <summary>Streams the mixer's frames to the sound card; on a machine without one the game runs silent.</summary>
public sealed class SoundCard : ISoundOutput, IDisposable
{
    /// <summary>Frames of sound queued at most (about a tenth of a second); more means the card fell behind and the frame is dropped.</summary>
    const int MaxQueuedBuffers = 6;
    /// <summary>Frames queued before playing starts, so the first frames do not run dry.</summary>
    const int StartBuffers = 3;

    readonly DynamicSoundEffectInstance stream;
    byte[] pcm = new byte[4096];

    SoundCard(DynamicSoundEffectInstance stream) => this.stream = stream;

    /// <summary>The sound card's stream, or null (logged once) when there is no sound device.</summary>
    public static SoundCard? Open()
    {
        try
        {
            return new SoundCard(new DynamicSoundEffectInstance(AudioSystem.SampleRate, AudioChannels.Stereo));
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException)
        {
            Log.Info($"No sound device ({e.Message.TrimEnd('.')}): the game runs silent");
            return null;
        }
    }

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        if (interleavedStereo.Length == 0 || stream.PendingBufferCount >= MaxQueuedBuffers) return;
        int bytes = interleavedStereo.Length * 2;
        if (pcm.Length < bytes) pcm = new byte[bytes * 2];
        for (int i = 0; i < interleavedStereo.Length; i++)
        {
            short s = (short)(Math.Clamp(interleavedStereo[i], -1f, 1f) * short.MaxValue);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        stream.SubmitBuffer(pcm, 0, bytes);
        if (stream.State != SoundState.Playing && stream.PendingBufferCount >= StartBuffers) stream.Play();
    }

    public void Dispose()
    {
        stream.Stop();
        stream.Dispose();
    }
}
