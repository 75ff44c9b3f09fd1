/*
 * Checks a meter from 0 to 100 that drains over time, drains more slowly when low and runs a timed
 * Zarn phase when it reaches its threshold. The constructor puts the meter on an object of its
 * own, wires counting events for empty and full, and runs one frame so that tests begin at 50.
 * Tests then move the level with ApplyDelta and advance frames; a new phase shows only after the
 * next frame, so a Frames(1) usually follows. The drain stays off until
 * SetShouldApplyDecreaseSpeed(true).
 */
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Vulkaron;

public class VulkaronMeterTests : GameTest
{
    readonly VulkaronMeter meter;
    /// <summary>
    /// Calling one of these returns the number of raises so far, so a test can take a count before
    /// an action and compare it afterwards.
    /// </summary>
    readonly Func<int> zeros, fulls;
    /// <summary>
    /// Progress values in the order the transition handler received them, from 0 to 1 and back.
    /// </summary>
    readonly List<float> transitions = [];

    public VulkaronMeterTests()
    {
        meter = new SceneObject("monster") { tag = "Player" }.AddComponent<VulkaronMeter>();
        meter.onZero = CountingEvent(out zeros);
        meter.onFull = CountingEvent(out fulls);
        Frames(1); // first frame: meter at 50
    }

    [Fact]
    public void Starts_at_half_and_drains_five_points_a_second_then_half_as_fast_in_danger()
    {
        Assert.Equal(0.5f, meter.GetMeterPercentage());
        meter.SetShouldApplyDecreaseSpeed(true);
        Frames(60);
        Assert.Equal(45f, meter.Meter, 3);

        meter.ApplyDelta(-26f); // to 19: danger from the next frame
        Frames(1);
        Assert.True(meter.IsInDangerPhase());
        float before = meter.Meter;
        Frames(60);
        Assert.Equal(before - 2.5f, meter.Meter, 3);
        before = meter.Meter;
        // The halving in danger applies to direct losses as well as to the drain: -10 takes off 5.
        meter.ApplyDelta(-10f);
        Assert.Equal(before - 5f, meter.Meter, 3);
    }

    public static TheoryData<string, float, float> Gains => new()
    {
        // phase to be in, meter points to bring it there, the Zarn threshold
        { "Danger", 10f, 1f },
        { "Normal", 50f, 1f },
        { "Zarn", 60f, 0.55f },
    };

    [Theory, MemberData(nameof(Gains))]
    public void A_gain_adds_in_full_whatever_the_phase(string phase, float points, float zarnAt)
    {
        meter.zarnPhaseActivationPercentage = zarnAt;
        // Turns the wanted level into a change from the present 50: for 10 points it is -40. The
        // loss counts in full because the meter is still in its normal phase.
        meter.ApplyDelta(points - meter.Meter);
        Frames(1);
        Assert.Equal(phase, meter.IsInZarnPhase() ? "Zarn" : meter.IsInDangerPhase() ? "Danger" : "Normal");
        float before = meter.Meter;
        meter.ApplyDelta(5f);
        Assert.Equal(before + 5f, meter.Meter, 4);
    }

    [Theory]
    [InlineData(20f, true)]      // exactly a fifth of full is already danger
    [InlineData(20.01f, false)]
    [InlineData(19.99f, true)]
    public void Danger_begins_at_a_fifth_of_full_included(float points, bool danger)
    {
        meter.ApplyDelta(points - meter.Meter);
        Frames(1);
        Assert.Equal(danger, meter.IsInDangerPhase());
    }

    [Fact]
    public void An_empty_meter_with_the_drain_on_raises_on_zero_every_frame()
    {
        meter.SetShouldApplyDecreaseSpeed(true);
        meter.ApplyDelta(-1000f);
        Assert.True(meter.IsZero());
        // The large loss may itself have raised the event, so counting starts here and the ten
        // frames must add exactly ten.
        int after = zeros();
        Frames(10);
        Assert.Equal(after + 10, zeros());
    }

    [Fact]
    public void Zarn_sequence_runs_transition_hold_return_and_exit_timed_by_frames()
    {
        var enter = CountingEvent(out var enters);
        var exit = CountingEvent(out var exits);
        meter.RegisterZarnExitEvent(exit); // outside the phase: raised at once
        Assert.Equal(1, exits());
        meter.RegisterZarnEnterEvent(enter);
        meter.RegisterZarnTransactionEvent(transitions.Add);
        // Registering reports the current progress at once, which is 0 outside the phase.
        Assert.Equal([0f], transitions);
        meter.SetShouldApplyDecreaseSpeed(true);

        // 50 + 60 would be 110; the level stops at 100 and the full event is raised once.
        meter.ApplyDelta(60f);
        Assert.Equal(100f, meter.Meter);
        Assert.Equal(1, fulls());

        Frames(1); // the phase starts; the drain is scaled by 0 and raises on full again
        Assert.True(meter.IsInZarnPhase());
        Assert.Equal(1, enters());
        Assert.Equal(2, fulls());
        Assert.Equal([0f, 0f, 0f], transitions);

        // Losses are scaled by 0 in this phase, so even -1000 leaves the level at 100 and does not
        // raise the empty event.
        meter.ApplyDelta(-1000f);
        Assert.Equal(100f, meter.Meter);
        Assert.Equal(0, zeros());

        int frames = 0;
        // The limit of 200 frames turns a transition that never ends into a failed range check
        // instead of an endless loop.
        while (transitions[^1] != 1f && frames < 200) { Frames(1); frames++; }
        Assert.InRange(frames, 120, 122); // two seconds of frames, then the exact 1
        // Skipping two of the three leading zeros keeps one as the start of the strictly rising
        // run.
        var rising = transitions.Skip(2).SkipLast(1).ToList(); // the last loop value may pass 1 before the exact 1
        Assert.True(rising.Zip(rising.Skip(1)).All(pair => pair.Second > pair.First));
        // During the hold the method still returns true, with progress 1; a false answer would
        // become -1 here and fail.
        Assert.Equal(1f, meter.IsInZarnPhaseTransition(out float p) ? p : -1f);
        var late = new List<float>();
        meter.RegisterZarnTransactionEvent(late.Add);
        Assert.Equal([1f], late);

        Frames(599); // the hold: ten seconds after the transition finished
        Assert.Equal(100f, meter.Meter);
        // Frame 600 of the hold brings the level from 100 down to 60, while the phase itself goes
        // on through the transition out.
        Frames(1);
        Assert.Equal(60f, meter.Meter, 3);
        Assert.True(meter.IsInZarnPhase());

        frames = 0;
        while (meter.IsInZarnPhase() && frames < 200) { Frames(1); frames++; }
        Assert.InRange(frames, 120, 122); // transition out
        Assert.Equal(0f, transitions[^1]);
        // One raise came from registering outside the phase and the second from its real end.
        Assert.Equal(2, exits());
        float left = meter.Meter;
        Frames(60);
        Assert.Equal(left - 5f, meter.Meter, 2); // normal drain again
    }

    [Fact]
    public void Unregistering_a_transition_handler_calls_it_once_more_and_unwired_events_are_never_subscribed()
    {
        meter.RegisterZarnTransactionEvent(transitions.Add);
        // The second transitions.Add is a new delegate, but delegates with the same target and
        // method are equal, so it matches the registered one.
        meter.UnregisterZarnTransactionEvent(transitions.Add);
        Assert.Equal([0f, 0f], transitions);

        var unwired = new ConfiguredEvent();
        meter.RegisterZarnEnterEvent(unwired);
        meter.ApplyDelta(50f);
        Frames(2);
        Assert.True(meter.IsInZarnPhase());
        Assert.Equal([0f, 0f], transitions);
    }

    [Fact]
    public void Registering_inside_the_phase_raises_the_enter_event_at_once_and_an_unregistered_event_is_not_raised_again()
    {
        var enter = CountingEvent(out var enters);
        var exit = CountingEvent(out var exits);
        meter.RegisterZarnEnterEvent(enter);
        meter.UnregisterZarnEnterEvent(enter);
        meter.ApplyDelta(50f);
        Frames(1);
        Assert.True(meter.IsInZarnPhase());
        Assert.Equal(0, enters());

        meter.RegisterZarnEnterEvent(enter); // inside the phase: raised at once
        meter.RegisterZarnExitEvent(exit); // not raised while the phase runs
        Assert.Equal((1, 0), (enters(), exits()));
        meter.UnregisterZarnExitEvent(exit);
        // The phase takes about 840 frames (120 in, 600 held, 120 out), so 900 are enough to see
        // it end.
        Frames(900); // the whole phase and back
        Assert.False(meter.IsInZarnPhase());
        Assert.Equal(0, exits());
    }

    [Fact]
    public void Gains_during_zarn_fill_up_to_full_and_raise_on_full()
    {
        meter.ApplyDelta(50f);
        Frames(1);
        // Taken after the frame that starts the phase, since that frame can raise the full event
        // too.
        int before = fulls();
        meter.ApplyDelta(5f);
        Assert.Equal(before + 1, fulls());
        Assert.Equal(1f, meter.GetMeterPercentage());
    }

    [Fact]
    public void A_second_zarn_phase_allocates_nothing_and_runs_as_the_first()
    {
        // Fills the meter, lets the phase start in one uncounted frame and counts the frames until
        // it ends. The gain of 1000 is cut off at 100, so both runs start from the same level.
        int PhaseFrames()
        {
            meter.ApplyDelta(1000f);
            int frames = 0;
            Frames(1);
            while (meter.IsInZarnPhase() && frames < 2000) { Frames(1); frames++; }
            return frames;
        }

        // The first run may allocate what later phases reuse; only the second is measured.
        int first = PhaseFrames();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int second = PhaseFrames();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(first, second);
        Assert.InRange(first, 840, 845); // two seconds in, ten held, two out
        Assert.Equal(60f, meter.Meter, 3);
    }
}
