namespace Rampolux.Platform.Audio;

/// <summary>
/// Plays a clip (optionally looping) and any number of one-shots on top, into a mixer group.
/// Sound advances only as the host renders audio. While the time scale is 0 (the pause) the mixer
/// holds what effects were playing; the music and the pause menu's own sounds are heard.
/// </summary>
[Reusable]
public sealed class AudioSource : Component
{
    AudioClip? clipValue;
    float volumeValue = 1f;
    int pendingStart;
    internal Voice? main;

    /// <summary>The clip that Play starts; changing it stops what the source plays of the old one.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            StopMain();
            clipValue = value;
            pendingStart = 0;
        }
    }

    /// <summary>0..1; scales the source's clip and its one-shots.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Repeat the clip: between its loop marks when it has them, else from its end to its start.</summary>
    public bool loop { get; set; }

    /// <summary>Starts the clip each time the source is enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>The group it plays into; none plays straight into the master bus.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>True from Play until Stop or the end of a clip that does not loop (also while its data loads).</summary>
    public bool isPlaying => main is not null;

    /// <summary>Playback position of the clip in sample frames.</summary>
    public int timeSamples
    {
        get => main?.position ?? pendingStart;
        set
        {
            int at = Place(value);
            if (main is not null) main.position = at;
            else pendingStart = at;
        }
    }

    /// <summary>Playback position of the clip in seconds; a looping source set past its end lands inside the loop.</summary>
    public float time
    {
        get => timeSamples / (float)AudioClip.Frequency;
        set => timeSamples = float.IsNaN(value) ? 0 : (int)Math.Clamp(Math.Round((double)value * AudioClip.Frequency), 0, int.MaxValue);
    }

    /// <summary>Plays the clip from the position set beforehand (the start if none), restarting it if it plays.</summary>
    public void Play()
    {
        if (clipValue is null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Can not play a disabled audio source on '{name}'");
            return;
        }
        StopMain();
        clipValue.LoadAudioData();
        main = AudioSystem.StartVoice(this, clipValue, 1f, isMain: true, from: pendingStart);
        pendingStart = 0;
    }

    /// <summary>Plays a clip once over whatever the source plays; several overlap, each to its end.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Warning($"No audio clip given to play once on '{name}'");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Can not play a disabled audio source on '{name}'");
            return;
        }
        oneShot.LoadAudioData();
        AudioSystem.StartVoice(this, oneShot, Math.Max(0f, volumeScale), isMain: false, from: 0);
    }

    /// <summary>Stops the clip and the one-shots (with a few milliseconds of fade) and rewinds.</summary>
    public void Stop()
    {
        AudioSystem.ReleaseVoicesOf(this);
        main = null;
        pendingStart = 0;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clipValue is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>The mixer reports that the clip ran out.</summary>
    internal void MainEnded(Voice voice)
    {
        if (ReferenceEquals(main, voice)) main = null;
    }

    void StopMain()
    {
        if (main is null) return;
        main.Release();
        main = null;
    }

    int Place(int frames)
    {
        if (clipValue is null || frames <= 0) return Math.Max(0, frames);
        if (!loop || clipValue.samples == 0) return Math.Min(frames, clipValue.samples);
        int start = clipValue.hasLoopMarks ? clipValue.loopStartSample : 0;
        int end = clipValue.hasLoopMarks ? clipValue.loopEndSample : clipValue.samples;
        return frames < end ? frames : start + (frames - end) % (end - start);
    }
}
