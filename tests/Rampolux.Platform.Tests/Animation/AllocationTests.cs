/*
 * Measures that playing animations allocates no managed memory once the shared work has been done.
 * The tests parse one controller text, build monsters from it and compare the thread's allocated
 * bytes before and after a stretch of frames. They cover steady play of many animators, a state
 * entered late and an animator that was off before its first frame. In each, something warms up
 * before the measured stretch, so its order must be kept. The step and stomp counts or the state
 * reached show that the animation really ran.
 */
using Rampolux.Platform.Animation;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Animation;

public class AllocationTests : AnimatorTest
{
    /// <summary>
    /// Named under behaviours in the controller text, so entering, updating and leaving a state
    /// also run script callbacks within the measured frames.
    /// </summary>
    public sealed class Tally : AnimationStateBehaviour
    {
        public int entered, updated, exited;
        protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => entered++;
        protected override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => updated++;
        protected override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => exited++;
    }

    /// <summary>
    /// Receives the clip events, which name the method to call: Step takes no argument and Stomp
    /// gets the event's float. The counts show afterwards that the events arrived.
    /// </summary>
    public sealed class Feet : Component
    {
        public int steps, stomps;
        public void Step() => steps++;
        /// <summary>
        /// The event passes 2, so one smash adds 2 to the count.
        /// </summary>
        public void Stomp(float strength) => stomps += (int)strength;
    }

    /// <summary>
    /// One controller with many kinds of work: sprite frames, moved and switched children, events,
    /// behaviours, and transitions by bool, trigger, number and exit time. Walk has four frames at
    /// 8 per second and speed 1.5, so a loop lasts a third of a second and steps twice. Smash lasts
    /// 0.4 s and then returns to Idle.
    /// </summary>
    const string Monster = """
        parameters: { walking: bool, attack: trigger, phase: int }
        states:
          Idle:
            loop: true
            clip:
              frameRate: 8
              frames: [idle_0, idle_1]
              transforms: [{ path: Arm, rotation: [[0, 0], [0.125, 20], [0.25, 0]] }]
            behaviours: [Tally]
            transitions:
              - { to: Walk, when: walking }
              - { to: Smash, when: [attack, "phase == 0"] }
          Walk:
            loop: true
            speed: 1.5
            clip:
              frameRate: 8
              frames: [walk_0, walk_1, walk_0, walk_1]
              events: [{ time: 0, call: Step }, { time: 0.25, call: Step }]
            behaviours: [Tally]
            transitions:
              - { to: Idle, when: "!walking" }
              - { to: Smash, when: attack }
          Smash:
            clip:
              length: 0.4
              events: [{ time: 0.2, call: Stomp, float: 2 }]
              activations: [{ path: Arm, keys: [[0, on], [0.3, off]] }]
              transforms: [{ path: Arm, x: [[0, 0], [0.2, 1], [0.4, 0]] }]
            behaviours: [Tally]
            transitions: [{ to: Idle, exitTime: 1 }]
        """;

    [Fact]
    public void Advancing_two_hundred_animators_allocates_nothing_in_steady_play()
    {
        // The controller text refers to the behaviour and the sprites by name, so both are
        // registered before it is parsed.
        AnimationStateBehaviours.Register<Tally>();
        foreach (var name in new[] { "idle_0", "idle_1", "walk_0", "walk_1" }) Assets.Register(name, SpriteFrameTests.Pixel(name));
        var controller = AnimatorControllers.Parse("monster", Monster);
        var animators = new Animator[200];
        for (int i = 0; i < animators.Length; i++)
        {
            var obj = new SceneObject($"monster {i}");
            obj.AddComponent<Feet>();
            obj.AddComponent<SpriteRenderer>();
            obj.CreateChild("Arm").AddComponent<Feet>(); // a hit box with parts of its own
            animators[i] = obj.AddComponent<Animator>();
            animators[i].runtimeAnimatorController = controller;
        }

        void Frame(int frame)
        {
            for (int i = 0; i < animators.Length; i++)
            {
                // An animator idles for 20 frames and walks for 40, shifted by its index. Number 0
                // idles in frames 0 to 19, walks from 20 to 59 and idles again from 60.
                animators[i].SetBool("walking", (frame / 20 + i) % 3 != 0);
                // Spreads the attacks out: an animator gets one every 45 frames, and only four or
                // five of the 200 get one in the same frame.
                if ((frame + i) % 45 == 0) animators[i].SetTrigger("attack");
            }
            Engine.Step(1f / 60f);
        }

        for (int frame = 0; frame < 180; frame++) Frame(frame); // every state entered once
        // This counter covers the current thread only, so work done on another thread would not
        // show up in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 180; frame < 480; frame++) Frame(frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A warning or a logged exception could mean that part of the work was skipped, which
        // would make the zero above worthless.
        Assert.Equal(0, Log.Warnings + Log.Exceptions);
        var sample = animators[7].GetComponent<Feet>()!;
        Assert.True(sample.steps > 0 && sample.stomps > 0, $"steps {sample.steps}, stomps {sample.stomps}");
    }
    [Fact]
    public void A_state_first_entered_long_after_the_animator_started_allocates_nothing()
    {
        AnimationStateBehaviours.Register<Tally>();
        foreach (var name in new[] { "idle_0", "idle_1", "walk_0", "walk_1" }) Assets.Register(name, SpriteFrameTests.Pixel(name));
        var controller = AnimatorControllers.Parse("monster", Monster);
        Animator NewMonster(out Feet feet)
        {
            var obj = new SceneObject("monster");
            feet = obj.AddComponent<Feet>();
            obj.AddComponent<SpriteRenderer>();
            obj.CreateChild("Arm");
            var animator = obj.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            return animator;
        }
        // Walks for half a second and then attacks. The second half second is longer than the 0.4
        // s smash, so the way back out of it is covered too.
        void Play(Animator animator)
        {
            animator.SetBool("walking", true);
            Frames(30);
            animator.SetTrigger("attack");
            Frames(30);
        }
        Play(NewMonster(out _)); // one that has been through every state, as others have in a game going on
        var late = NewMonster(out var feet);
        Frames(30); // idling: walking and smashing not yet seen

        // Counting starts after the monster has been built and has idled, so what is measured is
        // the first entry into Walk and Smash.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(late);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(feet.steps > 0 && feet.stomps > 0, $"steps {feet.steps}, stomps {feet.stomps}");
    }

    // Resting far ahead from the start (the animator off), or waiting under a tank until it blows
    // up (its object off as its scene loads): the first wake makes what every wake uses.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_animator_off_before_its_first_frame_wakes_in_play_without_allocating(bool objectOffInLoadedScene)
    {
        AnimationStateBehaviours.Register<Tally>();
        foreach (var name in new[] { "idle_0", "idle_1", "walk_0", "walk_1" }) Assets.Register(name, SpriteFrameTests.Pixel(name));
        var controller = AnimatorControllers.Parse("monster", Monster);
        Animator Waiting(string name)
        {
            var obj = new SceneObject(name);
            obj.AddComponent<Feet>();
            obj.AddComponent<SpriteRenderer>();
            obj.CreateChild("Arm");
            var animator = obj.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            // Both ways act before any frame has run, so the animator has not played when it is
            // switched off.
            if (objectOffInLoadedScene) obj.SetActive(false);
            else animator.enabled = false;
            return animator;
        }
        void Wake(Animator animator)
        {
            if (objectOffInLoadedScene) animator.sceneObject.SetActive(true);
            else animator.enabled = true;
        }
        // Filled in by Build, which in the scene case runs inside the load callback and so cannot
        // simply return them.
        Animator first = null!, later = null!;
        void Build() => (first, later) = (Waiting("first"), Waiting("later"));
        if (objectOffInLoadedScene)
        {
            SceneManager.SetBuildList([new SceneEntry("street", _ => Build())]);
            // Loading runs Build, so the objects are created and switched off while their scene is
            // still loading.
            SceneManager.LoadNow(0);
        }
        else
        {
            Build();
        }
        Frames(2);
        // The first wake may allocate what all wakes share; the second animator, off for just as
        // long before its first frame, is the one measured.
        Wake(first);
        Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Wake(later);
        Frames(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // No parameter was set, so the animator must have woken in its first state, Idle.
        Assert.True(later.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(later.GetCurrentAnimatorStateInfo(0).normalizedTime > 0f, "it plays on from its wake");
    }
}
