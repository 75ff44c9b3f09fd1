/*
 * Turns a YAML description into the samples of one sound effect. Read checks the map and fills the
 * fields, and Render then works only from them and the seed, with times held in seconds until
 * Seconds converts them to frames. Render sums the layers' repeats into a mix that can outlast the
 * clip, runs the echo over it, cuts the clip, treats its end and scales it last. NaturalLength
 * sizes that mix, and also the clip when no duration is given.
 */
using Rampolux.Platform.Data;

namespace Rampolux.Platform.Audio.Synth;

/// <summary>
/// A sound effect file: stacked layers (each may repeat with random spread, like falling debris),
/// an optional echo, normalised to a peak level. A looping effect crossfades its end into its start
/// so it repeats without a seam.
/// </summary>
internal sealed class SoundEffectSynth
{
    const float FadeSeconds = 0.005f;
    /// <summary>
    /// Read and Render both use this: layers are held this much past the loop's end, and Render
    /// blends that same stretch over the start.
    /// </summary>
    const float LoopCrossfadeSeconds = 0.08f;

    readonly List<(Layer layer, float start, float length, Repeat repeat)> layers = [];
    /// <summary>
    /// Zero means absent for two of these: no duration given, so the natural length counts, and no
    /// echo delay, so no echo.
    /// </summary>
    float duration, peakDb, echoDelay, echoFeedback, echoMix;
    bool loopable;
    uint seed;

    readonly record struct Repeat(int count, float every, float jitter, float pitchJitter, float volumeJitter, float fade)
    {
        public static readonly Repeat Once = new(1, 0f, 0f, 0f, 0f, 1f);
    }

    public static SoundEffectSynth Read(YamlMap map, string name)
    {
        // The name's hash is masked to 31 bits so that the default seed stays non-negative as an
        // int.
        var synth = new SoundEffectSynth
        {
            duration = map.Number("duration", 0f, 0.01f, 30f),
            peakDb = map.Number("peak", -3f, -60f, -1f),
            loopable = map.Flag("loop", false),
            seed = (uint)map.Integer("seed", (int)(SeededRandom.SeedOf(name, 0) & 0x7fffffff), 0, int.MaxValue),
        };
        if (synth.loopable && synth.duration == 0f) throw new ContentException(map.File, map.Line, "a looping effect needs a 'duration'");
        var echo = map.Map("echo");
        if (echo is not null)
        {
            synth.echoDelay = echo.RequiredNumber("delay", 0.01f, 2f);
            synth.echoFeedback = echo.Number("feedback", 0.3f, 0f, 0.9f);
            synth.echoMix = echo.Number("mix", 0.4f, 0f, 1f);
            echo.RejectUnknownKeys();
        }
        var list = map.List("layers") ?? throw new ContentException(map.File, map.Line, "'layers' is missing");
        foreach (var node in list.Children)
        {
            var entry = map.MapOf(node, "a layer");
            var layer = Layer.Read(entry);
            // Noise may omit its pitch; Render then passes 0 Hz.
            if (layer.pitch is null && layer.wave != Waveform.Noise)
                throw new ContentException(map.File, entry.Line, $"a {Layer.WaveNames[(int)layer.wave]} layer needs a 'pitch' in Hz");
            float start = entry.Number("start", 0f, 0f, 30f);
            float length = entry.Number("length", layer.envelope.attack + layer.envelope.decay, 0f, 30f);
            var repeat = ReadRepeat(entry.Map("repeat"));
            entry.RejectUnknownKeys();
            // In a looping effect the entry's own length is read but replaced, so that every
            // layer's gate stays open past the loop's end and the crossfade has sound to blend.
            synth.layers.Add((layer, start, synth.loopable ? synth.duration + LoopCrossfadeSeconds : length, repeat));
        }
        if (synth.layers.Count == 0) throw new ContentException(map.File, YamlText.LineOf(list), "'layers' is empty");
        map.RejectUnknownKeys();
        return synth;
    }

    static Repeat ReadRepeat(YamlMap? map)
    {
        if (map is null) return Repeat.Once;
        var repeat = new Repeat(
            map.Integer("count", 1, 1, 200),
            map.RequiredNumber("every", 0.001f, 10f),
            map.Number("jitter", 0f, 0f, 1f),
            map.Number("pitchJitter", 0f, 0f, 24f),
            map.Number("volumeJitter", 0f, 0f, 1f),
            map.Number("fade", 1f, 0f, 1f));
        map.RejectUnknownKeys();
        return repeat;
    }

    /// <summary>Frames of the finished clip, known before rendering.</summary>
    public int Frames => Seconds(duration > 0f ? duration : NaturalLength());

    public float[] Render()
    {
        int frames = Frames;
        int crossfade = loopable ? Seconds(LoopCrossfadeSeconds) : 0;
        // Long enough for the clip plus its crossfade, and for every tail, so the echo is fed with
        // sound that the clip itself may cut off.
        var mix = new float[Math.Max(frames + crossfade, Seconds(NaturalLength()))];
        var random = new SeededRandom(seed);
        for (int l = 0; l < layers.Count; l++)
        {
            var (layer, start, length, repeat) = layers[l];
            float gain = 1f;
            for (int r = 0; r < repeat.count; r++)
            {
                // Jitter scales the whole offset, so the first repeat stays exactly at start and
                // later ones stray further. With every 0.1 and jitter 0.5, a draw of -0.5 moves
                // repeat 4 from 0.4 s to 0.3 s.
                float at = start + r * repeat.every * (1f + repeat.jitter * random.Signed());
                // Pitch jitter is in semitones: a value of 12 with a draw of 1 doubles the
                // frequency.
                float hz = (layer.pitch ?? 0f) * MathF.Pow(2f, repeat.pitchJitter * random.Signed() / 12f);
                float volume = gain * (1f - repeat.volumeJitter * random.Unit());
                int from = Seconds(Math.Max(0f, at)), gate = Seconds(length);
                int needed = layer.FramesFor(gate);
                // Tested after the three draws, so a skipped repeat still uses up its random
                // numbers and those after it keep theirs.
                if (from >= mix.Length) continue;
                var into = mix.AsSpan(from, Math.Min(needed, mix.Length - from));
                if (into.Length == needed) layer.Render(hz, gate, seed ^ (uint)(l * 7919 + r * 104729), into, volume);
                else
                {
                    // A note that overruns the mix is rendered whole in its own buffer, and only
                    // the part that fits is added.
                    var note = new float[needed];
                    layer.Render(hz, gate, seed ^ (uint)(l * 7919 + r * 104729), note, volume);
                    for (int i = 0; i < into.Length; i++) into[i] += note[i];
                }
                gain *= repeat.fade;
            }
        }
        // Must precede the cut, so that echoes sounding past the loop's end reach the crossfade.
        if (echoDelay > 0f) Echo(mix, Seconds(echoDelay));

        var clip = new float[frames];
        mix.AsSpan(0, frames).CopyTo(clip);
        if (loopable) CrossfadeEndIntoStart(clip, mix.AsSpan(frames, crossfade));
        else FadeOutEnd(clip, Seconds(FadeSeconds));
        // Comes last because the crossfade or fade-out can change the peak.
        Normalise(clip, peakDb);
        return clip;
    }

    float NaturalLength()
    {
        float end = 0f;
        foreach (var (layer, start, length, repeat) in layers)
        {
            // Takes the last repeat at its full jitter: count 5, every 0.1 and jitter 0.5 give
            // start + 0.6 s.
            float last = start + (repeat.count - 1) * repeat.every * (1f + repeat.jitter);
            end = Math.Max(end, last + layer.FramesFor(Seconds(length)) / (float)AudioClip.Frequency);
        }
        // Counts the echoes until feedback has shrunk them to 0.001 (-60 dB), at most 3 s. Delay
        // 0.1 and feedback 0.5 need about 10 rounds, so about 1.1 s.
        if (echoDelay > 0f && echoFeedback > 0f)
            end += Math.Min(3f, echoDelay * (1f + MathF.Log(0.001f) / MathF.Log(echoFeedback)));
        else if (echoDelay > 0f) end += echoDelay;
        return end;
    }

    void Echo(float[] mix, int delay)
    {
        var line = new float[delay];
        for (int i = 0; i < mix.Length; i++)
        {
            // The slot holds what was stored one delay ago, so it is read before being
            // overwritten. The line also takes the dry sample before the echo is added to it. A
            // single 1 with feedback 0.3 and mix 0.4 returns as 0.4, 0.12, 0.036.
            float delayed = line[i % delay];
            line[i % delay] = mix[i] + delayed * echoFeedback;
            mix[i] += delayed * echoMix;
        }
    }

    /// <summary>What follows the loop's end is blended over its start, so the wrap joins the sound where it left off.</summary>
    static void CrossfadeEndIntoStart(float[] clip, ReadOnlySpan<float> after)
    {
        for (int i = 0; i < after.Length; i++)
        {
            // The squares of the sine and cosine weights add up to 1, which keeps the power of
            // unrelated sounds even across the blend.
            float t = (i + 0.5f) / after.Length;
            clip[i] = clip[i] * MathF.Sin(0.5f * MathF.PI * t) + after[i] * MathF.Cos(0.5f * MathF.PI * t);
        }
    }

    static void FadeOutEnd(float[] clip, int frames)
    {
        frames = Math.Min(frames, clip.Length);
        // Counts back from the end, so the last sample becomes exactly 0; over 4 frames the
        // factors are 0.75, 0.5, 0.25, 0.
        for (int i = 0; i < frames; i++) clip[clip.Length - 1 - i] *= i / (float)frames;
    }

    internal static void Normalise(Span<float> samples, float peakDb)
    {
        float peak = Peak(samples);
        // Silence is left as it is, since its peak of 0 would be a division by zero.
        if (peak > 0f) Scale(samples, Decibels.ToGain(peakDb) / peak);
    }

    internal static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    internal static void Scale(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    static int Seconds(float seconds) => (int)MathF.Round(seconds * AudioClip.Frequency);
}
