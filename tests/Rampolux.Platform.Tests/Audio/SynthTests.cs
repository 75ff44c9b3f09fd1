/*
 * Checks sounds synthesised from YAML text by comparing sample values, clip marks and reported
 * errors. Most tests build a clip from a string with AudioContent.FromText, copy its samples out
 * through Samples, and compare positions in that array with each other or with what a playing
 * source gives. The music tests share Song, whose written lengths give the expected loop marks.
 * Clip data is interleaved while the heard buffer holds one value per frame, so indexes into
 * stereo data are doubled. The shipped sounds are looked up by name through Assets instead.
 */
using System.Runtime.InteropServices;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Audio.Synth;
using Rampolux.Platform.Data;

namespace Rampolux.Platform.Tests.Audio;

public class SynthTests : AudioTest
{
    // 120 BPM, 4 steps a beat: a step is 5512.5 frames. The intro's held note rings into the loop,
    // and the loop's last note rings past its end, so the marks must sit past both.
    const string Song = """
        tempo: 120
        peak: -6
        instruments:
          lead:
            wave: square
            envelope: { attack: 0.01, decay: 0.1, sustain: 0.5, release: 0.3 }
          drum:
            wave: noise
            envelope: { attack: 0.001, decay: 0.05, sustain: 0, release: 0.02 }
        patterns:
          opening: { instrument: lead, notes: "A4:4 C5:4 E5:8" }
          tune: { instrument: lead, notes: "A3:2 . C4 D4:4 | E4+G4:8" }
          beat: { instrument: drum, notes: "x . x x" }
        arrangement:
          intro:
            - opening
          loop:
            - [tune, beat]
            - play: [tune]
              times: 2
        """;

    /// <summary>
    /// Loads the data explicitly, since a music clip is still Unloaded when FromText returns it.
    /// </summary>
    static AudioClip Music(string text = Song)
    {
        var clip = AudioContent.FromText("music/test", text, "audio/music/test.yaml");
        clip.LoadAudioData();
        return clip;
    }

    /// <summary>
    /// Returns interleaved samples: in a stereo clip, frame f has its left value at 2f and its
    /// right value at 2f + 1.
    /// </summary>
    static float[] Samples(AudioClip clip)
    {
        var data = new float[clip.samples * clip.channels];
        Assert.True(clip.GetData(data, 0));
        return data;
    }

    /// <summary>
    /// A player that runs past the end mark must hear what follows the start mark, so that jumping
    /// back by the loop's length at any nearby moment is inaudible. The frames after the end mark
    /// are therefore compared with those after the start mark, without tolerance.
    /// </summary>
    [Fact]
    public void Music_continues_past_its_loop_end_exactly_as_it_went_on_from_its_loop_start()
    {
        var clip = Music();
        var data = Samples(clip);

        Assert.True(clip.hasLoopMarks);
        Assert.Equal(2, clip.channels);
        // The opening pattern lasts 4 + 4 + 8 = 16 steps, which is 88200 frames.
        int introFrames = (int)Math.Round(16 * 5512.5);
        // The start mark lies after the written intro, to leave room for its ringing note, but no
        // more than four beats (4 * 22050 frames) after it.
        Assert.InRange(clip.loopStartSample, introFrames + 1, introFrames + 4 * 22050);
        // The tune is 16 steps long and is played once with the beat and twice alone, so the loop
        // is 48 steps or 264600 frames. Both marks move by the same amount, which keeps this
        // distance exact.
        Assert.Equal((int)Math.Round(48 * 5512.5), clip.loopEndSample - clip.loopStartSample);
        // The last 441 frames, 10 ms, are left out of the comparison.
        int tail = clip.samples - clip.loopEndSample - 441;
        Assert.True(tail >= 44100, "a second at least follows the loop end");
        for (int i = 0; i < tail * 2; i++)
            Assert.Equal(data[2 * clip.loopStartSample + i], data[2 * clip.loopEndSample + i]);
        // Two silent stretches would also compare equal, so the first 4410 frames after the start
        // mark must hold some sound.
        Assert.True(data.Skip(2 * clip.loopStartSample).Take(2 * 4410).Any(s => s != 0f), "the seam is not in silence");
    }

    [Fact]
    public void Played_on_a_looping_source_music_goes_intro_then_loop_after_loop_without_a_jump_at_the_seam()
    {
        var clip = Music();
        var data = Samples(clip);
        var source = Source(AudioSystem.Mixer.music);
        source.clip = clip;
        source.loop = true;
        source.Play();
        int loop = clip.loopEndSample - clip.loopStartSample;
        // The intro with one pass of the loop, then two more passes, so playback crosses the seam
        // twice.
        int frames = clip.loopEndSample + 2 * loop;

        var heard = Hear(frames);

        for (int i = 0; i < frames; i++)
        {
            // Up to the end mark the heard frame is the clip's own. After it the frame wraps
            // within the loop: i = loopEndSample gives loopStartSample, and so does i =
            // loopEndSample + loop.
            int frame = i < clip.loopEndSample ? i : clip.loopStartSample + (i - clip.loopEndSample) % loop;
            Assert.Equal(data[2 * frame], heard[i], 1e-6f);
        }
        float widestStep = 0f;
        for (int i = 1; i < frames; i++) widestStep = Math.Max(widestStep, Math.Abs(heard[i] - heard[i - 1]));
        // Measured against the widest step in the same music, so the limit follows the material's
        // own loudness and waveform.
        float seamStep = Math.Abs(heard[clip.loopEndSample] - heard[clip.loopEndSample - 1]);
        Assert.True(seamStep <= widestStep / 4, $"step {seamStep} at the seam against {widestStep} in the music");
    }

    [Fact]
    public void The_loop_routine_jumping_a_little_late_lands_on_the_same_sound()
    {
        // As the sound manager does: once a frame, a position past the end mark goes back by the loop's length.
        var clip = Music();
        var data = Samples(clip);
        var source = Source();
        source.clip = clip;
        source.Play();
        // Hearing 735 frames, a sixtieth of a second, from 100 before the end mark leaves the
        // position 635 frames beyond it.
        source.timeSamples = clip.loopEndSample - 100;
        var before = Hear(735);
        float position = source.time;
        Assert.True(position > clip.loopEnd);

        // The overshoot is carried over, landing 635 frames after the start mark. Going to the
        // mark itself would repeat those frames and break the rhythm.
        source.time = clip.loopStart + (position - clip.loopEnd);
        var after = Hear(735);

        // The expected sound is read from the frames beyond the end mark, as if no jump had
        // happened.
        int next = clip.loopEndSample - 100 + 735;
        // The position passes through float seconds. Above 8 seconds neighbouring floats are about
        // 0.04 of a frame apart, so the landing can be slightly off a whole frame and exact
        // equality would be too strict.
        for (int i = 0; i < 735; i++) Assert.Equal(data[2 * (next + i)], after[i], 2e-3f);
        Assert.True(Math.Abs(after[0] - before[^1]) < 0.05f);
    }

    [Fact]
    public void A_looping_effect_joins_its_end_to_its_start()
    {
        var clip = AudioContent.FromText("sfx/hum", """
            loop: true
            duration: 0.5
            layers:
              - wave: saw
                pitch: 97
                lowPass: 2000
                envelope: { attack: 0, decay: 0, sustain: 1 }
            """, "audio/sfx/hum.yaml");
        var data = Samples(clip);

        // The widest step between neighbouring samples is the yardstick for the wrap from the last
        // sample to the first.
        float widestStep = 0f;
        for (int i = 1; i < data.Length; i++) widestStep = Math.Max(widestStep, Math.Abs(data[i] - data[i - 1]));
        Assert.True(Math.Abs(data[0] - data[^1]) <= widestStep, "the wrap is no bigger a step than the sound makes itself");
        Assert.True(data.Max() > 0.5f);
    }

    /// <summary>
    /// Noise must come out the same from two separate builds, so its random values may not depend
    /// on what was made before.
    /// </summary>
    [Fact]
    public void The_same_file_always_makes_the_same_sound()
    {
        const string effect = "layers:\n  - { wave: noise, length: 0.1 }\n";
        var a = Samples(AudioContent.FromText("sfx/hiss", effect, "hiss.yaml"));
        var b = Samples(AudioContent.FromText("sfx/hiss", effect, "hiss.yaml"));
        Assert.Equal(a, b);
        // With no 'peak' in the file the loudest sample sits at -3 dB, a gain of about 0.708.
        Assert.Equal(-3f, 20f * MathF.Log10(a.Max(Math.Abs)), 0.01f);
    }

    /// <summary>
    /// Renders the song once as a single stretch and once cut into many. A note crossing a cut has
    /// to carry on with exactly the state it would have had without the cut.
    /// </summary>
    [Theory]
    [InlineData(1000)]      // shorter than most notes: nearly every note is cut by an edge
    [InlineData(5513)]      // about a step, off the step grid
    [InlineData(44100)]
    public void Music_made_in_stretches_side_by_side_is_the_same_to_the_bit_as_made_in_one_pass(int stretchFrames)
    {
        var synth = MusicSynth.Read(YamlMap.Parse("audio/music/test.yaml", Song));
        var whole = synth.Render(synth.Frames);
        var stretched = synth.Render(stretchFrames);

        // Guards the test itself: with fewer stretches there would be few cuts to compare across.
        Assert.True(synth.Frames > 3 * stretchFrames);
        // Comparing the bits as integers also tells 0 from -0, which float equality treats as the
        // same.
        Assert.Equal(MemoryMarshal.Cast<float, int>(whole).ToArray(), MemoryMarshal.Cast<float, int>(stretched).ToArray());
    }

    public static TheoryData<string, string, int, string> Faults => new()
    {
        { "sfx/a", "layers:\n  - wave: sine\n    pitch: 100\n    lenght: 0.1\n", 4, "unknown key 'lenght'" },
        { "sfx/a", "layers:\n  - wave: buzz\n", 2, "unknown wave 'buzz'" },
        { "sfx/a", "layers:\n  - wave: saw\n    length: 0.1\n", 2, "a saw layer needs a 'pitch'" },
        { "sfx/a", "layers:\n  - wave: sine\n    pitch: 100\n    pitchEnd: 50\n    slide: -12\n", 5, "either 'pitchEnd'" },
        { "sfx/a", "peak: loud\nlayers: []\n", 1, "'peak' must be a number" },
        { "sfx/a", "peak: 3\nlayers: []\n", 1, "'peak' is 3" },
        { "sfx/a", "duration: 1\n", 1, "'layers' is missing" },
        { "sfx/a", "layers:\n  - wave: noise\n    envelope: { attack: 0.1, hold: 2 }\n", 3, "unknown key 'hold'" },
        { "sfx/a", "layers:\n  - wave: noise\n    repeat: { count: 3 }\n", 3, "'every' is missing" },
        { "sfx/a", "layers:\n  - wave: [noise\n", 3, "" },
        { "music/a", "tempo: 120\ninstruments:\n  i: { wave: sine }\npatterns:\n  p: { instrument: j, notes: \"A4\" }\narrangement:\n  loop: [p]\n", 5, "unknown instrument 'j'" },
        { "music/a", "tempo: 120\ninstruments:\n  i: { wave: sine }\npatterns:\n  p:\n    instrument: i\n    notes: |\n      A4 C5 E5\n      A4 H4 E5\narrangement:\n  loop: [p]\n", 9, "unknown note 'H4' in pattern 'p'" },
        { "music/a", "tempo: 120\ninstruments:\n  i: { wave: sine }\npatterns:\n  p: { instrument: i, notes: \"A4:0\" }\narrangement:\n  loop: [p]\n", 5, "'A4:0' in pattern 'p'" },
        { "music/a", "tempo: 120\ninstruments:\n  i: { wave: sine }\npatterns:\n  p: { instrument: i, notes: \"A4\" }\narrangement:\n  loop:\n    - [p, q]\n", 8, "unknown pattern 'q' in the loop" },
        { "music/a", "tempo: 120\ninstruments:\n  i: { wave: sine }\npatterns:\n  p: { instrument: i, notes: \"A4\" }\narrangement:\n  intro: [p]\n", 7, "the arrangement has no 'loop'" },
        { "music/a", "instruments:\n  i: { wave: sine }\n", 1, "'tempo' is missing" },
        { "jingles/a", "tempo: 120\n", 1, "audio/sfx/ (effects) or audio/music/" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_in_sound_files_are_reported_with_the_file_and_line(string name, string text, int line, string message)
    {
        var error = Assert.Throws<ContentException>(() => AudioContent.FromText(name, text, "audio/x.yaml"));

        Assert.Equal("audio/x.yaml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Problem);
    }

    [Fact]
    public void Every_shipped_sound_loads_is_heard_and_stays_below_minus_one_decibel()
    {
        var names = AudioContent.AllNames().ToList();
        Assert.Contains("sfx/footstep", names);
        Assert.Contains("music/level1", names);

        foreach (var name in names)
        {
            var clip = Assets.Find<AudioClip>(name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip.name);
            clip.LoadAudioData();
            Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
            var data = Samples(clip);
            float peak = data.Max(Math.Abs);
            // The limits are gains of 0.1 and about 0.891.
            Assert.True(peak > Decibels.ToGain(-20f) && peak < Decibels.ToGain(-1f), $"{name} peaks at {20 * MathF.Log10(peak):0.0} dBFS");
            if (name.StartsWith("music/"))
            {
                Assert.True(clip.hasLoopMarks, $"{name} has loop marks");
                // 16 bars of 4 beats at 150 BPM take 25.6 seconds.
                Assert.True(clip.loopEnd - clip.loopStart >= 16 * 4 * 60f / 150f, $"{name} loops over 16 bars or more");
            }
        }
    }

    /// <summary>
    /// The start of the name decides the default: effects load at once unless 'preload: false' is
    /// given, and music does not.
    /// </summary>
    [Theory]
    [InlineData("sfx/a", "layers:\n  - { wave: noise }\n", AudioDataLoadState.Loaded)]
    [InlineData("sfx/a", "preload: false\nlayers:\n  - { wave: noise }\n", AudioDataLoadState.Unloaded)]
    [InlineData("music/a", "tempo: 120\ninstruments:\n  i: { wave: sine }\npatterns:\n  p: { instrument: i, notes: A4 }\narrangement:\n  loop: [p]\n", AudioDataLoadState.Unloaded)]
    public void Effects_are_ready_when_loaded_and_music_waits_until_it_is_needed(string name, string text, AudioDataLoadState state)
    {
        var clip = AudioContent.FromText(name, text, "a.yaml");
        Assert.Equal(state, clip.loadState);
        // The length is known even while the samples are unloaded.
        Assert.True(clip.length > 0f);
    }

    [Fact]
    public void A_name_with_no_file_is_no_clip()
    {
        Assert.Null(Assets.Find<AudioClip>("sfx/no_such_sound"));
    }
}
