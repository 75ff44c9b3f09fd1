using System.Diagnostics;
using System.Runtime.InteropServices;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using static Rampolux.Desktop.Window.OpenAl;

namespace Rampolux.Desktop.Window;

/// <summary>
/// Streams the mixer's frames to the sound card through one OpenAL source of its own; on a machine
/// without one, or once the device goes away (unplugged, its sound server gone), the game runs silent.
/// </summary>
public sealed class SoundCard : ISoundOutput, IQueuedSource, IDisposable
{
    /// <summary>Frames of sound queued at most (about a tenth of a second); more means the card fell behind and the frame is dropped.</summary>
    const int RingBuffers = 6;
    /// <summary>Frames queued before playing starts, so the first frames do not run dry.</summary>
    const int StartBuffers = 3;

    readonly nint device, context;
    readonly uint source;
    readonly uint[] buffers = new uint[RingBuffers];
    readonly SoundStream stream;
    bool disposed;

    SoundCard(nint device, nint context)
    {
        this.device = device;
        this.context = context;
        alGenSources(1, out source);
        alGenBuffers(RingBuffers, buffers);
        // The mix is already stereo: its channels go straight to the speakers, not panned as two voices.
        if (alIsExtensionPresent("AL_SOFT_direct_channels") != 0) alSourcei(source, DirectChannels, 1);
        int error = alGetError();
        // Asked now also so that the call is bound before play: binding a call allocates.
        bool connected = ((IQueuedSource)this).DeviceIsThere;
        if (error != NoError || !connected)
        {
            Dispose();
            throw new InvalidOperationException(connected ? $"OpenAL error 0x{error:x} making the stream's source" : "the device is not connected");
        }
        stream = new SoundStream(this, buffers, StartBuffers);
    }

    /// <summary>The sound card's stream, or null (logged once) when there is no sound device.</summary>
    public static SoundCard? Open()
    {
        try
        {
            nint device = alcOpenDevice(0);
            if (device == 0) return Silent("OpenAL found no device to open");
            nint context = alcCreateContext(device, 0);
            if (context == 0 || alcMakeContextCurrent(context) == 0)
            {
                if (context != 0) alcDestroyContext(context);
                alcCloseDevice(device);
                return Silent("OpenAL could not make a context on the device");
            }
            return new SoundCard(device, context);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            return Silent(e.Message.TrimEnd('.'));
        }
    }

    static SoundCard? Silent(string why)
    {
        Log.Info($"No sound device ({why}): the game runs silent");
        return null;
    }

    /// <summary>Times the card ran dry and was started again.</summary>
    public int Underruns => stream.Underruns;

    /// <summary>Frames dropped because the card fell behind.</summary>
    public int Dropped => stream.Dropped;

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        if (stream.Lost) return;
        stream.Submit(interleavedStereo);
        if (stream.Lost) Log.Info("The sound device went away: the game runs silent");
    }

    bool IQueuedSource.DeviceIsThere
    {
        get
        {
            // A library without the disconnect extension leaves it as it is: taken to be there.
            int connected = 1;
            alcGetIntegerv(device, DeviceConnected, 1, ref connected);
            return connected != 0;
        }
    }

    // The queue holds a tenth of a second at most; a card that stalls is not waited on for longer than twice that.
    void HearOut()
    {
        if (stream.Lost) return;
        stream.PlayOut();
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        while (((IQueuedSource)this).IsPlaying && Stopwatch.GetTimestamp() < until) Thread.Sleep(5);
        // What the source played last may still wait in the device's own buffer.
        Thread.Sleep(TimeSpan.FromTicks(Math.Clamp(DeviceLatencyNanoseconds() / 100, 0, TimeSpan.TicksPerSecond / 5)));
    }

    long DeviceLatencyNanoseconds()
    {
        long latency = 0;
        try
        {
            alcGetInteger64vSOFT(device, DeviceLatency, 1, ref latency);
        }
        catch (EntryPointNotFoundException)
        {
            // A library without the device clock extension: nothing to wait for that it can tell.
        }
        return latency;
    }

    int IQueuedSource.Processed
    {
        get
        {
            alGetSourcei(source, BuffersProcessed, out int processed);
            return processed;
        }
    }

    void IQueuedSource.Unqueue(Span<uint> played) => alSourceUnqueueBuffers(source, played.Length, ref played[0]);

    void IQueuedSource.Fill(uint buffer, ReadOnlySpan<short> samples) =>
        alBufferData(buffer, FormatStereo16, ref MemoryMarshal.GetReference(samples), samples.Length * sizeof(short), AudioSystem.SampleRate);

    void IQueuedSource.Queue(uint buffer) => alSourceQueueBuffers(source, 1, ref buffer);

    bool IQueuedSource.IsPlaying
    {
        get
        {
            alGetSourcei(source, SourceState, out int state);
            return state == Playing;
        }
    }

    void IQueuedSource.Play() => alSourcePlay(source);

    /// <summary>Lets the last frames play out, then gives the source, its buffers, the context and the device back.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (stream is not null) HearOut();
        alSourceStop(source);
        // Detaching the queue lets its buffers be deleted.
        alSourcei(source, SourceBuffer, 0);
        uint doomed = source;
        alDeleteSources(1, ref doomed);
        alDeleteBuffers(RingBuffers, buffers);
        alcMakeContextCurrent(0);
        alcDestroyContext(context);
        alcCloseDevice(device);
    }
}
