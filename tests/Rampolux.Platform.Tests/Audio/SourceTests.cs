/*
 * Checks an audio source's playback position and life cycle: seeking, looping, restarting,
 * pausing, volume, and clips whose samples are made on demand or on a worker. Ramp clips hold i /
 * 100000 at sample i, so a heard value tells which frame was played. Position moves with the
 * frames rendered by Hear, while Frames runs the engine's frames, between which background loads
 * begin and are published. The base class turns background loading off for each test, and tests
 * that need it turn it on before they make their clip.
 */
using Rampolux.Platform.Audio;

namespace Rampolux.Platform.Tests.Audio;

public class SourceTests : AudioTest
{
    /// <summary>
    /// Past the loop end a position becomes start + (position − start) % length. With marks 200 and
    /// 800, 900 gives 200 + 700 % 600 = 300, and 2650 gives 200 + 2450 % 600 = 250. Positions
    /// before the loop start stay in the intro. Without looping the marks are ignored and the
    /// position stops at the clip's length.
    /// </summary>
    public static TheoryData<int, int, int, bool, int, int> Positions => new()
    {
        // frames, loop start, loop end, loop, position set, position read
        { 1000, -1, -1, true, 2500, 500 },
        { 1000, -1, -1, true, 999, 999 },
        { 1000, 200, 800, true, 900, 300 },
        { 1000, 200, 800, true, 800 + 600 * 3 + 50, 250 },
        { 1000, 200, 800, true, 100, 100 },
        { 1000, 200, 800, false, 900, 900 },
        { 1000, -1, -1, false, 2500, 1000 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_position_set_past_the_end_of_a_looping_source_lands_inside_the_loop(int frames, int loopStart, int loopEnd, bool loop, int set, int read)
    {
        var source = Source();
        source.clip = Ramp(frames, loopStart, loopEnd);
        source.loop = loop;
        source.Play();

        source.timeSamples = set;

        Assert.Equal(read, source.timeSamples);
        Assert.Equal(read / 44100f, source.time, 1e-6f);
    }

    [Fact]
    public void Time_in_seconds_moves_the_playback_position_and_playing_goes_on_from_there()
    {
        var source = Source();
        source.clip = Ramp(88200);
        source.Play();
        source.time = 1.5f;

        var heard = Hear(100);

        // 1.5 s * 44100 is frame 66150; rendering 100 frames then leaves the position at 66250.
        Assert.Equal(66150 / 100000f, heard[0], 1e-6f);
        Assert.Equal(66250, source.timeSamples);
    }

    [Fact]
    public void A_position_set_before_play_is_where_play_starts()
    {
        var source = Source();
        source.clip = Ramp(10000);
        // 0.1 s is frame 4410. Play on a stopped source keeps this position, unlike Play on one
        // that is already playing, which goes back to 0.
        source.time = 0.1f;
        source.Play();

        Assert.Equal(4410 / 100000f, Hear(1)[0], 1e-6f);
    }

    [Fact]
    public void A_clip_with_loop_marks_plays_its_intro_once_then_repeats_between_the_marks()
    {
        var source = Source();
        source.clip = Ramp(3000, loopStart: 1000, loopEnd: 2000);
        source.loop = true;
        source.Play();

        var heard = Hear(4500);

        for (int i = 0; i < 4500; i++)
        {
            // The end mark is exclusive: frame 1999 is followed by frame 1000. For example i =
            // 3500 expects 1000 + 1500 % 1000 = 1500, and frames 2000 to 2999 are never heard.
            int frame = i < 2000 ? i : 1000 + (i - 2000) % 1000;
            Assert.Equal(frame / 100000f, heard[i], 1e-6f);
        }
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_looping_clip_without_marks_repeats_whole_and_one_that_does_not_loop_stops_at_its_end()
    {
        var looping = Source(name: "looping");
        looping.clip = Ramp(700);
        looping.loop = true;
        looping.Play();
        var heard = Hear(1500);
        Assert.Equal(699 / 100000f, heard[699], 1e-6f);
        // Sample 700 is frame 0 again, directly after frame 699, so the wrap leaves no gap and
        // repeats no frame.
        Assert.Equal(0f, heard[700]);
        Assert.Equal(100 / 100000f, heard[800], 1e-6f);
        Assert.Equal(0f, heard[1400]);
        looping.Stop();
        Hear(1024);

        var once = Source(name: "once");
        once.clip = Ramp(700);
        once.Play();
        Hear(1000);
        Assert.False(once.isPlaying);
        // Reaching the end puts the position back to the start instead of leaving it at 700.
        Assert.Equal(0, once.timeSamples);
    }

    [Fact]
    public void Playing_again_restarts_the_clip_and_changing_the_clip_stops_the_old_one()
    {
        var source = Source();
        source.clip = Ramp(5000);
        source.Play();
        Hear(2000);
        source.Play();
        Assert.Equal(0, source.timeSamples);

        // The new clip has the same content, but it is another instance, and assigning it stops
        // playback.
        source.clip = Ramp(5000);

        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Sound_goes_on_through_a_pause_of_game_time()
    {
        var source = Source(AudioSystem.Mixer.music);
        source.clip = Ramp(100000);
        source.Play();
        Time.timeScale = 0f;

        Frames(2);
        // 735 frames are 1/60 s at 44100 Hz. The position must match these rendered frames alone,
        // with the time scale at 0.
        Hear(735 * 2);

        Assert.Equal(1470, source.timeSamples);
        Assert.Equal(1470 / 100000f, Hear(1)[0], 1e-6f);
    }

    [Fact]
    public void A_pause_holds_the_effects_silent_in_place_and_lets_the_music_and_the_menus_sounds_go_on()
    {
        var music = Source(AudioSystem.Mixer.music, "music");
        music.clip = Constant(0.1f, 100000);
        music.Play();
        var hum = Source(AudioSystem.Mixer.soundEffects, "hum");
        hum.clip = Ramp(100000);
        hum.loop = true;
        hum.Play();
        Hear(2000);

        Time.timeScale = 0f;
        var effects = Source(AudioSystem.Mixer.soundEffects, "menu");
        Hear(1024);   // the hum glides out
        // Read only after the glide, since the hum still moves forward while it fades out.
        int heldAt = hum.timeSamples;
        // This one-shot begins after the pause did, so it plays although its group's earlier
        // sounds are held. That is how a menu can be heard over a paused game.
        effects.PlayOneShot(Constant(0.25f, 5000));
        var paused = Hear(2000);

        // Only the music and the menu sound are in the mix; any trace of the hum would add its
        // ramp value.
        Assert.All(paused, s => Assert.Equal(0.1f + 0.25f, s, 1e-6f));
        Assert.Equal(heldAt, hum.timeSamples);

        Time.timeScale = 1f;
        Hear(1024);
        Assert.Equal(heldAt + 1024, hum.timeSamples);
        // The hum goes on from where it was held, plus the 1024 frames just rendered. The
        // 5000-frame menu sound is still in the sum, with 2000 + 1024 frames used.
        Assert.Equal(0.1f + 0.25f + (heldAt + 1024) / 100000f, Hear(1)[0], 1e-6f);
    }

    [Fact]
    public void Volume_is_held_between_zero_and_one_and_scales_the_clip_and_its_one_shots()
    {
        var source = Source();
        source.volume = 3f;
        Assert.Equal(1f, source.volume);
        source.volume = 0.25f;
        source.clip = Constant(0.8f, 5000);
        source.Play();
        // Unlike the source's volume, the one-shot's scale is not held to 1: 0.8 * 0.25 * 2 = 0.4,
        // on top of 0.8 * 0.25 = 0.2 from the clip.
        source.PlayOneShot(Constant(0.8f, 5000), 2f);

        var heard = Hear(100);

        Assert.Equal(0.2f + 0.4f, heard[50], 1e-6f);
    }

    [Fact]
    public void Playing_on_a_disabled_source_or_a_one_shot_of_nothing_warns_and_plays_nothing()
    {
        var source = Source();
        source.clip = Constant(0.5f, 1000);
        source.enabled = false;

        source.Play();
        source.PlayOneShot(Constant(0.5f, 1000));
        // Must come before the source is enabled again, or enabling it would start the clip and
        // the voice count would not be 0.
        source.playOnAwake = false;
        source.enabled = true;
        source.PlayOneShot(null);

        // One warning each for Play while disabled, a one-shot while disabled, and a one-shot of
        // null.
        Assert.Equal(3, Log.Warnings);
        Assert.Equal(0, AudioSystem.PlayingVoices);
    }

    [Fact]
    public void A_source_waits_for_a_clip_loading_in_the_background_and_plays_it_from_the_start_once_loaded()
    {
        AudioSystem.backgroundLoading = true;
        using var gate = new ManualResetEventSlim();
        // The loader blocks until the gate is set, which keeps the clip in Loading for as long as
        // the test needs.
        var clip = new AudioClip("slow", 1, 1000, () => { gate.Wait(); return Enumerable.Range(0, 1000).Select(i => i / 100000f).ToArray(); })
        {
            loadInBackground = true,
        };
        var source = Source();
        source.clip = clip;
        source.Play();
        Frames(3);
        Assert.Equal(AudioDataLoadState.Loading, clip.loadState);
        Assert.All(Hear(100), s => Assert.Equal(0f, s));
        // A source waiting for its clip counts as playing although it gives only silence.
        Assert.True(source.isPlaying);

        gate.Set();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames has to run inside the wait, as the finished load is published between frames;
        // sleeping alone would never see it. The deadline turns a lost load into a failed
        // assertion instead of a hang.
        while (clip.loadState == AudioDataLoadState.Loading && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            Frames(1);
        }

        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        // The samples rendered while waiting did not move the position: the clip begins at its
        // first frame.
        Assert.Equal([0f, 1e-5f, 2e-5f], Hear(3));
    }

    /// <summary>
    /// The rows cover both ways of asking for the work: Play alone, and RenderAhead followed by
    /// Play.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Background_work_asked_for_in_a_frame_begins_only_once_the_frame_is_over(bool madeAhead)
    {
        AudioSystem.backgroundLoading = true;
        using var begun = new ManualResetEventSlim();
        var clip = new AudioClip("later", 1, 1000, () => { begun.Set(); return new float[1000]; }) { loadInBackground = true };
        var source = Source();
        source.clip = clip;

        if (madeAhead) clip.RenderAhead();
        source.Play();
        // However long the frame takes, nothing has begun.
        Assert.False(begun.Wait(TimeSpan.FromMilliseconds(200)), "the work began inside the frame that asked for it");
        // Finishing a frame is what releases the queued work, so the wait below can succeed.
        Frames(1);

        Assert.True(begun.Wait(TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_made_ahead_on_a_worker_is_taken_over_by_its_first_play(bool backgroundLoading)
    {
        AudioSystem.backgroundLoading = backgroundLoading;
        using var gate = new ManualResetEventSlim();
        // Counts on the worker thread, hence the interlocked increment. A result of 1 proves that
        // Play took over the work already begun instead of rendering again.
        int renders = 0;
        var clip = new AudioClip("ahead", 1, 1000, () =>
        {
            gate.Wait();
            Interlocked.Increment(ref renders);
            return Enumerable.Range(0, 1000).Select(i => i / 100000f).ToArray();
        })
        {
            loadInBackground = true,
        };
        clip.RenderAhead();
        // Made on a worker: the caller goes on at once.
        Assert.Equal(AudioDataLoadState.Loading, clip.loadState);
        // Has to come before Play: with background loading off, Play needs the samples at once and
        // would block for good on a closed gate.
        gate.Set();

        var source = Source();
        source.clip = clip;
        source.Play();
        if (backgroundLoading)
        {
            // Published between frames, as any background load.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (clip.loadState == AudioDataLoadState.Loading && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
                Frames(1);
            }
        }
        else Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);   // a repeatable run plays it on the frame it asks

        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(1, renders);
        // Only this mode is sure to start on the frame that asks, so only here are the first
        // samples compared.
        if (!backgroundLoading) Assert.Equal([0f, 1e-5f, 2e-5f], Hear(3));
    }

    [Fact]
    public void A_clip_that_fails_to_render_is_marked_failed_and_logged_and_its_source_stops()
    {
        // The length is given up front, so the clip can be assigned to a source before the loader
        // has run and failed.
        var clip = new AudioClip("broken", 1, 1000, () => throw new InvalidOperationException("no oscillator"));
        var source = Source();
        source.clip = clip;

        source.Play();
        // The loader's exception must not escape from Play or from rendering; it shows only in the
        // clip's state, the log and the stopped source.
        Hear(10);

        Assert.Equal(AudioDataLoadState.Failed, clip.loadState);
        Assert.True(Log.Contains("Audio clip 'broken' failed to load: no oscillator", LogLevel.Error));
        Assert.False(source.isPlaying);
    }
}
