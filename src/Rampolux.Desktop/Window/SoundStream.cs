using Rampolux.Platform.Audio;

namespace Rampolux.Desktop.Window;

/// <summary>A sound device's source that plays a queue of buffers, one after the other, as OpenAL's does.</summary>
public interface IQueuedSource
{
    /// <summary>Buffers at the head of the queue that have been played through.</summary>
    int Processed { get; }

    /// <summary>Takes the played buffers off the head of the queue, oldest first.</summary>
    void Unqueue(Span<uint> buffers);

    /// <summary>Gives a buffer that is not queued its samples (16-bit, interleaved stereo).</summary>
    void Fill(uint buffer, ReadOnlySpan<short> samples);

    void Queue(uint buffer);

    bool IsPlaying { get; }

    /// <summary>Plays the queue from its head.</summary>
    void Play();

    /// <summary>Whether the device is still there (not unplugged, its sound server not gone).</summary>
    bool DeviceIsThere { get; }
}

/// <summary>
/// Streams the mixer's frames to a source through a fixed ring of buffers, allocating nothing per
/// frame: played buffers are taken back and filled again. Playing starts once a few frames are
/// queued, so the first ones do not run dry. When the card runs dry anyway (the game stalled), the
/// played buffers are taken off before it starts again, so it plays on from the newest frames and
/// never repeats old ones. When it falls behind, the frames that find no free buffer are dropped.
/// Either may mean the device went away; then the stream stops for good.
/// </summary>
public sealed class SoundStream
{
    readonly IQueuedSource source;
    readonly int startBuffers;
    readonly uint[] free;
    int freeCount;
    readonly uint[] played;
    short[] pcm = new short[4096];
    bool started;

    public SoundStream(IQueuedSource source, ReadOnlySpan<uint> buffers, int startBuffers)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(startBuffers, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(startBuffers, buffers.Length);
        this.source = source;
        this.startBuffers = startBuffers;
        free = buffers.ToArray();
        freeCount = free.Length;
        played = new uint[free.Length];
    }

    /// <summary>Buffers queued on the source, played or not.</summary>
    public int Queued => free.Length - freeCount;

    /// <summary>Times the card ran dry after it had started and was started again.</summary>
    public int Underruns { get; private set; }

    /// <summary>Frames dropped because every buffer was still queued.</summary>
    public int Dropped { get; private set; }

    /// <summary>Whether the device went away: nothing is sent to it any more.</summary>
    public bool Lost { get; private set; }

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        if (interleavedStereo.Length == 0 || Lost) return;
        TakeBackPlayed();
        if (freeCount == 0)
        {
            Dropped++;
            Lost = !source.DeviceIsThere;
            return;
        }
        if (pcm.Length < interleavedStereo.Length) pcm = new short[interleavedStereo.Length * 2];
        var samples = pcm.AsSpan(0, interleavedStereo.Length);
        for (int i = 0; i < samples.Length; i++) samples[i] = WavWriter.ToPcm16(interleavedStereo[i]);
        uint buffer = free[--freeCount];
        source.Fill(buffer, samples);
        source.Queue(buffer);
        if (source.IsPlaying) return;
        if (started)
        {
            // Ran dry: everything queued before this frame was played and taken back above.
            started = false;
            Underruns++;
            Lost = !source.DeviceIsThere;
            if (Lost) return;
        }
        if (Queued >= startBuffers)
        {
            source.Play();
            started = true;
        }
    }

    /// <summary>
    /// Starts what is queued when it is not playing (a run shorter than the start's frames), so
    /// that the last frames can be heard out; whether the card still plays is for the caller to wait on.
    /// </summary>
    public void PlayOut()
    {
        if (Lost) return;
        TakeBackPlayed();
        if (Queued == 0 || source.IsPlaying) return;
        source.Play();
        started = true;
    }

    void TakeBackPlayed()
    {
        // A stopped source counts its whole queue as played, the frames queued since it ran dry
        // too: until it starts again, what is queued is still to be heard.
        if (!started) return;
        int count = Math.Min(source.Processed, Queued);
        if (count == 0) return;
        var taken = played.AsSpan(0, count);
        source.Unqueue(taken);
        foreach (uint buffer in taken) free[freeCount++] = buffer;
    }
}
