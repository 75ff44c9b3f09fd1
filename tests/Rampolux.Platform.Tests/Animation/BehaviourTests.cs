/*
 * Checks when state behaviours are told of entering, updating, leaving and being disabled, and
 * what an animator keeps or resets around those calls. The cases parse a controller with Animated,
 * step the engine by known times and compare the lines that JournalBehaviour wrote into the shared
 * journal. The step that enters the default state adds no time and calls no update, and the
 * expected numbers depend on that.
 */
using Rampolux.Platform.Animation;
using Rampolux.Platform.Tests.Core;

namespace Rampolux.Platform.Tests.Animation;

public class BehaviourTests : AnimatorTest
{
    /// <summary>
    /// Idle has no clip, and its normalised time then runs as plain seconds, 0.1 after 0.1 s.
    /// Attack lasts 0.5 s, so each step of 0.1 s adds 0.2. Some cases swap parts of this text with
    /// Replace, which does nothing if the text no longer matches, so edit both together.
    /// </summary>
    const string AttackAndIdle = """
        parameters: { attack: trigger }
        states:
          Idle:
            behaviours: [{ type: JournalBehaviour, label: idle }]
            transitions: [{ to: Attack, when: attack }]
          Attack:
            clip: { length: 0.5, events: [] }
            behaviours:
              - { type: JournalBehaviour, label: first }
              - { type: JournalBehaviour, label: second }
            transitions: [{ to: Idle, exitTime: 1 }]
        """;

    [Fact]
    public void Behaviours_enter_update_and_exit_in_order_and_see_the_time_the_state_was_left_at()
    {
        var animator = Animated(AttackAndIdle);
        Step(0.1f);
        animator.SetTrigger("attack");
        // The first of the six steps leaves Idle at 0.1 and enters Attack at 0. The other five
        // bring Attack to 0.2, 0.4, 0.6, 0.8 and 1, where exitTime 1 is met: the update comes
        // first, then the exits, then Idle's entry, all in that last step.
        Steps(6, 0.1f);

        Assert.Equal(
        [
            "idle.Enter Idle 0",
            "idle.Exit Idle 0.1", "first.Enter Attack 0", "second.Enter Attack 0",
            "first.Update 0.2", "second.Update 0.2",
            "first.Update 0.4", "second.Update 0.4",
            "first.Update 0.6", "second.Update 0.6",
            "first.Update 0.8", "second.Update 0.8",
            "first.Update 1", "second.Update 1",
            "first.Exit Attack 1", "second.Exit Attack 1", "idle.Enter Idle 0",
        ], Recorder.Journal.Where(e => !e.StartsWith("idle.Update")));
    }

    [Fact]
    public void A_state_left_early_exits_with_its_normalised_time_below_one()
    {
        var animator = Animated(AttackAndIdle.Replace("transitions: [{ to: Idle, exitTime: 1 }]", "transitions: [{ to: Idle, when: attack }]"));
        animator.SetTrigger("attack");
        // Idle is entered and left in this one step, which also uses up the trigger; were it still
        // set, Attack would be left on the next step.
        Step(Frame);
        Steps(3, 0.1f);
        animator.SetTrigger("attack");
        // Attack stood at 0.3 s and this step brings it to 0.4 s, so it is left at 0.4 / 0.5 =
        // 0.8.
        Step(0.1f);
        Assert.Contains("first.Exit Attack 0.8", Recorder.Journal);
    }

    [Fact]
    public void Each_animator_has_its_own_copies_with_the_configured_fields()
    {
        const string counting = """
            states:
              Count:
                behaviours: [{ type: CountingBehaviour, step: 5, seen: [100] }]
            """;
        // The set is static and outlives a test, so entries from earlier runs are dropped first.
        CountingBehaviour.Live.Clear();
        var first = Animated(counting);
        var second = Animated(counting);
        Steps(3, Frame);
        second.enabled = false;
        Steps(2, Frame);

        var a = CountingBehaviour.Live.Single(c => c.animator == first);
        var b = CountingBehaviour.Live.Single(c => c.animator == second);
        Assert.NotSame(a, b);
        Assert.NotSame(a.seen, b.seen);
        Assert.Same(first, a.animator);
        // Five steps give four updates, as the first only enters the state. The configured 100
        // stays at the front of the list, and count starts at 0 and grows by the configured 5.
        Assert.Equal([100, 5, 10, 15, 20], a.seen);
        // Disabled after three steps, so it had two updates. A list shared between the copies
        // would show the other's numbers here.
        Assert.Equal([100, 5, 10], b.seen);
    }

    public static TheoryData<string, Action<Animator>> WaysToGoAway => new()
    {
        { "object switched off", a => a.sceneObject.SetActive(false) },
        { "parent switched off", a => a.transform.parent!.sceneObject.SetActive(false) },
        { "animator disabled", a => a.enabled = false },
        { "object destroyed", a => SceneObject.Destroy(a.sceneObject) },
    };

    [Theory, MemberData(nameof(WaysToGoAway))]
    public void An_animator_that_goes_away_tells_its_behaviours_once_without_leaving_the_state(string way, Action<Animator> goAway)
    {
        var parent = new SceneObject("Parent");
        var animator = Animated(AttackAndIdle, new SceneObject("Monster", parent.transform));
        animator.SetTrigger("attack");
        Steps(2, 0.1f);
        Recorder.Journal.Clear();

        goAway(animator);
        Steps(2, 0.1f);
        // The monster is already gone by now; destroying its parent must not tell the behaviours a
        // second time.
        if (way == "object destroyed") SceneObject.Destroy(parent);
        Step(0.1f);

        // A destroyed object goes at the end of the frame, after that frame's update.
        Assert.Equal(["idle.Disable", "first.Disable", "second.Disable"], Recorder.Journal.Where(e => !e.Contains("Update")));
    }

    [Fact]
    public void An_animator_switched_on_again_starts_afresh_from_its_default_state_and_parameters()
    {
        var animator = Animated(AttackAndIdle.Replace("{ attack: trigger }", "{ attack: trigger, mood: { type: int, default: 3 } }"));
        animator.SetTrigger("attack");
        animator.SetInteger("mood", 7);
        Steps(2, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));

        animator.sceneObject.SetActive(false);
        animator.sceneObject.SetActive(true);
        // The default is back as soon as the object is switched on, before any step has run.
        Assert.Equal(3, animator.GetInteger("mood"));
        // Drops what switching off wrote, so that the journal shows the fresh start alone.
        Recorder.Journal.Clear();
        Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(["idle.Enter Idle 0"], Recorder.Journal);
    }

    [Fact]
    public void A_behaviour_that_throws_is_logged_and_the_animator_goes_on()
    {
        AnimationStateBehaviours.Register<Throwing>();
        var animator = Animated("""
            parameters: { go: trigger }
            states:
              A:
                behaviours: [Throwing, { type: JournalBehaviour, label: a }]
                transitions: [{ to: B, when: go }]
              B:
            """);
        Step(Frame);
        animator.SetTrigger("go");
        Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        // One from the entry in the first step and one from the update in the second. The journal
        // line below shows that the behaviour listed after the throwing one was still called.
        Assert.Equal(2, Log.Exceptions);
        Assert.Contains("a.Exit A 0.02", Recorder.Journal);
    }

    [Fact]
    public void The_clip_info_names_the_playing_clip_and_its_length()
    {
        // Registered under the name that the controller's 'clip: stomp' looks up, so no file is
        // needed.
        Assets.Register("stomp", AnimationClips.Parse("stomp", "length: 0.75\nevents: []\n"));
        var animator = Animated("""
            states:
              Stomp: { clip: stomp }
              Empty:
            """);
        Step(Frame);
        var clips = animator.GetCurrentAnimatorClipInfo(0);
        Assert.Equal("stomp", Assert.Single(clips).clip.name);
        Assert.Equal(0.75f, clips[0].clip.length);
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).length);

        animator.Play("Empty");
        Step(Frame);
        Assert.Empty(animator.GetCurrentAnimatorClipInfo(0));
    }

    /// <summary>
    /// Throws on entry and on update only; an override for the exit would raise the count of logged
    /// exceptions.
    /// </summary>
    sealed class Throwing : AnimationStateBehaviour
    {
        protected override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("broken");
        protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("broken");
    }
}
