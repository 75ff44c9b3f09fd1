/*
 * Times one engine step over many animators that share a single parsed controller. Setup builds
 * the objects and runs warm-up frames; each Frame call then sets the animators' parameters and
 * steps the engine. The frame counter runs on from setup into the measured calls, so the pattern
 * of walking and attacking continues instead of starting again.
 */
using BenchmarkDotNet.Attributes;
using Rampolux.Platform;
using Rampolux.Platform.Animation;

namespace Rampolux.Bench;

/// <summary>One frame of 200 animators that walk, stand and smash: events, tracks, behaviours, transitions.</summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    sealed class Tally : AnimationStateBehaviour
    {
        public int updates;
        protected override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => updates++;
    }

    /// <summary>
    /// The clip events in Monster name Step and Stomp, so renaming either method means changing
    /// that text too.
    /// </summary>
    sealed class Feet : Component
    {
        public int steps;
        public void Step() => steps++;
        public void Stomp(float strength) => steps += (int)strength;
    }

    sealed class HitBox : Component { }

    /// <summary>
    /// Smash lasts 0.4 s, which is 24 frames of 1/60 s and so shorter than the 45 frames between
    /// one animator's attack triggers.
    /// </summary>
    const string Monster = """
        parameters: { walking: bool, attack: trigger }
        states:
          Idle:
            loop: true
            clip:
              length: 0.5
              transforms: [{ path: Arm, rotation: [[0, 0], [0.25, 20], [0.5, 0]] }]
            behaviours: [Tally]
            transitions: [{ to: Walk, when: walking }, { to: Smash, when: attack }]
          Walk:
            loop: true
            clip:
              length: 0.5
              events: [{ time: 0, call: Step }, { time: 0.25, call: Step }]
              transforms: [{ path: Arm, x: [[0, 0], [0.25, 0.2], [0.5, 0]] }]
            behaviours: [Tally]
            transitions: [{ to: Idle, when: "!walking" }, { to: Smash, when: attack }]
          Smash:
            clip:
              length: 0.4
              events: [{ time: 0.2, call: Stomp, float: 2 }]
              activations: [{ path: Arm/Hit, keys: [[0, off], [0.1, on], [0.3, off]] }]
            behaviours: [Tally]
            transitions: [{ to: Idle, exitTime: 1 }]
        """;

    Animator[] animators = [];
    int frame;

    [Params(200)]
    public int Animators;

    [GlobalSetup]
    public void Setup()
    {
        GameEngine.Start();
        SceneManager.CreateEmpty("bench");
        // Comes before the parse because the controller text names Tally under its behaviours.
        AnimationStateBehaviours.Register(typeof(Tally));
        var controller = AnimatorControllers.Parse("monster", Monster);
        animators = new Animator[Animators];
        for (int i = 0; i < Animators; i++)
        {
            var obj = new SceneObject($"monster {i}");
            obj.AddComponent<Feet>();
            // The child names must spell the clips' paths, Arm and Arm/Hit.
            obj.CreateChild("Arm").CreateChild("Hit").AddComponent<HitBox>();
            animators[i] = obj.AddComponent<Animator>();
            animators[i].runtimeAnimatorController = controller;
        }
        for (int i = 0; i < 240; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        for (int i = 0; i < animators.Length; i++)
        {
            // Integer division holds the value for 20 frames, and adding i staggers the animators:
            // number 0 stands in frames 60 to 79, since 60 / 20 % 3 is 0, and walks from 80 to
            // 119.
            animators[i].SetBool("walking", (frame / 20 + i) % 3 != 0);
            // Staggered by i, 200 animators give four or five triggers in each frame.
            if ((frame + i) % 45 == 0) animators[i].SetTrigger("attack");
        }
        Engine.Step(1f / 60f);
    }
}
