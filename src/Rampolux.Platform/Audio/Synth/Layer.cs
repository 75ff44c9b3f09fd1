using Rampolux.Platform.Data;

namespace Rampolux.Platform.Audio.Synth;

internal enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>Attack, decay to the sustain level, hold while the note is held, release; times in seconds.</summary>
internal readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>Short enough to feel instant, long enough not to click.</summary>
    public const float MinRelease = 0.003f;

    public static readonly Envelope Default = new(0.002f, 0.1f, 0.7f, 0.05f);

    public static Envelope Read(YamlMap? map)
    {
        if (map is null) return Default;
        var envelope = new Envelope(
            map.Number("attack", Default.attack, 0f, 10f),
            map.Number("decay", Default.decay, 0f, 10f),
            map.Number("sustain", Default.sustain, 0f, 1f),
            map.Number("release", Default.release, 0f, 10f));
        map.RejectUnknownKeys();
        return envelope;
    }
}

/// <summary>A slow sine that wobbles pitch (depth in semitones) or loudness (depth 0..1).</summary>
internal readonly record struct Wobble(float rate, float depth)
{
    public static Wobble Read(YamlMap? map, float maxDepth)
    {
        if (map is null) return default;
        var wobble = new Wobble(map.RequiredNumber("rate", 0f, 100f), map.RequiredNumber("depth", 0f, maxDepth));
        map.RejectUnknownKeys();
        return wobble;
    }

    public bool active => depth > 0f && rate > 0f;
}

/// <summary>
/// One synthesised voice: an oscillator with a pitch slide and vibrato, drive, low- and high-pass
/// filters that may sweep, an envelope and tremolo. Sound effects stack layers; instruments play
/// their layers at each note's pitch.
/// </summary>
internal sealed class Layer
{
    public Waveform wave;
    /// <summary>Fixed pitch in Hz; none takes the note's pitch (noise without a pitch is white).</summary>
    public float? pitch;
    public float slideRatio = 1f;
    /// <summary>Seconds the slide takes; 0 slides over the whole sound.</summary>
    public float slideTime;
    public float transpose;
    public float detuneCents;
    public float duty = 0.5f;
    public float volume = 1f;
    public Envelope envelope = Envelope.Default;
    public float lowPass, lowPassEnd, highPass, highPassEnd;
    public float resonance = 0.707f;
    public float distortion;
    public Wobble vibrato, tremolo;

    public static readonly string[] WaveNames = ["sine", "square", "saw", "triangle", "noise"];

    /// <summary>Reads the keys every layer has; the caller reads its own extra keys and then rejects the rest.</summary>
    public static Layer Read(YamlMap map)
    {
        var waveNode = map.Scalar("wave") ?? throw new ContentException(map.File, map.Line, "'wave' is missing (one of sine, square, saw, triangle, noise)");
        int waveIndex = Array.IndexOf(WaveNames, waveNode.Value);
        if (waveIndex < 0) throw map.Error(waveNode, $"unknown wave '{waveNode.Value}' (one of sine, square, saw, triangle, noise)");

        var layer = new Layer { wave = (Waveform)waveIndex };
        if (map.Has("pitch")) layer.pitch = map.Number("pitch", 0f, 1f, 20000f);
        if (map.Has("pitchEnd") && map.Has("slide"))
            throw map.Error(map.Scalar("slide")!, "give either 'pitchEnd' (Hz) or 'slide' (semitones), not both");
        if (map.Has("pitchEnd"))
        {
            var endNode = map.Scalar("pitchEnd")!;
            if (layer.pitch is null) throw map.Error(endNode, "'pitchEnd' needs a 'pitch' to slide from");
            layer.slideRatio = map.Number("pitchEnd", 0f, 1f, 20000f) / layer.pitch.Value;
        }
        layer.slideRatio *= MathF.Pow(2f, map.Number("slide", 0f, -96f, 96f) / 12f);
        layer.slideTime = map.Number("slideTime", 0f, 0f, 60f);
        layer.transpose = map.Number("transpose", 0f, -48f, 48f);
        layer.detuneCents = map.Number("detune", 0f, -1200f, 1200f);
        layer.duty = map.Number("duty", 0.5f, 0.01f, 0.99f);
        layer.volume = map.Number("volume", 1f, 0f, 4f);
        layer.envelope = Envelope.Read(map.Map("envelope"));
        layer.lowPass = map.Number("lowPass", 0f, 10f, 20000f);
        layer.lowPassEnd = map.Number("lowPassEnd", layer.lowPass, 10f, 20000f);
        layer.highPass = map.Number("highPass", 0f, 10f, 20000f);
        layer.highPassEnd = map.Number("highPassEnd", layer.highPass, 10f, 20000f);
        if (map.Has("lowPassEnd") && layer.lowPass == 0f) throw map.Error(map.Scalar("lowPassEnd")!, "'lowPassEnd' needs a 'lowPass' to sweep from");
        if (map.Has("highPassEnd") && layer.highPass == 0f) throw map.Error(map.Scalar("highPassEnd")!, "'highPassEnd' needs a 'highPass' to sweep from");
        layer.resonance = map.Number("resonance", 0.707f, 0.3f, 20f);
        layer.distortion = map.Number("distortion", 0f, 0f, 1f);
        layer.vibrato = Wobble.Read(map.Map("vibrato"), 24f);
        layer.tremolo = Wobble.Read(map.Map("tremolo"), 1f);
        return layer;
    }

    /// <summary>Frames a note held for the given frames lasts, with its release.</summary>
    public int FramesFor(int gateFrames) => gateFrames + ReleaseFrames;

    int ReleaseFrames => ReleaseFramesOf(envelope);

    static int ReleaseFramesOf(Envelope e) => Math.Max(1, (int)MathF.Ceiling(Math.Max(e.release, Envelope.MinRelease) * AudioClip.Frequency));

    /// <summary>
    /// Adds one note to a mono buffer: the pitch is the layer's own or the note's (Hz), held for
    /// <paramref name="gateFrames"/> and then released; <paramref name="into"/> is at least FramesFor(gate) long.
    /// </summary>
    public void Render(float noteHz, int gateFrames, uint seed, Span<float> into, float gain)
    {
        const float fs = AudioClip.Frequency;
        int total = FramesFor(gateFrames);
        float hz = (pitch ?? noteHz) * MathF.Pow(2f, transpose / 12f + detuneCents / 1200f);
        bool whiteNoise = wave == Waveform.Noise && pitch is null;
        int slideFrames = slideTime > 0f ? (int)(slideTime * fs) : total;
        float slideStep = MathF.Pow(slideRatio, 1f / Math.Max(1, slideFrames));

        var env = new EnvelopeRun(envelope, gateFrames);
        var low = new StateVariableFilter(resonance);
        var high = new StateVariableFilter(0.707f);
        var random = new SeededRandom(seed);
        float drive = 1f + 30f * distortion, driveNorm = distortion > 0f ? 1f / SoftClip(drive) : 1f;
        float phase = 0f, held = random.Signed();
        float lowRatio = lowPass > 0f ? MathF.Pow(lowPassEnd / lowPass, 1f / total) : 1f;
        float highRatio = highPass > 0f ? MathF.Pow(highPassEnd / highPass, 1f / total) : 1f;
        float lowCut = lowPass, highCut = highPass;

        for (int i = 0; i < total; i++)
        {
            float f = hz;
            if (vibrato.active) f *= MathF.Exp(0.05776227f * vibrato.depth * MathF.Sin(MathF.Tau * vibrato.rate * i / fs)); // ln2/12
            float dt = Math.Min(f / fs, 0.5f);
            float s;
            switch (wave)
            {
                case Waveform.Sine: s = MathF.Sin(MathF.Tau * phase); break;
                case Waveform.Saw: s = 2f * phase - 1f - PolyBlep(phase, dt); break;
                case Waveform.Square:
                    s = (phase < duty ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep(Wrap(phase - duty + 1f), dt);
                    break;
                case Waveform.Triangle: s = 1f - 4f * MathF.Abs(phase - 0.5f); break;
                default: s = whiteNoise ? random.Signed() : held; break;
            }
            phase += dt;
            if (phase >= 1f)
            {
                phase -= 1f;
                held = random.Signed();
            }
            if (i < slideFrames) hz *= slideStep;

            if (distortion > 0f) s = SoftClip(s * drive) * driveNorm;
            if (lowPass > 0f)
            {
                if ((i & 31) == 0) low.Tune(lowCut);
                s = low.Low(s);
                lowCut *= lowRatio;
            }
            if (highPass > 0f)
            {
                if ((i & 31) == 0) high.Tune(highCut);
                s = high.High(s);
                highCut *= highRatio;
            }
            float level = env.Next();
            if (tremolo.active) level *= 1f - tremolo.depth * (0.5f - 0.5f * MathF.Cos(MathF.Tau * tremolo.rate * i / fs));
            into[i] += s * level * volume * gain;
        }
    }

    static float Wrap(float x) => x >= 1f ? x - 1f : x;

    /// <summary>Smooths the jump of a saw or square edge so high notes do not alias.</summary>
    static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>A cheap tanh: smooth saturation towards ±1.</summary>
    public static float SoftClip(float x)
    {
        if (x <= -3f) return -1f;
        if (x >= 3f) return 1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>The envelope sample by sample; decay and release fall exponentially and release ends exactly at 0.</summary>
    struct EnvelopeRun(Envelope e, int gateFrames)
    {
        readonly int attackFrames = (int)(e.attack * AudioClip.Frequency);
        readonly int releaseFrames = ReleaseFramesOf(e);
        readonly float releaseMul = MathF.Exp(-4.6f / ReleaseFramesOf(e));
        readonly float decayMul = e.decay > 0f ? MathF.Exp(-4.6f / (e.decay * AudioClip.Frequency)) : 0f;
        float decayLeft = 1f, releaseCurve = 1f, level;
        int frame;

        public float Next()
        {
            int i = frame++;
            if (i < gateFrames)
            {
                if (i < attackFrames) level = (i + 1) / (float)attackFrames;
                else
                {
                    level = e.sustain + (1f - e.sustain) * decayLeft;
                    decayLeft *= decayMul;
                }
                return level;
            }
            // Released from wherever the held part got to.
            int u = i - gateFrames;
            if (u >= releaseFrames) return 0f;
            float released = level * releaseCurve * (1f - u / (float)releaseFrames);
            releaseCurve *= releaseMul;
            return released;
        }
    }
}

/// <summary>A two-pole state-variable filter (trapezoidal, stable under sweeps).</summary>
internal struct StateVariableFilter(float q)
{
    readonly float k = 1f / q;
    float a1, a2, a3, ic1, ic2;

    public void Tune(float cutoff)
    {
        float g = MathF.Tan(MathF.PI * Math.Min(cutoff, 0.45f * AudioClip.Frequency) / AudioClip.Frequency);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Low(float x)
    {
        Step(x, out _, out float v2);
        return v2;
    }

    public float High(float x)
    {
        Step(x, out float v1, out float v2);
        return x - k * v1 - v2;
    }

    void Step(float x, out float v1, out float v2)
    {
        float v3 = x - ic2;
        v1 = a1 * ic1 + a2 * v3;
        v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
    }
}
