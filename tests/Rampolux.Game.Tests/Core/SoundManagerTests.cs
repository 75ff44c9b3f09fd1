/*
 * Tests the three kinds of sound the manager plays: one-shots limited per clip name, effects that
 * are stopped or faded by id, and one music track with an optional intro and loop. Tests move game
 * time by stepping the engine, so limits and fades depend on frame length and time scale, not on
 * real time. Effects live on child objects of the manager, and the id returned for one is the id
 * of its object. The scene load tests check that the first manager outlives later ones and takes
 * over their music only when the clip differs.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Core;

public abstract class SoundManagerTest : GameTest
{
    protected static readonly AudioClip Hit = Clip("hit");
    protected static readonly AudioClip Theme = Clip("theme", 2f);

    /// <summary>
    /// Matches the whole message, so a warning that names another key is not counted.
    /// </summary>
    protected static int LoggedWarnings(string text) => Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == text);
}

public class SoundManagerOneShotTests : SoundManagerTest
{
    readonly SoundManager manager;

    public SoundManagerOneShotTests() => manager = NewSoundManager();

    /// <summary>Asks for a one-shot and says whether a sound started.</summary>
    bool OneShot(AudioClip clip)
    {
        // One-shots return nothing, so a start can be seen only as a rise in the number of playing
        // voices. No frame may pass between the two readings, or an ending voice could hide it.
        int before = AudioSystem.PlayingVoices;
        manager.PlayOneShotSoundEffect(clip, 1f);
        return AudioSystem.PlayingVoices > before;
    }

    [Fact]
    public void A_clip_starts_at_most_once_per_limit_and_a_dropped_start_keeps_the_stored_time()
    {
        Engine.Step(2f);
        Assert.True(OneShot(Hit));    // 2.00
        Engine.Step(0.05f);
        Assert.False(OneShot(Hit));   // 2.05
        Engine.Step(0.05f);
        // Had the dropped attempt stored 2.05, only 0.05 s would have passed by now and this start
        // would be dropped as well.
        Assert.True(OneShot(Hit));    // 2.10: not less than the limit after 2.00
    }

    /// <summary>
    /// The limit is 0.1 s: two frames of 0.05, five of 0.02 or six of 1/60 reach it, while one of
    /// 0.05 or four of 0.02 fall short.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1, false)]
    [InlineData(0.05f, 2, true)]
    [InlineData(0.02f, 4, false)]
    [InlineData(0.02f, 5, true)]   // five 0.02 s frames sum to a hair under 0.1 s: still one limit later
    [InlineData(1f / 60f, 6, true)]
    public void A_clip_starts_again_once_the_limit_has_passed_in_frames(float frameStep, int frames, bool plays)
    {
        // The clock is a sum of a hundred steps before the first start, so the limit is tested on
        // times that carry float rounding.
        for (int i = 0; i < 100; i++) Engine.Step(frameStep);
        Assert.True(OneShot(Hit));
        for (int i = 0; i < frames; i++) Engine.Step(frameStep);
        Assert.Equal(plays, OneShot(Hit));
    }

    [Theory]
    [InlineData("hit", false)]     // another clip of the same name shares the limit
    [InlineData("smash", true)]
    public void The_limit_goes_by_clip_name(string secondName, bool secondPlays)
    {
        Frames(1);
        Assert.True(OneShot(Hit));
        Assert.Equal(secondPlays, OneShot(Clip(secondName)));
    }

    [Fact]
    public void While_paused_repeats_of_a_clip_are_all_dropped_after_the_first()
    {
        Frames(1);
        // Game time stands still from here, so the time since the first start stays 0 however many
        // frames run.
        Time.timeScale = 0f;
        Assert.True(OneShot(Hit));
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            Assert.False(OneShot(Hit));
        }
        Time.timeScale = 1f;
        // Six frames of 1/60 s make up the 0.1 s that the pause did not count.
        Frames(6);
        Assert.True(OneShot(Hit));
    }

    [Fact]
    public void A_list_plays_one_of_its_clips_and_an_empty_list_or_no_clip_plays_nothing_and_stores_nothing()
    {
        Frames(1);
        int before = AudioSystem.PlayingVoices;
        manager.PlayOneShotSoundEffect(new List<AudioClip>(), 1f);
        // The cast picks the overload for a single clip, since a bare null would also fit the
        // list.
        manager.PlayOneShotSoundEffect((AudioClip?)null, 1f);
        Assert.Equal(before, AudioSystem.PlayingVoices);

        manager.PlayOneShotSoundEffect([Hit], 1f);
        Assert.Equal(before + 1, AudioSystem.PlayingVoices);
        Assert.False(OneShot(Hit));   // the list's pick went through the limit
        Assert.Equal(0, Log.Warnings);
    }
}

public class SoundManagerEffectTests : SoundManagerTest
{
    readonly SoundManager manager;

    public SoundManagerEffectTests() => manager = NewSoundManager();

    /// <summary>
    /// Finds an effect's source by its object's id. Single throws if there is none, so use it only
    /// while the effect exists.
    /// </summary>
    AudioSource SourceOf(int id) => manager.GetComponentsInChildren<AudioSource>().Single(s => s.sceneObject.id == id);

    [Fact]
    public void No_clip_gives_minus_one_and_stopping_minus_one_names_the_missing_key()
    {
        Assert.Equal(-1, manager.PlaySoundEffect(null, 1f, loop: true));
        Assert.Equal(1, LoggedWarnings("No audio clip to play"));
        manager.StopSoundEffect(-1);
        manager.FadeAndStopSoundEffect(-1, 1f);
        // Stopping and fading take the same path for an unknown key, so the two calls log the same
        // text once each.
        Assert.Equal(2, LoggedWarnings("No audio source with key -1"));
    }

    [Fact]
    public void Two_effects_of_one_clip_get_their_own_ids_and_sources_and_stop_separately()
    {
        // Set before the effects are played, so that their sources can take over the mixer group
        // checked below.
        manager.sfxAudioSource!.outputAudioMixerGroup = AudioSystem.Mixer.master;
        int first = manager.PlaySoundEffect(Hit, 0.7f, loop: true);
        int second = manager.PlaySoundEffect(Hit, 0.3f, loop: false);
        Assert.NotEqual(first, second);

        var source = SourceOf(first);
        Assert.Equal(("hit", true, 0.7f, true), (source.name, source.loop, source.volume, source.isPlaying));
        Assert.Same(AudioSystem.Mixer.master, source.outputAudioMixerGroup);
        Assert.Equal(manager.transform, source.transform.parent);

        manager.StopSoundEffect(first);
        Frames(1);
        Assert.False(manager.HasSoundEffect(first));
        Assert.True(SourceOf(second).isPlaying);
        Assert.Single(manager.GetComponentsInChildren<AudioSource>(), s => s.sceneObject.id == second);

        manager.StopSoundEffect(first);
        // The key went with the first stop, so stopping again is reported as missing. The other
        // effect's key is not affected.
        Assert.Equal(1, LoggedWarnings($"No audio source with key {first}"));
    }

    [Fact]
    public void An_effect_whose_object_went_by_other_means_is_left_alone()
    {
        int id = manager.PlaySoundEffect(Hit, 1f, loop: true);
        // Destroys the object behind the manager's back: its entry stays, but there is no source
        // left to act on.
        SceneObject.Destroy(SourceOf(id).sceneObject);
        Frames(1);
        manager.StopSoundEffect(id);
        manager.FadeAndStopSoundEffect(id, 1f);
        // The key is still known, so no missing key is reported, and neither call removes the
        // entry.
        Assert.True(manager.HasSoundEffect(id));
        Assert.Equal(0, Log.Warnings);
    }

    [Fact]
    public void A_fade_of_zero_removes_the_effect_before_the_call_returns()
    {
        int id = manager.PlaySoundEffect(Hit, 1f, loop: true);
        manager.FadeAndStopSoundEffect(id, 0f);
        Assert.False(manager.HasSoundEffect(id));
    }

    [Fact]
    public void A_fade_lowers_the_volume_linearly_by_game_time_and_removes_the_effect_the_frame_after_it_reaches_zero()
    {
        // Makes the current frame 0.25 s long. The fade takes its first step inside the call and
        // uses this length for it.
        Engine.Step(0.25f);
        int id = manager.PlaySoundEffect(Hit, 0.8f, loop: true);
        var source = SourceOf(id);
        manager.FadeAndStopSoundEffect(id, 1f);

        var volumes = new List<float> { source.volume };
        for (int frame = 0; frame < 3; frame++)
        {
            Engine.Step(0.25f);
            volumes.Add(source.volume);
        }
        // Each quarter second takes off 0.8 x 0.25 = 0.2. The first value is already 0.6, because
        // the call itself made one step. At volume 0 the effect still exists until the next frame.
        Assert.Equal([0.6f, 0.4f, 0.2f, 0f], volumes.Select(v => MathF.Round(v, 4)));
        Assert.True(manager.HasSoundEffect(id));

        Engine.Step(0.25f);
        Assert.False(manager.HasSoundEffect(id));
        Assert.Equal(0, Log.Warnings);
    }

    [Fact]
    public void A_paused_game_freezes_a_fade()
    {
        Engine.Step(0.25f);
        int id = manager.PlaySoundEffect(Hit, 1f, loop: true);
        manager.FadeAndStopSoundEffect(id, 1f);
        Time.timeScale = 0f;
        Frames(60);
        // The call made one step of 0.25 before the pause; the sixty frames after it add nothing.
        Assert.Equal(0.75f, SourceOf(id).volume, 4);
        Assert.True(manager.HasSoundEffect(id));
    }

    // The laser's hum and two engines fading out together, the first fades of the run: their steps
    // and routines were made with the manager.
    [Fact]
    public void Starting_the_first_fades_of_a_run_allocates_nothing()
    {
        var ids = new int[3];
        for (int i = 0; i < ids.Length; i++) ids[i] = manager.PlaySoundEffect(Hit, 1f, loop: true);
        Frames(1);

        // Counts bytes allocated by this thread alone. The id array and the effects were made
        // earlier and stay out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (int id in ids) manager.FadeAndStopSoundEffect(id, 0.5f);
        // Read before the frames and assertions below, which may allocate on their own.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Forty frames are about 0.67 s, enough for the fades of 0.5 s to finish and remove their
        // effects.
        Frames(40);

        Assert.Equal(0, allocated);
        Assert.All(ids, id => Assert.False(manager.HasSoundEffect(id)));
    }

    // A crowd's screams, a crash and the rotors overhead at once, more than ever before in the run:
    // their sources are copies made with the manager, and it has room for them under it.
    [Fact]
    public void Starting_more_effects_at_once_than_ever_before_allocates_nothing()
    {
        int[] PlayMany(int count)
        {
            var ids = new int[count];
            for (int i = 0; i < count; i++) ids[i] = manager.PlaySoundEffect(Hit, 1f, loop: true);
            return ids;
        }
        // The warm-up plays six at once and stops them, so the eight below go beyond what has been
        // in use before.
        foreach (int id in PlayMany(6)) manager.StopSoundEffect(id); // the clip's data and the engine's lists are in
        Frames(1);

        var ids = new int[8];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Written out instead of calling PlayMany, whose own id array would show up in the count.
        for (int i = 0; i < ids.Length; i++) ids[i] = manager.PlaySoundEffect(Hit, 1f, loop: true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(ids, id => Assert.True(manager.HasSoundEffect(id)));
    }

    [Fact]
    public void An_effect_stopped_while_it_fades_is_not_touched_again_and_nothing_is_logged()
    {
        Frames(1);
        int id = manager.PlaySoundEffect(Hit, 1f, loop: true);
        manager.FadeAndStopSoundEffect(id, 1f);
        // A second fade starts on the same effect while the first is running, so two are under way
        // when it is stopped.
        manager.FadeAndStopSoundEffect(id, 0.5f);
        Frames(10);
        manager.StopSoundEffect(id);
        // The stop came after about 0.17 s. These 1.5 s outlast both fades, so a step left over
        // would show up as a warning or an exception.
        Frames(90);
        Assert.False(manager.HasSoundEffect(id));
        Assert.Equal(0, Log.Warnings + Log.Exceptions);
    }
}

public class SoundManagerMusicTests : SoundManagerTest
{
    /// <summary>
    /// At 62 s the clip reaches past the end mark of 60 s, which leaves room to set a position
    /// beyond it. The samples are plain silence.
    /// </summary>
    static readonly AudioClip Long = new("long theme", 1, 62 * AudioClip.Frequency, () => new float[62 * AudioClip.Frequency]);

    /// <summary>
    /// 60.02 lies 0.02 past the end mark, so the music goes on at the loop start plus that
    /// overshoot: 5 + 0.02 = 5.02.
    /// </summary>
    [Theory]
    [InlineData(60.02f, 5.02f)]
    [InlineData(60.0f, 60.0f)]   // exactly at the end mark: left alone
    [InlineData(30.0f, 30.0f)]
    public void An_intro_plays_once_and_a_position_past_the_end_mark_carries_its_overshoot_into_the_loop(float position, float expected)
    {
        var manager = NewSoundManager(Long, 0.6f, intro: true, start: 5f, end: 60f);
        var music = manager.musicAudioSource!;
        Assert.True(music.isPlaying);   // the clip's data loaded within the creation step
        // With an intro the music begins at 0 and not at the loop start of 5.
        Assert.Equal((0f, 0.6f), (music.time, music.volume));

        music.time = position;
        Frames(1);
        Assert.Equal(expected, music.time, 3);
    }

    [Fact]
    public void Music_whose_data_never_loads_waits_until_other_music_is_asked_for()
    {
        // The samples are made by this callback, so throwing here leaves the clip without data for
        // good.
        var broken = new AudioClip("broken", 1, 100, () => throw new InvalidDataException("no notes"));
        var manager = NewSoundManager(broken, intro: true, start: 0f, end: 0.001f);
        var music = manager.musicAudioSource!;
        Frames(10);
        Assert.False(music.isPlaying);

        manager.PlayMusic(Theme, 1f, false, 0f, 0f);
        Assert.True(music.isPlaying);
        Assert.Same(Theme, music.clip);
        // Gives the wait for the broken clip time to act. It must have been given up, or it could
        // replace the new music.
        Frames(10);
        Assert.Same(Theme, music.clip);
    }
}

public class SoundManagerSceneLoadTests : SoundManagerTest
{
    static readonly AudioClip Other = Clip("other", 2f);

    /// <summary>
    /// Each scene builds its own manager. The first two share a clip at different volumes, so the
    /// volume shows whose settings are in force.
    /// </summary>
    public SoundManagerSceneLoadTests()
    {
        SceneManager.SetBuildList([
            new SceneEntry("menu", _ => NewSoundManager(Theme, 0.5f)),
            new SceneEntry("story", _ => NewSoundManager(Theme, 0.9f)),
            new SceneEntry("level", _ => NewSoundManager(Other, 0.8f)),
        ]);
    }

    static void Load(int buildIndex)
    {
        // The load is only requested here and takes place in the frame that follows.
        SceneManager.LoadScene(buildIndex);
        Frames(1);
    }

    [Fact]
    public void The_same_clip_in_the_next_scene_keeps_playing_untouched_and_another_clip_switches_at_once()
    {
        SceneManager.LoadNow(0);
        var first = SoundManager.Instance!;
        var music = first.musicAudioSource!;
        int effect = first.PlaySoundEffect(Hit, 1f, loop: true);
        // A position other than 0 makes a restart of the music visible.
        music.time = 1.5f;

        Load(1);
        Assert.Same(first, SoundManager.Instance);
        Assert.Single(SceneObject.FindComponents<SoundManager>());
        // The volume stays at 0.5 and does not become the new scene's 0.9: with the same clip, the
        // later manager's settings are ignored.
        Assert.Equal((1.5f, 0.5f, true), (music.time, music.volume, music.isPlaying));
        Assert.True(first.HasSoundEffect(effect));   // effects and their objects survive the load

        Load(2);
        Assert.Same(Other, music.clip);
        // A different clip starts from 0 with the volume its own scene asked for.
        Assert.Equal((0f, 0.8f, true), (music.time, music.volume, music.isPlaying));
        first.StopSoundEffect(effect);
        Assert.Equal(0, Log.Warnings);
    }

    [Fact]
    public void A_late_copy_switches_itself_off_within_its_creation_step()
    {
        SceneManager.LoadNow(0);
        // No frame is stepped after this load, so the copy can be seen switched off but not yet
        // removed.
        SceneManager.LoadNow(1);
        var copies = SceneObject.FindComponents<SoundManager>(includeInactive: true);
        Assert.Equal(2, copies.Length);
        Assert.False(copies.Single(c => c != SoundManager.Instance).sceneObject.activeSelf);
        Frames(1);
        // Inactive objects are searched too, so this shows the copy is gone and not merely hidden.
        Assert.Single(SceneObject.FindComponents<SoundManager>(includeInactive: true));
    }

    [Fact]
    public void A_fresh_engine_has_no_sound_manager()
    {
        SceneManager.LoadNow(0);
        Assert.NotNull(SoundManager.Instance);
        // The instance is static and survives scene loads; the reset is what clears it.
        Engine.Reset();
        Assert.Null(SoundManager.Instance);
    }
}
