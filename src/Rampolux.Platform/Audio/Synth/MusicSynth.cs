using System.Text.RegularExpressions;
using Rampolux.Platform.Data;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Audio.Synth;

/// <summary>
/// A piece of music from a file: tempo, instruments, patterns of notes on a step grid, and an
/// arrangement of an intro (played once) and a loop. The clip holds the intro, the loop, and the
/// loop's start once more after its end; its loop marks are placed a little into the loop, past
/// every note that rings over from the intro or from the loop's own end, so the sound just after
/// the loop end is sample for sample the sound just after the loop start and the jump is seamless.
/// </summary>
internal sealed partial class MusicSynth
{
    const float EndFadeSeconds = 0.01f;
    const int ParallelGroups = 4;
    /// <summary>What "x" plays on an instrument without a pitch of its own.</summary>
    const int MiddleC = 60;

    sealed class Instrument
    {
        public required string name;
        public required List<Layer> layers;
        public float volume = 1f, pan, gate = 0.9f;
    }

    readonly record struct Note(int step, int length, float[] hertz, uint seed);

    sealed class Pattern
    {
        public required string name;
        public required Instrument instrument;
        public required List<Note> notes;
        public int steps;
        public float volume = 1f;
    }

    readonly record struct Event(int frame, int gateFrames, Instrument instrument, float hertz, float gain, uint seed);

    readonly List<Event> intro = [], loop = [];
    readonly List<Instrument> instrumentOrder = [];
    double stepFrames;
    int introFrames, loopFrames, barFrames, beatFrames;
    float peakDb;

    public int LoopStartFrame { get; private set; }
    public int LoopEndFrame { get; private set; }
    public int Frames { get; private set; }

    public static MusicSynth Read(YamlMap map)
    {
        var synth = new MusicSynth();
        float tempo = map.RequiredNumber("tempo", 20f, 400f);
        int stepsPerBeat = map.Integer("stepsPerBeat", 4, 1, 16);
        int beatsPerBar = map.Integer("beatsPerBar", 4, 1, 16);
        synth.peakDb = map.Number("peak", -6f, -60f, -1f);
        synth.stepFrames = AudioClip.Frequency * 60.0 / tempo / stepsPerBeat;
        synth.beatFrames = (int)Math.Round(synth.stepFrames * stepsPerBeat);
        synth.barFrames = (int)Math.Round(synth.stepFrames * stepsPerBeat * beatsPerBar);

        var instruments = new Dictionary<string, Instrument>();
        foreach (var (name, _, node) in map.Named("instruments"))
        {
            instruments[name] = ReadInstrument(map.MapOf(node, $"instrument '{name}'"), name);
            synth.instrumentOrder.Add(instruments[name]);
        }
        if (instruments.Count == 0) throw new ContentException(map.File, map.Line, "'instruments' is missing or empty");

        var patterns = new Dictionary<string, Pattern>();
        foreach (var (name, _, node) in map.Named("patterns"))
            patterns[name] = ReadPattern(map.MapOf(node, $"pattern '{name}'"), name, instruments);
        if (patterns.Count == 0) throw new ContentException(map.File, map.Line, "'patterns' is missing or empty");

        var arrangement = map.Map("arrangement") ?? throw new ContentException(map.File, map.Line, "'arrangement' is missing");
        int introSteps = synth.Arrange(arrangement, "intro", patterns, synth.intro, required: false);
        int loopSteps = synth.Arrange(arrangement, "loop", patterns, synth.loop, required: true);
        arrangement.RejectUnknownKeys();
        map.RejectUnknownKeys();

        synth.introFrames = synth.StepToFrame(introSteps);
        synth.loopFrames = synth.StepToFrame(introSteps + loopSteps) - synth.introFrames;
        synth.PlaceMarks();
        return synth;
    }

    static Instrument ReadInstrument(YamlMap map, string name)
    {
        var list = map.List("layers");
        var instrument = new Instrument { name = name, layers = [] };
        if (list is null)
        {
            instrument.layers.Add(Layer.Read(map));
        }
        else
        {
            instrument.volume = map.Number("volume", 1f, 0f, 4f);
            foreach (var node in list.Children)
            {
                var entry = map.MapOf(node, "a layer");
                instrument.layers.Add(Layer.Read(entry));
                entry.RejectUnknownKeys();
            }
            if (instrument.layers.Count == 0) throw map.Error(list, $"instrument '{name}' has no layers");
        }
        instrument.pan = map.Number("pan", 0f, -1f, 1f);
        instrument.gate = map.Number("gate", 0.9f, 0.05f, 4f);
        map.RejectUnknownKeys();
        return instrument;
    }

    static Pattern ReadPattern(YamlMap map, string name, Dictionary<string, Instrument> instruments)
    {
        var instrumentNode = map.Scalar("instrument") ?? throw new ContentException(map.File, map.Line, $"pattern '{name}' names no 'instrument'");
        if (!instruments.TryGetValue(instrumentNode.Value ?? "", out var instrument))
            throw map.Error(instrumentNode, $"pattern '{name}' plays unknown instrument '{instrumentNode.Value}'");
        var notesNode = map.Scalar("notes") ?? throw new ContentException(map.File, map.Line, $"pattern '{name}' has no 'notes'");
        float transpose = map.Number("transpose", 0f, -48f, 48f);
        var pattern = new Pattern { name = name, instrument = instrument, notes = [], volume = map.Number("volume", 1f, 0f, 4f) };
        int step = ParseNotes(map, notesNode, pattern, transpose);
        pattern.steps = map.Integer("steps", step, 1, 4096);
        if (pattern.steps < step) throw map.Error(map.Scalar("steps")!, $"pattern '{name}' has notes for {step} steps but 'steps' is {pattern.steps}");
        if (pattern.steps == 0) throw map.Error(notesNode, $"pattern '{name}' is empty");
        map.RejectUnknownKeys();
        return pattern;
    }

    [GeneratedRegex(@"^(?<name>[A-Ga-g])(?<accidental>#|b)?(?<octave>-?\d)$")]
    private static partial Regex NoteName();

    /// <summary>Notes like "A4", "C#5", "Eb3", MIDI numbers, "x" (the instrument's own pitch), rests "." or "-", chords joined by "+"; ":n" holds n steps; "|" marks bars.</summary>
    static int ParseNotes(YamlMap map, YamlScalarNode node, Pattern pattern, float transpose)
    {
        string text = node.Value ?? "";
        int firstLine = YamlText.LineOf(node) + (node.Style is ScalarStyle.Literal or ScalarStyle.Folded ? 1 : 0);
        int step = 0, line = firstLine, index = 0;
        foreach (var raw in Regex.Split(text, @"(\s+)"))
        {
            if (raw.Length == 0) continue;
            if (char.IsWhiteSpace(raw[0])) { line += raw.Count(c => c == '\n'); continue; }
            if (raw == "|") continue;
            var parts = raw.Split(':');
            int length = 1;
            if (parts.Length > 2 || (parts.Length == 2 && (!int.TryParse(parts[1], out length) || length < 1 || length > 256)))
                throw new ContentException(map.File, line, $"'{raw}' in pattern '{pattern.name}': a length after ':' is a whole number of steps from 1 to 256");
            if (parts[0] is not ("." or "-"))
            {
                var pitches = parts[0].Split('+');
                var hertz = new float[pitches.Length];
                for (int i = 0; i < pitches.Length; i++)
                {
                    float? midi = Midi(pitches[i]);
                    if (midi is null && pitches[i] != "x")
                        throw new ContentException(map.File, line, $"unknown note '{pitches[i]}' in pattern '{pattern.name}' (use names like A4, C#5, Eb3, MIDI numbers, x, or . for a rest)");
                    hertz[i] = 440f * MathF.Pow(2f, ((midi ?? MiddleC) + transpose - 69f) / 12f);
                }
                pattern.notes.Add(new Note(step, length, hertz, SeededRandom.SeedOf(pattern.name, index)));
            }
            step += length;
            index++;
        }
        return step;
    }

    static float? Midi(string name)
    {
        if (int.TryParse(name, out int number)) return number is >= 0 and <= 127 ? number : null;
        var m = NoteName().Match(name);
        if (!m.Success) return null;
        int semitone = "C D EF G A B".IndexOf(char.ToUpperInvariant(m.Groups["name"].Value[0]));
        int accidental = m.Groups["accidental"].Value switch { "#" => 1, "b" => -1, _ => 0 };
        return (int.Parse(m.Groups["octave"].Value) + 1) * 12 + semitone + accidental;
    }

    /// <summary>Lays a section's blocks end to end; patterns shorter than their block repeat to fill it. Returns its steps.</summary>
    int Arrange(YamlMap arrangement, string section, Dictionary<string, Pattern> patterns, List<Event> into, bool required)
    {
        var list = arrangement.List(section);
        if (list is null || list.Children.Count == 0)
        {
            if (required) throw new ContentException(arrangement.File, arrangement.Line, $"the arrangement has no '{section}'");
            return 0;
        }
        int step = 0;
        foreach (var entry in list.Children)
        {
            var (names, times) = ReadBlock(arrangement, entry);
            var block = new List<Pattern>();
            foreach (var nameNode in names)
            {
                if (!patterns.TryGetValue(nameNode.Value ?? "", out var pattern))
                    throw arrangement.Error(nameNode, $"unknown pattern '{nameNode.Value}' in the {section}");
                block.Add(pattern);
            }
            int length = block.Max(p => p.steps);
            for (int t = 0; t < times; t++, step += length)
                foreach (var pattern in block)
                    for (int from = 0; from < length; from += pattern.steps)
                        foreach (var note in pattern.notes)
                        {
                            int at = from + note.step;
                            if (at >= length) break;
                            AddNote(into, pattern, note, step + at, Math.Min(note.length, length - at));
                        }
        }
        return step;
    }

    static (List<YamlScalarNode> names, int times) ReadBlock(YamlMap arrangement, YamlNode entry)
    {
        switch (entry)
        {
            case YamlScalarNode single:
                return ([single], 1);
            case YamlSequenceNode together:
                return (together.Children.Select(n => n as YamlScalarNode ?? throw arrangement.Error(n, "a block lists pattern names")).ToList(), 1);
            default:
                var map = arrangement.MapOf(entry, "a block");
                var play = map.List("play") ?? throw new ContentException(map.File, map.Line, "a block needs 'play': a list of patterns");
                int times = map.Integer("times", 1, 1, 256);
                map.RejectUnknownKeys();
                var (names, _) = ReadBlock(arrangement, play);
                return (names, times);
        }
    }

    void AddNote(List<Event> into, Pattern pattern, Note note, int step, int steps)
    {
        int start = StepToFrame(step);
        int gate = Math.Max(1, (int)Math.Round((StepToFrame(step + steps) - start) * pattern.instrument.gate));
        float gain = pattern.volume * pattern.instrument.volume;
        foreach (float hz in note.hertz) into.Add(new Event(start, gate, pattern.instrument, hz, gain, note.seed));
    }

    int StepToFrame(int step) => (int)Math.Round(step * stepFrames);

    static int FramesOf(in Event e)
    {
        int longest = 0;
        foreach (var layer in e.instrument.layers) longest = Math.Max(longest, layer.FramesFor(e.gateFrames));
        return longest;
    }

    /// <summary>Marks sit past every note that rings over a section's end; the clip continues one bar (at least a second) past the loop end.</summary>
    void PlaceMarks()
    {
        int spill = 0;
        foreach (var e in intro) spill = Math.Max(spill, e.frame + FramesOf(e) - introFrames);
        foreach (var e in loop) spill = Math.Max(spill, e.frame + FramesOf(e) - loopFrames);
        int offset = spill <= 0 ? 0 : (spill + beatFrames - 1) / beatFrames * beatFrames;
        if (offset >= loopFrames) offset = spill; // a very short loop: the marks sit just past the ringing
        LoopStartFrame = introFrames + offset;
        LoopEndFrame = LoopStartFrame + loopFrames;
        int tail = Math.Max(barFrames, AudioClip.Frequency);
        Frames = LoopEndFrame + tail + (int)(EndFadeSeconds * AudioClip.Frequency);
    }

    /// <summary>
    /// Interleaved stereo: the intro, then passes of the loop until the clip is full. The instruments
    /// are shared out into a few groups of about equal work, each summed into its own buffer, and
    /// the buffers are summed in order. The clip is cut into stretches that render side by side:
    /// each stretch adds the same notes in the same order as one pass over the whole clip would,
    /// so every sample is the same sum to the bit, however many cores share the work.
    /// </summary>
    public float[] Render()
    {
        // Music that nothing waits for is made while the game plays: half the cores stay with the
        // frame loop, the sound card's stream and the graphics driver.
        int cores = AudioSystem.backgroundLoading ? Math.Max(1, Environment.ProcessorCount / 2) : Environment.ProcessorCount;
        return Render(StretchFramesFor(cores), new ParallelOptions { MaxDegreeOfParallelism = cores });
    }

    /// <summary>Stretches for a few jobs per core, but long enough that few notes are made twice (a note that crosses a stretch's edge is made for each).</summary>
    int StretchFramesFor(int cores) => Math.Max(MinStretchFrames, Frames / Math.Max(1, 2 * cores / ParallelGroups + 1));

    const int MinStretchFrames = 4 * AudioClip.Frequency;

    internal float[] Render(int stretchFrames) => Render(stretchFrames, new ParallelOptions());

    float[] Render(int stretchFrames, ParallelOptions cores)
    {
        var groups = GroupsOfEqualWork();
        var parts = new float[groups.Count][];
        for (int g = 0; g < parts.Length; g++) parts[g] = new float[Frames * 2];
        int stretches = (Frames + stretchFrames - 1) / stretchFrames;
        Parallel.For(0, groups.Count * stretches, cores, job =>
        {
            var (g, stretch) = Math.DivRem(job, stretches);
            var scratch = new float[1 << 16];
            int from = stretch * stretchFrames, to = Math.Min(Frames, from + stretchFrames);
            foreach (var instrument in groups[g]) RenderInstrument(instrument, parts[g], from, to, ref scratch);
        });
        var mix = parts[0];
        var peaks = new float[stretches];
        Parallel.For(0, stretches, cores, stretch =>
        {
            int from = 2 * stretch * stretchFrames, to = Math.Min(mix.Length, from + 2 * stretchFrames);
            for (int i = 1; i < parts.Length; i++)
            {
                var part = parts[i];
                for (int j = from; j < to; j++) mix[j] += part[j];
            }
            peaks[stretch] = SoundEffectSynth.Peak(mix.AsSpan(from..to));
        });
        float peak = peaks.Max();
        if (peak > 0f)
        {
            float gain = Decibels.ToGain(peakDb) / peak;
            Parallel.For(0, stretches, cores, stretch =>
            {
                int from = 2 * stretch * stretchFrames, to = Math.Min(mix.Length, from + 2 * stretchFrames);
                SoundEffectSynth.Scale(mix.AsSpan(from..to), gain);
            });
        }
        int fade = (int)(EndFadeSeconds * AudioClip.Frequency);
        for (int i = 0; i < fade; i++)
        {
            int frame = Frames - 1 - i;
            mix[2 * frame] *= i / (float)fade;
            mix[2 * frame + 1] *= i / (float)fade;
        }
        return mix;
    }

    /// <summary>Busiest instrument first into the group with the least work so far.</summary>
    List<List<Instrument>> GroupsOfEqualWork()
    {
        var work = new Dictionary<Instrument, long>();
        foreach (var instrument in instrumentOrder) work[instrument] = 0;
        foreach (var e in intro) work[e.instrument] += FramesOf(e) * e.instrument.layers.Count;
        foreach (var e in loop) work[e.instrument] += FramesOf(e) * e.instrument.layers.Count;
        int count = Math.Min(ParallelGroups, instrumentOrder.Count);
        var groups = new List<List<Instrument>>();
        var load = new long[count];
        for (int g = 0; g < count; g++) groups.Add([]);
        foreach (var instrument in instrumentOrder.OrderByDescending(i => work[i]))
        {
            int least = Array.IndexOf(load, load.Min());
            groups[least].Add(instrument);
            load[least] += work[instrument];
        }
        return groups;
    }

    /// <summary>Adds an instrument's notes to the frames from..to of its group's mix, in the order of the clip.</summary>
    void RenderInstrument(Instrument instrument, float[] mix, int from, int to, ref float[] scratch)
    {
        foreach (var e in intro)
            if (e.instrument == instrument) RenderEvent(e, e.frame, mix, from, to, ref scratch);
        for (int pass = 0; introFrames + pass * loopFrames < to; pass++)
            foreach (var e in loop)
            {
                int at = introFrames + pass * loopFrames + e.frame;
                if (e.instrument == instrument && at < Frames) RenderEvent(e, at, mix, from, to, ref scratch);
            }
    }

    void RenderEvent(in Event e, int at, float[] mix, int from, int to, ref float[] scratch)
    {
        int frames = FramesOf(e);
        int first = Math.Max(at, from), end = Math.Min(Math.Min(at + frames, Frames), to);
        if (first >= end) return;
        if (scratch.Length < frames) scratch = new float[frames];
        var note = scratch.AsSpan(0, frames);
        note.Clear();
        foreach (var layer in e.instrument.layers)
            layer.Render(e.hertz, e.gateFrames, e.seed, note[..layer.FramesFor(e.gateFrames)], e.gain);
        float left = Math.Min(1f, 1f - e.instrument.pan), right = Math.Min(1f, 1f + e.instrument.pan);
        for (int frame = first; frame < end; frame++)
        {
            mix[2 * frame] += note[frame - at] * left;
            mix[2 * frame + 1] += note[frame - at] * right;
        }
    }
}
