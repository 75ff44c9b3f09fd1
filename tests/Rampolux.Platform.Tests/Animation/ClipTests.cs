/*
 * Checks what a playing clip does to its object: calling events, switching children on and off,
 * and moving them along curves. Playing wraps a clip's YAML in a controller with one state, and
 * WithTarget adds an EventTarget that lists the calls it receives. The cases first take one step
 * to enter the state, which leaves the clip at time 0, and then step by chosen amounts, so clip
 * time is the sum of the later steps.
 */
using System.Numerics;
using Rampolux.Platform.Animation;

namespace Rampolux.Platform.Tests.Animation;

public class ClipTests : AnimatorTest
{
    static Animator Playing(string clipYaml, bool loop, SceneObject? on = null)
    {
        // Six spaces put each line of the clip below the 'clip:' key, which itself stands at four.
        // The clip text must start at column 0 for its own nesting to survive.
        var indented = string.Join("\n", clipYaml.Split('\n').Select(l => "      " + l));
        return Animated($"states:\n  Play:\n    loop: {(loop ? "true" : "false")}\n    clip:\n{indented}\n", on);
    }

    static (Animator animator, EventTarget target) WithTarget(string clipYaml, bool loop)
    {
        var obj = new SceneObject("Monster");
        // The target sits on the same object as the animator, since events are sent to that
        // object's components.
        var target = obj.AddComponent<EventTarget>();
        return (Playing(clipYaml, loop, obj), target);
    }

    public static TheoryData<string, string> Arguments => new()
    {
        { "{ time: 0.5, call: Hit, float: 2.5 }", "Hit 2.5" },
        { "{ time: 0.5, call: Count, int: 3 }", "Count 3" },
        { "{ time: 0.5, call: Say, string: roar }", "Say roar" },
        { "{ time: 0.5, call: Tick }", "Tick" },
        { "{ time: 0.5, call: Tick, float: 1 }", "Tick" }, // an argument the operation does not take is dropped
    };

    [Theory, MemberData(nameof(Arguments))]
    public void An_event_calls_the_named_operation_with_its_argument_when_its_time_is_crossed(string @event, string call)
    {
        var (_, target) = WithTarget($"length: 1\nevents: [{@event}]", loop: false);
        Step(Frame);
        // Brings the clip to 0.4, just short of the event at 0.5; the next single step reaches it
        // and must fire it.
        Steps(4, 0.1f);
        Assert.Empty(target.calls);
        Step(0.1f);
        Assert.Equal([call], target.calls);
        // Runs on past the end at 1. Without looping, the event must not come again.
        Steps(10, 0.1f);
        Assert.Equal([call], target.calls);
    }

    [Fact]
    public void A_looping_clip_fires_each_event_once_per_loop_also_when_a_frame_spans_loops()
    {
        var (_, target) = WithTarget("length: 1\nevents:\n  - { time: 0, call: Tick }\n  - { time: 0.5, call: Hit, float: 2 }\n  - { time: 1, call: Count, int: 9 }", loop: true);
        Step(Frame); // entry: the event at 0
        Assert.Equal(["Tick"], target.calls);
        // Steps of 0.25 add up without rounding, so the clip lands exactly on 1 and 2. There the
        // event at the end fires first and then the one at 0 of the next loop, giving 'Count 9'
        // followed by 'Tick'.
        for (int i = 0; i < 8; i++) Step(0.25f); // to 2 s exactly
        Assert.Equal(["Tick", "Hit 2", "Count 9", "Tick", "Hit 2", "Count 9", "Tick"], target.calls);

        target.calls.Clear();
        Step(2.75f); // one long frame: 2 s -> 4.75 s
        // The Tick at 2 s was already sent, so the start of the span does not count. Then come
        // 2.5, both events at 3, 3.5, both at 4, and 4.5: seven calls, in time order.
        Assert.Equal(["Hit 2", "Count 9", "Tick", "Hit 2", "Count 9", "Tick", "Hit 2"], target.calls);
    }

    [Fact]
    public void Events_stand_still_while_the_game_is_paused()
    {
        var (_, target) = WithTarget("length: 1\nevents: [{ time: 0, call: Tick }]", loop: true);
        Step(Frame);
        Time.timeScale = 0f;
        // With no time passing the clip stays at 0, right on its event, which must not fire again
        // on each step.
        Steps(5, Frame);
        Assert.Equal(["Tick"], target.calls);
    }

    [Fact]
    public void An_event_reaches_every_component_of_the_object_that_has_the_operation()
    {
        var obj = new SceneObject("Monster");
        var first = obj.AddComponent<EventTarget>();
        var second = obj.AddComponent<EventTarget>();
        Playing("length: 1\nevents: [{ time: 0, call: Tick }, { time: 0, call: Missing }]", loop: false, obj);
        Step(Frame);
        Assert.Equal(["Tick"], first.calls);
        Assert.Equal(["Tick"], second.calls);
        // The warning comes once for the event, not once for each component that lacks the
        // operation.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Missing'") && e.Message.Contains("no receiver"));
    }

    [Fact]
    public void An_activation_track_switches_a_child_on_and_off_over_the_clip()
    {
        var monster = new SceneObject("Monster");
        var hit = monster.CreateChild("Hand").CreateChild("Hit");
        // The child starts switched off, and the path must still find it.
        hit.SetActive(false);
        Playing("length: 0.6\nactivations:\n  - path: Hand/Hit\n    keys: [[0, off], [0.2, on], [0.4, off]]", loop: true, monster);

        var seen = new List<bool>();
        Step(Frame);
        seen.Add(hit.activeSelf);
        // Half a step of offset keeps the samples in the loop between the keys at 0.2 and 0.4, so
        // rounding cannot decide on which side of a key one falls.
        Step(0.05f);
        for (int i = 0; i < 9; i++)
        {
            seen.Add(hit.activeSelf);
            Step(0.1f);
        }
        // 0, 0.05, 0.15 ... 0.55, then the loop: 0.05, 0.15, 0.25
        Assert.Equal([false, false, false, true, true, false, false, false, false, true], seen);
    }

    [Fact]
    public void A_transform_track_moves_turns_and_scales_a_child_along_its_curves()
    {
        var monster = new SceneObject("Monster");
        var arm = monster.CreateChild("Arm", new Vector3(0, 3, 0));
        Playing("""
            length: 1
            transforms:
              - path: Arm
                x: [[0, 0], [1, 2]]
                rotation: [[0, 0], [0.5, 90], [1, 0]]
                scaleY: [[0, 1], [1, 3]]
            """, loop: false, monster);
        Step(Frame);
        // Brings the clip to 0.25: x is a quarter of the way to 2, the rotation half of the way to
        // 90, and scaleY a quarter of the way from 1 to 3.
        Steps(5, 0.05f);
        Assert.Equal(0.5f, arm.transform.localPosition.X, 4);
        Assert.Equal(3f, arm.transform.localPosition.Y); // channels without a curve keep their value
        Assert.Equal(45f, arm.transform.localEulerAngles.Z, 3);
        Assert.Equal(1.5f, arm.transform.localScale.Y, 4);
        Assert.Equal(1f, arm.transform.localScale.X);

        Steps(20, 0.05f); // past the end: the clip holds its last values
        Assert.Equal(2f, arm.transform.localPosition.X, 4);
        Assert.Equal(0f, arm.transform.localEulerAngles.Z, 3);
    }

    [Fact]
    public void Curves_written_with_tangents_follow_them()
    {
        var monster = new SceneObject("Monster");
        var arm = monster.CreateChild("Arm");
        // A key of two numbers is time and value; the two further ones are its tangents. With all
        // of them 0 the curve is flat at both ends.
        Playing("length: 1\ntransforms:\n  - { path: Arm, y: [[0, 0, 0, 0], [1, 1, 0, 0]] }", loop: false, monster);
        Step(Frame);
        Steps(5, 0.05f);
        // 3 · 0.0625 − 2 · 0.015625 = 0.15625, where a straight line would give 0.25.
        Assert.Equal(0.15625f, arm.transform.localPosition.Y, 4); // eased: 3t² − 2t³ at t = 0.25
    }

    [Fact]
    public void A_track_naming_a_missing_child_is_warned_about_and_the_rest_plays()
    {
        // The track with the missing child is listed before the event, so the Tick shows that the
        // failure did not stop the rest of the clip.
        var (_, target) = WithTarget("length: 1\nactivations: [{ path: Nope, keys: [[0, on]] }]\nevents: [{ time: 0, call: Tick }]", loop: false);
        Step(Frame);
        Assert.Equal(["Tick"], target.calls);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Nope'"));
    }

    [Fact]
    public void An_event_that_switches_off_its_own_object_stops_the_animator_cleanly()
    {
        var obj = new SceneObject("Monster");
        obj.AddComponent<SelfSwitchOff>();
        var target = obj.AddComponent<EventTarget>();
        // Both events fall due in the same step, Off first. The animator has to notice between the
        // two calls that its object is inactive, or Tick would still be sent.
        Playing("length: 1\nevents: [{ time: 0.1, call: Off }, { time: 0.1, call: Tick }]", loop: true, obj);
        Step(Frame);
        Steps(3, 0.1f);
        Assert.False(obj.activeSelf);
        Assert.Empty(target.calls);
        Assert.Equal(0, Log.Exceptions);
    }

    public sealed class SelfSwitchOff : Component
    {
        public void Off() => sceneObject.SetActive(false);
    }

    [Fact]
    public void State_speed_and_animator_speed_scale_the_clip()
    {
        var (animator, target) = WithTarget("length: 1\nevents: [{ time: 0.5, call: Tick }]", loop: false);
        animator.speed = 0.5f;
        Step(Frame);
        // At half speed 0.9 s moves the clip by 0.45, short of the event. The next 0.2 s adds 0.1,
        // and 0.55 is past it.
        Step(0.9f);
        Assert.Empty(target.calls);
        Assert.Equal(0.45f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Step(0.2f);
        Assert.Equal(["Tick"], target.calls);
    }
}
