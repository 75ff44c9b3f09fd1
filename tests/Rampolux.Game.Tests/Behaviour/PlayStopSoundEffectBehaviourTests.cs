/*
 * Checks a state behaviour that starts a sound effect when its animator state is entered and stops
 * it when the state is left. Firing builds an animator whose "Fire" state carries the behaviour,
 * and a test sets or clears "fire" and steps frames to enter or leave it. The results are read
 * from the shared SoundManager, through Beam, HasSoundEffect and the warnings in the log. The
 * manager's id for an effect is its source's object id, so a test that follows one effect past its
 * end must note the id while it still plays.
 */
using Rampolux.Behaviour;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Audio;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Behaviour;

public class PlayStopSoundEffectBehaviourTests : GameTest
{
    readonly SoundManager manager;

    public PlayStopSoundEffectBehaviourTests()
    {
        AnimationStateBehaviours.Register<PlayStopSoundEffectBehaviour>();
        manager = NewSoundManager();
        // The clip lasts 0.1 s against one second for the state, so an effect that does not loop
        // ends long before its state does.
        Assets.Register("beam", Clip("beam", 0.1f));
    }

    /// <summary>An animator that goes to "Fire" (one second long, the effect on it) while "fire" is set.</summary>
    static Animator Firing(string behaviourFields, string sfx = "beam")
    {
        var animator = new SceneObject("gun").AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorControllers.Parse("gun", $$"""
            parameters: { fire: bool }
            default: Idle
            states:
              Idle:
                transitions: [{to: Fire, when: fire}]
              Fire:
                behaviours:
                  - { type: PlayStopSoundEffectBehaviour, sfx: {{sfx}}, sfxVolume: 0.8, timeToFade: 0.5, {{behaviourFields}} }
                transitions: [{to: Idle, when: "!fire"}]
            """);
        // Lets the animator settle in "Idle" first, so that setting "fire" afterwards is a real
        // entry into "Fire".
        Frames(1);
        return animator;
    }

    /// <summary>The source of the effect that plays now, if any.</summary>
    AudioSource? Beam() => manager.GetComponentsInChildren<AudioSource>().FirstOrDefault(s => s.clip?.name == "beam" && manager.HasSoundEffect(s.sceneObject.id));

    /// <summary>Enters the state, plays it for a number of frames, then leaves it on the next one.</summary>
    static void FireFor(Animator animator, int frames)
    {
        animator.SetBool("fire", true);
        Frames(1);
        // The frame of entry above counts as the first, so the state is played for the given
        // number of frames in total.
        Frames(frames - 1);
        animator.SetBool("fire", false);
        Frames(1);
    }

    static int Warnings() => Log.Entries.Count(e => e.Level == LogLevel.Warning);

    [Fact]
    public void Entering_the_state_starts_the_effect_with_its_volume_and_loop()
    {
        var animator = Firing("loop: true");
        animator.SetBool("fire", true);
        Frames(1);
        var beam = Beam();
        Assert.NotNull(beam);
        Assert.True(beam.loop);
        Assert.Equal(0.8f, beam.volume);
        Assert.True(beam.isPlaying);
    }

    /// <summary>
    /// The two flags are opposite in every row, so the outcome shows which one was read. At 60
    /// frames a second, 36 frames are 0.6 of the state and fadeOnInterrupt decides; from 60 frames
    /// on, fadeOnExit decides.
    /// </summary>
    [Theory]
    [InlineData(36, true, false, true)]    // left at 0.6 of its first play-through: interrupted
    [InlineData(60, true, false, false)]   // left at 1.0: played through
    [InlineData(90, true, false, false)]
    [InlineData(36, false, true, false)]
    [InlineData(60, false, true, true)]
    public void Leaving_the_state_fades_or_cuts_by_whether_it_had_played_through(int frames, bool fadeOnInterrupt, bool fadeOnExit, bool fades)
    {
        var animator = Firing($"loop: true, fadeOnInterrupt: {fadeOnInterrupt}, fadeOnExit: {fadeOnExit}");
        animator.SetBool("fire", true);
        Frames(frames);
        var beam = Beam()!;
        // Taken before the exit, because Beam finds nothing once the manager has let go of the
        // effect.
        int id = beam.sceneObject.id;
        animator.SetBool("fire", false);
        Frames(1);

        Assert.Equal(fades, manager.HasSoundEffect(id));
        if (!fades) return;
        Frames(15);
        Assert.InRange(beam.volume, 0.3f, 0.55f);   // a quarter to a half of the fade gone
        // Together with the 15 frames above this makes 35, past the 30 frames that the 0.5 s fade
        // takes.
        Frames(20);
        Assert.False(manager.HasSoundEffect(id));
        Assert.Equal(0, Warnings());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Switching_the_animator_off_mid_state_stops_the_effect_as_an_interruption(bool fadeOnInterrupt, bool stoppedAtOnce)
    {
        var animator = Firing($"loop: true, fadeOnInterrupt: {fadeOnInterrupt}, fadeOnExit: {!fadeOnInterrupt}");
        animator.SetBool("fire", true);
        // One and a half play-throughs. An ordinary exit at this point would follow fadeOnExit,
        // which is set to the opposite here, so the result shows that switching off follows
        // fadeOnInterrupt.
        Frames(90);
        int id = Beam()!.sceneObject.id;
        animator.sceneObject.SetActive(false);
        Assert.Equal(stoppedAtOnce, !manager.HasSoundEffect(id));
        // The fade has to finish within these 40 frames although the animator's object is
        // inactive, so it cannot depend on that object being updated.
        Frames(40);
        Assert.False(manager.HasSoundEffect(id));
    }

    [Fact]
    public void A_zarn_only_state_entered_outside_the_zarn_phase_plays_nothing_and_its_exit_stops_nothing()
    {
        // Half a meter is outside the zarn phase, so the behaviour has a monster to ask and gets
        // no for an answer.
        Monster(default, startingMeterPercentage: 0.5f);
        var animator = Firing("onlyDuringZarn: true");
        FireFor(animator, 10);
        Assert.Null(Beam());
        // Stricter than the check above: Beam skips sources the manager no longer holds, while
        // this also rules out a beam that was started and then dropped.
        Assert.DoesNotContain(manager.GetComponentsInChildren<AudioSource>(), s => s.clip?.name == "beam");
        // Stopping an effect that was not started would log a warning, as the test of the missing
        // clip shows, so none here means the exit asked for no stop.
        Assert.Equal(0, Warnings());
    }

    [Fact]
    public void A_zarn_only_state_plays_in_the_zarn_phase()
    {
        var meter = Monster(default, startingMeterPercentage: 1f);
        var animator = Firing("onlyDuringZarn: true");
        Assert.True(meter.IsInZarnPhase());
        animator.SetBool("fire", true);
        Frames(1);
        Assert.NotNull(Beam());
    }

    [Fact]
    public void Each_entry_starts_a_new_effect_and_one_that_ended_by_itself_is_still_cleared_on_exit()
    {
        var animator = Firing("loop: false");
        animator.SetBool("fire", true);
        Frames(1);
        int first = Beam()!.sceneObject.id;
        var source = Beam()!;
        // Renders a fifth of a second, twice the clip's length. The buffer holds one value per
        // output channel for each sample, hence the multiplication.
        AudioSystem.Render(new float[AudioSystem.SampleRate / 5 * AudioSystem.OutputChannels]);   // the 0.1 s clip plays out
        Frames(1);
        Assert.False(source.isPlaying);
        // The manager keeps an effect that has played out until it is stopped, so the exit still
        // has something to clear and logs no warning.
        Assert.True(manager.HasSoundEffect(first));
        animator.SetBool("fire", false);
        Frames(1);
        Assert.False(manager.HasSoundEffect(first));

        animator.SetBool("fire", true);
        Frames(1);
        Assert.NotEqual(first, Beam()!.sceneObject.id);
        Assert.Equal(0, Warnings());
    }

    [Fact]
    public void A_missing_clip_says_so_on_entry_and_its_stop_names_the_minus_one()
    {
        // The tilde is null in YAML notation and leaves the behaviour without a clip.
        var animator = Firing("loop: true", sfx: "~");
        FireFor(animator, 10);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No audio clip to play");
        // The failed start yields -1 as the key, and the exit passes it on to the stop, so one
        // entry and exit give one warning each.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No audio source with key -1");
    }
}
