/*
 * Tests two components that play sounds: one starts a list of looped effects and remembers their
 * source ids, the other plays one of its clips per call. Both test classes create a SoundManager
 * first, and their Helper methods build the component with its flags and clips. Results are read
 * from the manager's sources, the number of playing voices and the log, so the tests depend on
 * frames being run at the right moments.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Common;

public class LoopedSoundEffectHelperTests : GameTest
{
    readonly SoundManager manager;

    public LoopedSoundEffectHelperTests() => manager = NewSoundManager();

    /// <summary>
    /// The fields are filled after the component is added. That is early enough for playOnStart,
    /// because the start only happens in the first frame the test runs.
    /// </summary>
    static LoopedSoundEffectHelper Helper(bool playOnStart, params AudioClip?[] clips)
    {
        var helper = new SceneObject("engine hum").AddComponent<LoopedSoundEffectHelper>();
        helper.playOnStart = playOnStart;
        foreach (var clip in clips) helper.soundEffects.Add(new SoundEffect { clip = clip, volume = 0.3f });
        return helper;
    }

    static int Warnings() => Log.Entries.Count(e => e.Level == LogLevel.Warning);

    [Fact]
    public void Three_effects_started_on_start_are_held_in_order_and_all_stop_when_the_helper_goes()
    {
        var helper = Helper(playOnStart: true, Clip("rotor"), Clip("engine"), Clip("siren"));
        Assert.Empty(helper.audioSourceIds);
        Frames(1);
        // The ids are copied because the helper empties its own list when it stops or is
        // destroyed, and they are still needed to ask the manager afterwards.
        int[] ids = [.. helper.audioSourceIds];
        Assert.Equal(3, ids.Length);
        Assert.All(ids, id => Assert.True(manager.HasSoundEffect(id)));
        // A source id is the id of a child object of the manager, named after its clip, so looking
        // up the names in id order proves the starting order.
        Assert.Equal(["rotor", "engine", "siren"], ids.Select(id => manager.transform.Children.First(c => c.sceneObject.id == id).sceneObject.name));

        SceneObject.Destroy(helper.sceneObject);
        Frames(1);
        Assert.All(ids, id => Assert.False(manager.HasSoundEffect(id)));
        Assert.Empty(helper.audioSourceIds);
        Assert.Equal(0, Warnings());
    }

    [Fact]
    public void Effects_started_by_a_call_keep_playing_when_the_helper_goes_and_a_second_call_adds_a_second_set()
    {
        var helper = Helper(playOnStart: false, Clip("rotor"));
        Frames(1);
        Assert.Empty(helper.audioSourceIds);
        helper.Play();
        helper.Play();
        int[] ids = [.. helper.audioSourceIds];
        // The same clip started twice gets two separate sources, and the second call doesn't
        // replace the first.
        Assert.Equal(2, ids.Distinct().Count());

        SceneObject.Destroy(helper.sceneObject);
        Frames(1);
        // Only the flag differs from the test above: with playOnStart off, the sources outlive the
        // helper that started them.
        Assert.All(ids, id => Assert.True(manager.HasSoundEffect(id)));
    }

    [Fact]
    public void Stop_cuts_at_once_and_clears_and_a_stop_with_nothing_started_does_nothing()
    {
        var helper = Helper(playOnStart: false, Clip("rotor"), Clip("engine"));
        Frames(1);
        helper.Stop();
        Assert.Equal(0, Warnings());

        helper.Play();
        int[] ids = [.. helper.audioSourceIds];
        helper.Stop();
        Assert.All(ids, id => Assert.False(manager.HasSoundEffect(id)));
        Assert.Empty(helper.audioSourceIds);
        helper.Stop();
        Assert.Equal(0, Warnings());
    }

    [Fact]
    public void A_missing_clip_keeps_its_minus_one_and_its_stop_says_there_is_no_such_source()
    {
        var helper = Helper(playOnStart: true, null, Clip("engine"));
        Frames(1);
        // The failed start still takes its place in the list, so the engine's id stays at index 1.
        Assert.Equal(-1, helper.audioSourceIds[0]);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No audio clip to play");

        // Stop passes on each stored id, including the -1, which is why the manager warns about
        // that key; the list is cleared all the same.
        helper.Stop();
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No audio source with key -1");
        Assert.Empty(helper.audioSourceIds);
    }
}

public class OneShotSoundEffectHelperTests : GameTest
{
    public OneShotSoundEffectHelperTests() => NewSoundManager();

    static OneShotSoundEffectHelper Helper(bool playOnStart, bool playOnEnable, params AudioClip[] clips)
    {
        // Flags and clips are set inside the batch so they are in place when the component comes
        // alive; playOnEnable is needed at that very moment. Returning from within the using block
        // still closes the batch before the caller gets the helper.
        using (Engine.Batch())
        {
            var helper = new SceneObject("crowd").AddComponent<OneShotSoundEffectHelper>();
            helper.playOnStart = playOnStart;
            helper.playOnEnable = playOnEnable;
            helper.sfxs.AddRange(clips);
            return helper;
        }
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]   // the second play of the same clip falls in the rate limit
    public void A_fresh_helper_plays_as_its_flags_say(bool playOnStart, bool playOnEnable, int sounds)
    {
        Helper(playOnStart, playOnEnable, Clip("yelp"));
        Frames(1);
        Assert.Equal(sounds, AudioSystem.PlayingVoices);
    }

    [Fact]
    public void With_play_on_enable_it_plays_again_each_time_it_is_switched_on()
    {
        var helper = Helper(false, true, Clip("yelp"));
        // Ten frames take the second play out of the clip's rate limit, while the first voice is
        // still sounding and is counted with it.
        Frames(10);
        helper.sceneObject.SetActive(false);
        helper.sceneObject.SetActive(true);
        Assert.Equal(2, AudioSystem.PlayingVoices);
    }

    [Fact]
    public void It_picks_among_its_clips_and_an_empty_list_plays_and_logs_nothing()
    {
        var helper = Helper(false, false, Clip("yelp"), Clip("scream"));
        var empty = Helper(false, false);
        Frames(1);
        // A single clip limited to one sound in six frames could give at most 4 in 20 frames (0,
        // 6, 12, 18), so the lower bound of 5 needs both clips.
        for (int i = 0; i < 20; i++)
        {
            helper.PlayOneShot();
            empty.PlayOneShot();
            Frames(1);
        }
        // Each clip has its own rate limit: with both picked, more than one in six frames sounds.
        Assert.InRange(AudioSystem.PlayingVoices, 5, 20);
        Assert.Empty(Log.Entries);
    }
}
