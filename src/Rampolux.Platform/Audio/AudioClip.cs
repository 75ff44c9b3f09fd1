namespace Rampolux.Platform.Audio;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// A sound at 44.1 kHz, mono or stereo, as float samples. Its length is known before its samples
/// are: synthesised clips render their data on <see cref="LoadAudioData"/> (in the background when
/// <see cref="loadInBackground"/> is set), and a source that plays an unloaded clip waits for it.
/// Music may carry loop marks: a looping source wraps from the loop end back to the loop start,
/// and the clip goes on past its loop end with what follows the loop start, so a jump made a
/// little late still lands on the same sound.
/// </summary>
public sealed class AudioClip
{
    public const int Frequency = 44100;

    readonly Func<float[]>? render;
    float[]? data;
    Lazy<Task<(float[]? data, string? error)>>? renderingAhead;
    volatile AudioDataLoadState state;

    /// <summary>A clip whose samples are given now (interleaved when stereo).</summary>
    public AudioClip(string name, int channels, float[] samples, int loopStartSample = -1, int loopEndSample = -1)
        : this(null, name, channels, samples.Length / Math.Max(1, channels), loopStartSample, loopEndSample)
    {
        if (samples.Length % channels != 0) throw new ArgumentException("Sample data does not fill whole frames", nameof(samples));
        data = samples;
        state = AudioDataLoadState.Loaded;
    }

    /// <summary>A clip whose samples are made on load; the renderer must return exactly samples × channels values.</summary>
    public AudioClip(string name, int channels, int samples, Func<float[]> render, int loopStartSample = -1, int loopEndSample = -1)
        : this((Func<float[]>?)render, name, channels, samples, loopStartSample, loopEndSample) { }

    AudioClip(Func<float[]>? render, string name, int channels, int samples, int loopStartSample, int loopEndSample)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo");
        bool hasMarks = loopStartSample >= 0 || loopEndSample >= 0;
        if (hasMarks && !(loopStartSample >= 0 && loopStartSample < loopEndSample && loopEndSample <= samples))
            throw new ArgumentException($"Loop marks {loopStartSample}..{loopEndSample} do not fit a clip of {samples} samples");
        this.name = name;
        this.channels = channels;
        this.samples = samples;
        this.render = render;
        this.loopStartSample = hasMarks ? loopStartSample : -1;
        this.loopEndSample = hasMarks ? loopEndSample : -1;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency => Frequency;

    /// <summary>Length in sample frames (one value per channel).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)Frequency;

    public AudioDataLoadState loadState => state;

    /// <summary>Asks for the data to be loaded as soon as the clip is made (the content sets it).</summary>
    public bool preloadAudioData { get; init; }

    /// <summary>Renders on a worker thread, from the end of the frame that asks; the clip turns Loaded at the end of a later frame.</summary>
    public bool loadInBackground { get; init; }

    public bool hasLoopMarks => loopEndSample > 0;
    public int loopStartSample { get; }
    public int loopEndSample { get; }

    /// <summary>Where a looping source jumps back to, in seconds (the end of the intro); 0 without marks.</summary>
    public float loopStart => hasLoopMarks ? loopStartSample / (float)Frequency : 0f;

    /// <summary>Where a looping source jumps back from, in seconds; the clip's length without marks.</summary>
    public float loopEnd => hasLoopMarks ? loopEndSample / (float)Frequency : length;

    /// <summary>Starts loading the data if it is not there; returns true when it is (or is on its way).</summary>
    public bool LoadAudioData()
    {
        // The state is read first: a clip made ahead has its work in place before it says Loading.
        if (state == AudioDataLoadState.Loading && renderingAhead is { } ahead) TakeOver(ahead);
        if (state != AudioDataLoadState.Unloaded) return state != AudioDataLoadState.Failed;
        state = AudioDataLoadState.Loading;
        if (loadInBackground && AudioSystem.backgroundLoading) AudioSystem.LoadInBackground(this);
        else
        {
            var (made, error) = Render();
            Publish(made, error);
        }
        return state != AudioDataLoadState.Failed;
    }

    /// <summary>
    /// Makes the data on a worker if nobody has asked for it yet, ahead of a scene that plays it:
    /// the scene goes on loading meanwhile, and the first play takes the data over. With background
    /// loading the work starts once the frame is over, so that it never slows a scene's first frame.
    /// </summary>
    internal void RenderAhead()
    {
        if (state != AudioDataLoadState.Unloaded || render is null) return;
        var work = RenderOnAWorker();
        renderingAhead = work;
        state = AudioDataLoadState.Loading;
        if (AudioSystem.backgroundLoading) AudioSystem.StartAfterFrame(work);
        else _ = work.Value;
    }

    /// <summary>The work of making the data on a worker, begun when first asked for.</summary>
    internal Lazy<Task<(float[]? data, string? error)>> RenderOnAWorker() => new(() => Task.Run(Render));

    // A clip that loads in the background becomes Loaded between frames when the work is done;
    // any other waits for it here, so a run that must repeat plays it at the same moment.
    void TakeOver(Lazy<Task<(float[]? data, string? error)>> ahead)
    {
        renderingAhead = null;
        if (loadInBackground && AudioSystem.backgroundLoading)
        {
            AudioSystem.PublishWhenDone(this, ahead);
            return;
        }
        var (made, error) = ahead.Value.GetAwaiter().GetResult();
        Publish(made, error);
    }

    /// <summary>Frees the data of a clip that can make it again.</summary>
    public bool UnloadAudioData()
    {
        if (render is null || state != AudioDataLoadState.Loaded) return false;
        data = null;
        state = AudioDataLoadState.Unloaded;
        return true;
    }

    /// <summary>Copies interleaved samples starting at a frame; false when the data is not loaded.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        var loaded = data;
        if (state != AudioDataLoadState.Loaded || loaded is null) return false;
        int from = Math.Clamp(offsetSamples, 0, samples) * channels;
        int count = Math.Min(destination.Length, loaded.Length - from);
        loaded.AsSpan(from, count).CopyTo(destination);
        destination[count..].Clear();
        return true;
    }

    /// <summary>The loaded data for the mixer; empty while not loaded.</summary>
    internal ReadOnlySpan<float> Data => state == AudioDataLoadState.Loaded ? data : default;

    /// <summary>Makes the data (on any thread), or says why it could not.</summary>
    internal (float[]? data, string? error) Render()
    {
        try
        {
            var made = render!();
            return made.Length == samples * channels
                ? (made, null)
                : (null, $"rendered {made.Length} values instead of {samples * channels}");
        }
        catch (Exception e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Takes rendered data on the main thread; a failure is logged.</summary>
    internal void Publish(float[]? made, string? error)
    {
        if (made is null)
        {
            state = AudioDataLoadState.Failed;
            Log.Error($"Audio clip '{name}' failed to load: {error}");
            return;
        }
        data = made;
        state = AudioDataLoadState.Loaded;
    }

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s, {channels} ch, {state})";
}
