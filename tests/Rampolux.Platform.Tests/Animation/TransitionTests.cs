/*
 * Checks when an animator moves from one state to another: by conditions, exit times, triggers,
 * any-state transitions and direct Play calls. Each test writes a small controller as YAML, sets
 * parameters, and steps the animator by hand, since changes take effect only in a step. The first
 * step enters the starting state at time 0 and can already leave it again. Where the current
 * state's name cannot show a restart, the tests read the entries that JournalBehaviour leaves in
 * Recorder.Journal.
 */
using Rampolux.Platform.Animation;
using Rampolux.Platform.Tests.Core;

namespace Rampolux.Platform.Tests.Animation;

public class TransitionTests : AnimatorTest
{
    const string Parameters = """
        parameters:
          attack: trigger
          laser: bool
          jumpPhase: int
          pace: { type: float, default: 0.5 }
        """;

    /// <summary>
    /// The empty first line of the raw string supplies the line break that Parameters lacks at its
    /// end; without it "states:" would run into the last parameter. The doubled dollar sign keeps
    /// single braces as YAML and fills in only the double ones.
    /// </summary>
    static string FromAToB(string condition) => Parameters + $$"""

        states:
          A:
            transitions:
              - { to: B, when: "{{condition}}" }
          B:
        """;

    /// <summary>
    /// The last value tells whether B is reached. Comparisons are tried on their boundary too:
    /// "jumpPhase &gt; 1" fails at exactly 1, and "pace &gt; 0.5" fails on the untouched default of
    /// 0.5. Rows that set nothing rely on a bool starting false and an int starting at 0.
    /// </summary>
    public static TheoryData<string, Action<Animator>, bool> Conditions => new()
    {
        { "attack", a => a.SetTrigger("attack"), true },
        { "attack", a => a.SetBool("laser", true), false },
        { "laser", a => a.SetBool("laser", true), true },
        { "laser", _ => { }, false },
        { "!laser", _ => { }, true },
        { "!laser", a => a.SetBool("laser", true), false },
        { "laser == false", _ => { }, true },
        { "laser != true", a => a.SetBool("laser", true), false },
        { "jumpPhase == 2", a => a.SetInteger("jumpPhase", 2), true },
        { "jumpPhase == 2", a => a.SetInteger("jumpPhase", 3), false },
        { "jumpPhase != 0", a => a.SetInteger("jumpPhase", 1), true },
        { "jumpPhase != 0", _ => { }, false },
        { "jumpPhase > 1", a => a.SetInteger("jumpPhase", 2), true },
        { "jumpPhase > 1", a => a.SetInteger("jumpPhase", 1), false },
        { "jumpPhase < 1", a => a.SetInteger("jumpPhase", 0), true },
        { "jumpPhase < 1", a => a.SetInteger("jumpPhase", 1), false },
        { "pace > 0.5", a => a.SetFloat("pace", 0.6f), true },
        { "pace > 0.5", _ => { }, false },
        { "pace < 0.5", a => a.SetFloat("pace", 0.4f), true },
        { "pace < 0.5", a => a.SetFloat("pace", 0.5f), false },
    };

    [Theory, MemberData(nameof(Conditions))]
    public void A_condition_switches_state_exactly_when_it_holds(string condition, Action<Animator> set, bool switches)
    {
        var animator = Animated(FromAToB(condition));
        set(animator);
        // One step is enough, because the starting state is entered and its transitions are
        // checked in the same update.
        Step(Frame);
        Assert.Equal(switches ? "B" : "A", animator.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        // Swaps the single condition for a list of three. The search text must match what FromAToB
        // writes, or Replace changes nothing and A is left on the first step.
        var animator = Animated(FromAToB("attack").Replace("when: \"attack\"", "when: [attack, \"jumpPhase == 0\", laser]"));
        animator.SetTrigger("attack");
        animator.SetInteger("jumpPhase", 0);
        Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        // A trigger is used up only when its transition fires. Here laser still holds it back, so
        // attack stays set and can count in the next step.
        Assert.True(animator.GetBool("attack"));

        animator.SetBool("laser", true);
        Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    /// <summary>
    /// Exit times are fractions of the state's length, and above 1 they count whole play-throughs.
    /// In the row 0.9 / 1.1, the first pass reaches 0.9 while laser is still false; at 1.1 s the
    /// second pass is only at 0.1, so the state is left at 1.9 s.
    /// </summary>
    public static TheoryData<bool, float, float, float> ExitTimes => new()
    {
        // loop, exit time, when the condition comes true (s), when the state is left (s); the state lasts 1 s.
        { false, 0.5f, 0f, 0.5f },
        { false, 1f, 0f, 1f },
        { false, 1f, 1.5f, 1.5f },   // a state that has ended holds, so a late condition still leaves it
        { false, 0f, 0.3f, 0.3f },
        { true, 0.5f, 0.2f, 0.5f },
        { true, 0.5f, 0.8f, 0.8f },  // inside the rest of the play-through after the exit time
        { true, 0.9f, 1.1f, 1.9f },  // missed in the first play-through: waits for the next one
        { true, 2f, 0f, 2f },
    };

    [Theory, MemberData(nameof(ExitTimes))]
    public void An_exit_time_holds_a_transition_back_until_the_state_has_played_that_far(bool loop, float exitTime, float conditionAt, float leftAt)
    {
        var animator = Animated(Parameters + $$"""

            states:
              A:
                loop: {{(loop ? "true" : "false")}}
                transitions:
                  - { to: B, when: laser, exitTime: {{exitTime}} }
              B:
            """);
        const float step = 0.1f;
        float left = -1f;
        // The loop covers 3 s, past the latest expected exit at 2 s. If B is never reached, left
        // stays at -1 and the final comparison fails rather than the test hanging.
        for (int frame = 0; frame <= 30 && left < 0; frame++)
        {
            float time = frame * step; // the state is entered on frame 0 at time 0
            // The small allowance keeps float rounding in frame * step from delaying the condition
            // by a whole frame.
            if (time >= conditionAt - 1e-4f) animator.SetBool("laser", true);
            // The length of the entering step does not count towards the state's time, so from
            // then on frame n stands at n * 0.1 s.
            Step(frame == 0 ? Frame : step);
            if (animator.GetCurrentAnimatorStateInfo(0).IsName("B")) left = time;
        }
        Assert.Equal(leftAt, left, 3);
    }

    [Fact]
    public void An_exit_time_alone_leaves_the_state_at_the_end_of_its_clip()
    {
        var animator = Animated("""
            states:
              Smash:
                clip: { length: 0.4, events: [] }
                transitions: [{ to: Idle, exitTime: 1 }]
              Idle:
            """);
        // Entry is at time 0 and three steps bring the 0.4 s clip to 0.3 s, still short of its
        // end. The fourth step reaches exit time 1 and leaves in that same step, with no condition
        // needed.
        Step(Frame);
        Steps(3, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Smash"));
        Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void The_transition_that_fires_uses_up_its_trigger_and_others_stay_set()
    {
        var animator = Animated("""
            parameters: { attack: trigger, smash: trigger }
            states:
              Idle:
                transitions: [{ to: Attack, when: attack }]
              Attack:
                transitions: [{ to: Idle, exitTime: 1 }]
            """);
        animator.SetTrigger("attack");
        animator.SetTrigger("attack");
        animator.SetTrigger("smash");
        Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.False(animator.GetBool("attack"));
        // No transition reads smash, so nothing may clear it when attack is used up.
        Assert.True(animator.GetBool("smash"));

        // Setting it twice was one press: back in Idle nothing starts another attack.
        Step(1f);
        // Attack has no clip and lasts 1 s, so one step of that length reaches its exit time.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Idle gets another update of its own here, in which a second press left over from the
        // double SetTrigger would show as a new attack.
        Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_trigger_reset_before_the_animator_runs_fires_nothing()
    {
        var animator = Animated(FromAToB("attack"));
        animator.SetTrigger("attack");
        animator.ResetTrigger("attack");
        // Several steps rule out a trigger that is merely late as well as one that fires at once.
        Steps(3, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
    }

    [Fact]
    public void A_trigger_set_by_a_state_update_fires_its_transition_in_the_same_frame()
    {
        var animator = Animated("""
            parameters: { done: trigger }
            states:
              Wait:
                behaviours: [{ type: TriggerOnUpdate, trigger: done }]
                transitions: [{ to: Next, when: done }]
              Next:
            """);
        Step(Frame); // entry: no update yet
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wait"));
        // The behaviour's update runs before the transitions are checked. In the other order, the
        // trigger set here would not move the state until the following step.
        Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Next"));
        Assert.False(animator.GetBool("done"));
    }

    /// <summary>
    /// Hurt may be entered again from itself because of toSelf, while Dead may not. Each state
    /// journals under its own label, so entries and exits can be counted even when the state name
    /// stays the same.
    /// </summary>
    const string WithAnyState = """
        parameters: { dead: bool, hit: trigger, walking: bool }
        states:
          Idle:
            behaviours: [{ type: JournalBehaviour, label: idle }]
            transitions: [{ to: Walk, when: walking }]
          Walk:
            behaviours: [{ type: JournalBehaviour, label: walk }]
          Dead:
            behaviours: [{ type: JournalBehaviour, label: dead }]
          Hurt:
            behaviours: [{ type: JournalBehaviour, label: hurt }]
        anyState:
          - { to: Dead, when: dead }
          - { to: Hurt, when: hit, toSelf: true }
        """;

    [Fact]
    public void An_any_state_transition_leaves_every_state_and_does_not_restart_its_own_by_default()
    {
        var animator = Animated(WithAnyState);
        animator.SetBool("walking", true);
        Steps(2, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));

        animator.SetBool("dead", true);
        // dead stays true through all five steps, so its any-state condition holds each time. A
        // single Enter entry shows that Dead is not entered again while it is current.
        Steps(5, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dead"));
        Assert.Single(Recorder.Journal, e => e.StartsWith("dead.Enter"));
    }

    [Fact]
    public void An_any_state_transition_allowed_to_restart_its_state_does_so_once_per_trigger()
    {
        var animator = Animated(WithAnyState);
        animator.SetTrigger("hit");
        // The first step uses up the trigger and enters Hurt; the second would expose a repeat
        // without a new trigger.
        Steps(2, Frame);
        animator.SetTrigger("hit");
        Steps(3, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hurt"));
        // The second trigger leaves Hurt and enters it again, which gives two entries and one
        // exit, the last entry being still open.
        Assert.Equal(2, Recorder.Journal.Count(e => e.StartsWith("hurt.Enter")));
        Assert.Single(Recorder.Journal, e => e.StartsWith("hurt.Exit"));
    }

    [Fact]
    public void Any_state_transitions_come_before_the_states_own()
    {
        var animator = Animated(WithAnyState);
        Step(Frame);
        animator.SetBool("walking", true);
        animator.SetBool("dead", true);
        // Both ways out of Idle are open in this step, so the result depends on order alone: Dead
        // wins over Walk.
        Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dead"));
    }

    [Fact]
    public void Play_switches_to_a_named_state_at_the_next_update_before_time_moves_on()
    {
        var animator = Animated(WithAnyState);
        Step(Frame);
        animator.Play("Hurt");
        // Play only asks for the switch; until the next step the old state is still the current
        // one.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hurt"));
        // Update entries are filtered out so that the comparison pins down the order: Idle is left
        // before Hurt is entered, with nothing in between.
        Assert.Equal(["idle.Enter Idle 0", "idle.Exit Idle 0", "hurt.Enter Hurt 0"], Recorder.Journal.Where(e => !e.Contains("Update")));

        // An unknown name is reported by the call itself, as no step follows, and repeating it
        // adds no second warning.
        animator.Play("Nowhere");
        animator.Play("Nowhere");
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Nowhere"));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_warned_about_once_and_change_nothing()
    {
        var animator = Animated(FromAToB("attack"));
        // Three rounds of two mistakes make six bad calls but only two warnings, one per mistake.
        // attack exists as a trigger, so SetBool on it is a type mismatch; it must not set the
        // trigger either, or the step below would reach B.
        for (int i = 0; i < 3; i++)
        {
            animator.SetBool("attack", true);
            animator.SetTrigger("atack");
        }
        Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(2, Log.Warnings);
        Assert.Contains(Log.Entries, e => e.Message.Contains("'attack'") && e.Message.Contains("Trigger"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("'atack' does not exist"));
    }
}
