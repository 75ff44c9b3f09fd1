namespace Rampolux.Platform.Audio;

/// <summary>One sound being played: a source's clip, or one of its one-shots. Pooled by the mixer.</summary>
internal sealed class Voice
{
    /// <summary>The source it plays for; null once the source let go of it (it is then fading out).</summary>
    public AudioSource? owner;
    public AudioClip clip = null!;
    public AudioMixerGroup? group;

    /// <summary>Next sample frame to play.</summary>
    public int position;

    /// <summary>The one-shot's volume factor; 1 for a source's own clip.</summary>
    public float volumeScale;

    /// <summary>A source's own clip (loops with the source); one-shots always play to their end.</summary>
    public bool isMain;

    /// <summary>Fades to silence over the next block, then ends (stopping without a click).</summary>
    public bool stopping;

    public bool finished;

    /// <summary>Held silent in place by the pause; it resumes where it stood.</summary>
    public bool held;

    /// <summary>Mixed at least once: sounds started in the frame that pauses are the pause's own.</summary>
    public bool heard;

    /// <summary>Gain at the end of the last block; the next block glides from it.</summary>
    public float lastGain;

    public void Start(AudioSource source, AudioClip playing, float scale, bool main, int from)
    {
        owner = source;
        clip = playing;
        group = source.outputAudioMixerGroup;
        position = from;
        volumeScale = scale;
        isMain = main;
        stopping = false;
        finished = false;
        held = false;
        heard = false;
        lastGain = source.volume * scale;
    }

    public float TargetGain => stopping || held || owner is null ? 0f : owner.volume * volumeScale;

    public bool loops => isMain && !stopping && owner is not null && owner.loop;

    public void Release()
    {
        owner = null;
        stopping = true;
    }

    /// <summary>
    /// Adds this voice's next frames to a stereo bus, with the gain gliding from the last block's to
    /// the target. Loops wrap at the clip's loop marks (or its ends); a voice that runs out ends.
    /// </summary>
    public void MixInto(Span<float> bus, int frames)
    {
        if (owner is not null) group = owner.outputAudioMixerGroup;
        if (clip.samples == 0 || clip.loadState == AudioDataLoadState.Failed) { finished = true; return; }
        if (clip.loadState != AudioDataLoadState.Loaded) return; // waits for its data, in place
        if (held && lastGain == 0f)
        {
            if (stopping) finished = true;
            return;
        }
        heard = true;

        var data = clip.Data;
        int channels = clip.channels;
        float from = lastGain, to = TargetGain, step = (to - from) / frames;
        int done = 0;
        while (done < frames)
        {
            bool wrap = loops;
            int end = wrap && clip.hasLoopMarks ? clip.loopEndSample : clip.samples;
            if (position >= end)
            {
                if (!wrap) { finished = true; break; }
                position = clip.hasLoopMarks ? clip.loopStartSample : 0;
                continue;
            }
            int chunk = Math.Min(frames - done, end - position);
            if (channels == 1)
            {
                for (int i = 0; i < chunk; i++)
                {
                    float s = data[position + i] * (from + step * (done + i));
                    bus[2 * (done + i)] += s;
                    bus[2 * (done + i) + 1] += s;
                }
            }
            else if (step == 0f)
            {
                AudioSystem.AddScaled(bus.Slice(2 * done, 2 * chunk), data.Slice(2 * position, 2 * chunk), from);
            }
            else
            {
                for (int i = 0; i < chunk; i++)
                {
                    float g = from + step * (done + i);
                    bus[2 * (done + i)] += data[2 * (position + i)] * g;
                    bus[2 * (done + i) + 1] += data[2 * (position + i) + 1] * g;
                }
            }
            position += chunk;
            done += chunk;
        }
        lastGain = to;
        if (stopping) finished = true;
    }
}
