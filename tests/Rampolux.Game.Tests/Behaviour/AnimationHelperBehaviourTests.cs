/*
 * Drives two animator state behaviours through controllers parsed from inline text and stepped
 * frame by frame. Waiter builds a small state machine whose states reveal whether the trigger
 * fired, and State reads the current one by name, so the waiting tests judge the behaviour by
 * where the animator ends up. The logging tests read the shared log instead. Each constructor
 * registers its behaviour type before a test parses text that names it.
 */
using System.Numerics;
using Rampolux.Behaviour;
using Rampolux.Destroyable.MiniObject;
using Rampolux.Platform;
using Rampolux.Platform.Animation;

namespace Rampolux.Game.Tests.Behaviour;

public class RandomWaiterBehaviourTests : GameTest
{
    public RandomWaiterBehaviourTests() => AnimationStateBehaviours.Register<RandomWaiterBehaviour>();

    /// <summary>
    /// "Wait" leaves for "Look" when the waiter's trigger fires, or for "Elsewhere" while "leave" is set;
    /// "Look" goes straight back to waiting, "Elsewhere" only on the trigger.
    /// </summary>
    static Animator Waiter(float min, float max)
    {
        var animator = new SceneObject("passer-by").AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorControllers.Parse("waiter", $$"""
            parameters: { look: trigger, leave: bool }
            default: Wait
            states:
              Wait:
                behaviours:
                  - { type: RandomWaiterBehaviour, triggerName: look, minTimeToWait: {{min}}, maxTimeToWait: {{max}} }
                transitions: [{to: Elsewhere, when: leave}, {to: Look, when: look}]
              Look:
                transitions: [{to: Wait, exitTime: 0}]
              Elsewhere:
                transitions: [{to: Look, when: look}]
            """);
        return animator;
    }

    static string State(Animator animator) => animator.GetCurrentAnimatorStateInfo(0).name;

    [Theory]
    [InlineData(0.5f, 1.5f)]
    [InlineData(2f, 2f)]
    public void The_trigger_fires_after_a_wait_drawn_anew_inside_its_range_at_every_entry(float min, float max)
    {
        var animator = Waiter(min, max);
        var waits = new List<float>();
        float inState = 0f;
        // Uses up the frame of entry, which the loop then leaves out of the first measured wait.
        Frames(1);
        while (waits.Count < 40)
        {
            Frames(1);
            if (State(animator) == "Wait")
            {
                inState += Frame;
                continue;
            }
            // Any state other than "Wait" means the trigger fired, since "leave" stays unset here.
            // The frames counted so far are therefore one complete wait.
            waits.Add(inState);
            inState = 0f;
            Frames(1); // "Look" returns at once
        }

        // The last update before the transition has counted at least the wait, at most one frame more.
        Assert.All(waits, w => Assert.InRange(w, min - Frame, max + Frame));
        // For 0.5 to 1.5 the forty waits must spread over more than 0.5 s, which a single draw
        // reused at every entry could not do. For 2 to 2 there is no spread to check.
        if (max > min) Assert.True(waits.Max() - waits.Min() > (max - min) * 0.5f, $"waits between {waits.Min()} and {waits.Max()}");
    }

    [Fact]
    public void With_no_wait_the_trigger_is_set_on_the_first_update_after_entry()
    {
        var animator = Waiter(0f, 0f);
        Frames(1); // the frame of entry
        Assert.Equal("Wait", State(animator));
        Frames(1);
        Assert.Equal("Look", State(animator));
    }

    [Fact]
    public void Leaving_the_state_another_way_drops_a_trigger_set_in_its_last_update()
    {
        var animator = Waiter(0f, 0f);
        Frames(1);
        // With a wait of zero the trigger is set in the same update that sees "leave". "Elsewhere"
        // moves to "Look" on that trigger, so a leftover one would show within the 30 frames
        // below.
        animator.SetBool("leave", true);
        Frames(1);
        Assert.Equal("Elsewhere", State(animator));
        Frames(30);
        Assert.Equal("Elsewhere", State(animator));
    }

    [Fact]
    public void A_passer_by_far_from_the_view_rests_its_animator_so_the_wait_stands_still_and_draws_nothing_until_the_view_nears()
    {
        var camera = Fixtures.MainCamera(0f);
        var person = new SceneObject("person");
        person.transform.position = new Vector3(40f, 0f, 0f);
        person.AddComponent<SleepFarFromView>();
        var animator = Waiter(0.5f, 1f);
        animator.transform.SetParent(person.transform, worldPositionStays: false);
        Rng.Seed(3);
        // Three seconds, well past the longest wait of 1 s, so an animator that was running would
        // have reached "Look" by now.
        Frames(180);
        // If nothing drew since seeding, this is the first number of seed 3, and reseeding must
        // give the same number again.
        float next = Rng.Value;
        Rng.Seed(3);
        Assert.Equal(Rng.Value, next);
        Assert.Equal("Wait", State(animator));

        camera.transform.position = new Vector3(20f, 0f, -10f);
        // Collects the state of every frame because "Look" returns to "Wait" at once and a check
        // after the loop could miss it. The 80 frames are about 1.3 s, enough for the longest
        // wait.
        var states = new HashSet<string>();
        for (int i = 0; i < 80; i++)
        {
            Frames(1);
            states.Add(State(animator));
        }
        Assert.Contains("Look", states);
    }
}

public class LogAnimationLengthBehaviourTests : GameTest
{
    public LogAnimationLengthBehaviourTests() => AnimationStateBehaviours.Register<LogAnimationLengthBehaviour>();

    [Fact]
    public void Entering_a_state_logs_the_clip_it_plays_and_a_state_without_a_clip_logs_nothing()
    {
        var animator = new SceneObject("monster").AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorControllers.Parse("logged", """
            parameters: { go: trigger }
            default: Bare
            states:
              Bare:
                behaviours: [LogAnimationLengthBehaviour]
                transitions: [{to: Stomp, when: go}]
              Stomp:
                clip: { length: 0.65, frameRate: 10 }
                behaviours: [LogAnimationLengthBehaviour]
            """);
        // Drops whatever the setup logged, so that the empty log below speaks for the state
        // without a clip alone.
        Log.Clear();
        Frames(3);
        Assert.Empty(Log.Entries);

        animator.SetTrigger("go");
        Frames(3);
        // Three frames pass in or around "Stomp" but one entry is expected, so the length is
        // logged on entering and not on every update.
        var entry = Assert.Single(Log.Entries);
        Assert.Equal((LogLevel.Info, "Stomp: 0.65"), (entry.Level, entry.Message));
    }
}
