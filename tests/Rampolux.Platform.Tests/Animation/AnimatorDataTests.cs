/*
 * Checks how animator controllers and clips written as YAML are read, and how mistakes in them are
 * reported. The mistake cases write files through the DataTest base, run AnimatorControllers.Check
 * or ContentCheck.CheckAll, and compare the file, line and wording of what comes back. The last
 * case builds two scene objects from YAML and steps the engine to see what their animators share
 * and what they keep apart. The constructor registers the behaviours and the component before any
 * case runs, because the YAML refers to them by type name.
 */
using Rampolux.Platform.Animation;
using Rampolux.Platform.Data;
using Rampolux.Platform.Tests.Core;
using Rampolux.Platform.Tests.Data;

namespace Rampolux.Platform.Tests.Animation;

public class AnimatorDataTests : DataTest
{
    public AnimatorDataTests()
    {
        AnimatorControllers.Install();
        // A behaviour has to be registered before YAML can name it; the 'Mystery' row below is a
        // mistake just because nothing registers that name.
        AnimationStateBehaviours.Register<JournalBehaviour>();
        AnimationStateBehaviours.Register<CountingBehaviour>();
        // EventTarget is a scene component, not a state behaviour, so it is registered with the
        // component types for the scene text in the last case.
        ComponentTypes.Register(typeof(EventTarget));
    }

    const string Params = "parameters:\n  attack: trigger\n  laser: bool\n  phase: int\n  pace: float\n";

    public static TheoryData<string, int, string> Mistakes => new()
    {
        { "states:\n  A:\n    clip: [x\n", 4, "flow sequence" },
        { "parameters:\n  a: trigger\nstate:\n  A:\n", 3, "'state'" },
        { "parameters:\n  a: trigger\n", 1, "no 'states'" },
        { "parameters:\n  a: boolean\nstates:\n  A:\n", 2, "boolean" },
        { "parameters:\n  a: { type: trigger, default: true }\nstates:\n  A:\n", 2, "no default" },
        { "parameters:\n  a: { type: int, default: 1.5 }\nstates:\n  A:\n", 2, "1.5" },
        { "default: B\nstates:\n  A:\n", 1, "'B'" },
        { "states:\n  A:\n    sped: 2\n", 3, "sped" },
        { "states:\n  A:\n    speed: -1\n", 3, "0 or more" },
        { "states:\n  A:\n    clip: walk\n", 3, "No clip 'walk'" },
        { "states:\n  A:\n    transitions:\n      - to: C\n        exitTime: 1\n", 4, "'C'" },
        { "states:\n  A:\n    transitions:\n      - to: A\n", 4, "conditions" },
        { "states:\n  A:\n    transitions:\n      - exitTime: 1\n", 4, "needs 'to'" },
        { "states:\n  A:\n    transitions:\n      - { to: A, exitTime: -1 }\n", 4, "0 or more" },
        { "states:\n  A:\n    transitions:\n      - { to: A, when: jump }\n", 4, "'jump'" },
        { Params + "states:\n  A:\n    transitions:\n      - { to: A, when: \"attack == true\" }\n", 9, "trigger" },
        { Params + "states:\n  A:\n    transitions:\n      - { to: A, when: \"!phase\" }\n", 9, "'!'" },
        { Params + "states:\n  A:\n    transitions:\n      - { to: A, when: \"laser > 1\" }\n", 9, "bool" },
        { Params + "states:\n  A:\n    transitions:\n      - { to: A, when: \"phase == two\" }\n", 9, "whole number" },
        { Params + "states:\n  A:\n    transitions:\n      - { to: A, when: phase }\n", 9, "int" },
        { Params + "states:\n  A:\n    transitions:\n      - { to: A, when: \"pace == 1\" }\n", 9, "float" },
        { Params + "states:\n  A:\n    transitions:\n      - { to: A, when: \"phase >= 1\" }\n", 9, "not understood" },
        { "parameters: { a: bool }\nstates:\n  A:\n    transitions:\n      - { to: A, when: a, toSelf: true }\n", 5, "toSelf" },
        { "anyState:\n  - { to: B, when: a }\nstates:\n  A:\n", 2, "'B'" },
        { "states:\n  A:\n    behaviours: [Mystery]\n", 3, "Mystery" },
        { "states:\n  A:\n    behaviours:\n      - step: 2\n", 4, "needs a 'type'" },
        { "states:\n  A:\n    behaviours:\n      - type: CountingBehaviour\n        stepp: 2\n", 5, "stepp" },
        { "states:\n  A:\n    behaviours:\n      - type: CountingBehaviour\n        step: lots\n", 5, "lots" },
        { "states:\n  A:\n    clip:\n      length: 0\n", 4, "more than 0" },
        { "states:\n  A:\n    clip:\n      events:\n        - { time: 0.5, call: Tick }\n        - { time: 1.5, call: Tick }\n      length: 1\n", 6, "past the end" },
        { "states:\n  A:\n    clip:\n      events:\n        - { time: 0.5 }\n", 5, "needs 'call'" },
        { "states:\n  A:\n    clip:\n      events:\n        - { time: 0.5, call: Hit, float: 1, int: 2 }\n", 5, "one argument" },
        { "states:\n  A:\n    clip:\n      events:\n        - { time: 0.5, call: Count, int: 2.5 }\n", 5, "2.5" },
        { "states:\n  A:\n    clip:\n      length: 1\n      frames: [walk_0, walk_1]\n", 5, "frameRate" },
        { "states:\n  A:\n    clip:\n      activations:\n        - { path: Hand, keys: [[0, maybe]] }\n", 5, "maybe" },
        { "states:\n  A:\n    clip:\n      activations:\n        - { keys: [[0, on]] }\n", 5, "'path'" },
        { "states:\n  A:\n    clip:\n      transforms:\n        - path: Arm\n          spin: [[0, 1]]\n", 6, "spin" },
        { "states:\n  A:\n    clip:\n      transforms:\n        - path: Arm\n", 5, "needs a curve" },
        { "states:\n  A:\n    clip:\n      length: 1\n      transforms:\n        - path: Arm\n          x:\n            - [0, 1]\n            - [2, 1]\n", 9, "past the end" },
    };

    [Theory, MemberData(nameof(Mistakes))]
    public void A_mistake_in_a_controller_is_reported_with_its_file_and_line(string yaml, int line, string fragment)
    {
        Write("animators/monster.yaml", yaml);
        var problems = AnimatorControllers.Check("monster");
        // Single also fails on a second problem, so a row must contain one mistake and that
        // mistake must not set off follow-up reports.
        var problem = Assert.Single(problems);
        Assert.Equal("animators/monster.yaml", problem.File);
        Assert.Equal(line, problem.Line);
        // Only a fragment is compared, which leaves the rest of the message free to be reworded.
        Assert.Contains(fragment, problem.Problem);
    }

    [Fact]
    public void Every_problem_of_a_controller_is_reported_in_one_pass()
    {
        Write("animators/monster.yaml", "parameters:\n  a: trigger\nstates:\n  A:\n    transitions: [{ to: X, when: a }]\n  B:\n    behaviours: [Mystery]\n    loop: sometimes\n");
        var problems = AnimatorControllers.Check("monster");
        Assert.Equal([5, 7, 8], problems.Select(p => p.Line));
        // Loading the asset cannot return a list, so it throws, and the exception carries the line
        // of the first problem.
        var thrown = Assert.Throws<ContentException>(() => Assets.Find<AnimatorController>("monster"));
        Assert.Equal(5, thrown.Line);
    }

    [Fact]
    public void A_mistake_in_a_clip_file_is_reported_with_the_clip_file_and_line()
    {
        Write("animators/clips/walk.yaml", "length: 1\nevents:\n  - { time: 0.5, call: Tick, sound: loud }\n");
        Write("animators/monster.yaml", "states:\n  Walk: { clip: walk }\n");
        var problem = Assert.Single(AnimatorControllers.Check("monster"));
        Assert.Equal("animators/clips/walk.yaml", problem.File);
        Assert.Equal(3, problem.Line);
        Assert.Contains("sound", problem.Problem);
    }

    [Fact]
    public void The_content_check_covers_controllers_and_clips_and_tells_a_clips_problem_once()
    {
        Write("scenes.yaml", "[]\n");
        // The event at 2 lies past the length of 1. The controller below uses this clip too, so
        // the mistake can be met both through the clip file and through the controller, yet must
        // be listed once.
        Write("animators/clips/walk.yaml", "length: 1\nevents: [{ time: 2, call: Tick }]\n");
        // A correct clip, which must add nothing to the result.
        Write("animators/clips/run.yaml", "length: 1\n");
        Write("animators/monster.yaml", "states:\n  Walk: { clip: walk }\n  Run: { clip: run }\n");
        Write("animators/tank.yaml", "states:\n  Drive:\n    speed: fast\n");
        var problems = ContentCheck.CheckAll();
        // Sorting by file and then line keeps the assertion independent of the order in which the
        // check visits the files.
        Assert.Equal([("animators/clips/walk.yaml", 2), ("animators/tank.yaml", 3)], problems.Select(p => (p.File, p.Line)).Order());
    }

    [Fact]
    public void Behaviours_cannot_be_given_references_to_scene_objects()
    {
        AnimationStateBehaviours.Register<Pointing>();
        Write("animators/monster.yaml", "states:\n  A:\n    behaviours:\n      - type: Pointing\n        target: Head\n");
        var problem = Assert.Single(AnimatorControllers.Check("monster"));
        Assert.Equal(5, problem.Line);
        Assert.Contains("scene objects", problem.Problem);
    }

    /// <summary>
    /// Its one field has a type that lives in a scene. Behaviours are configured in a controller,
    /// which several animators can share, so there is no single scene in which 'Head' could be
    /// looked up.
    /// </summary>
    public sealed class Pointing : AnimationStateBehaviour
    {
        public Transform? target;
    }

    [Fact]
    public void A_scene_names_its_animators_controller_and_copies_share_it_but_not_their_behaviours()
    {
        // The event at 0.25 lies in the middle of the clip, so that the second step below crosses
        // it without reaching the end at 0.5.
        Write("animators/clips/stomp.yaml", "length: 0.5\nevents: [{ time: 0.25, call: Tick }]\n");
        Write("animators/monster.yaml", """
            parameters:
              go: trigger
            states:
              Idle:
                behaviours: [{ type: JournalBehaviour, label: idle }]
                transitions: [{ to: Stomp, when: go }]
              Stomp:
                clip: stomp
            """);
        var objects = Build("""
            objects:
              - name: One
                components:
                  - type: EventTarget
                  - type: Animator
                    runtimeAnimatorController: monster
              - name: Two
                components:
                  - type: Animator
                    runtimeAnimatorController: monster
                    speed: 2
            """);
        var one = objects[0].GetComponent<Animator>()!;
        var two = objects[1].GetComponent<Animator>()!;
        // The controller is one shared object, while speed, parameters and the current state
        // belong to each animator.
        Assert.Same(one.runtimeAnimatorController, two.runtimeAnimatorController);
        Assert.Equal(2f, two.speed);

        // Set before the first step, so the trigger is already waiting when Idle is entered. Only
        // the first animator gets it; the second must stay in Idle although both use the same
        // controller.
        one.SetTrigger("go");
        Engine.Step(0.1f); // entry, and at once the transition
        // Entering Stomp used no clip time, so this step takes it from 0 to 0.3 and crosses the
        // event at 0.25 once.
        Engine.Step(0.3f);
        Assert.True(one.GetCurrentAnimatorStateInfo(0).IsName("Stomp"));
        Assert.True(two.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(["Tick"], objects[0].GetComponent<EventTarget>()!.calls);
        // The first animator enters and leaves Idle within one step, hence the exit at 0, and the
        // second then enters its own copy. Both copies carry the label 'idle', so only the order
        // and the count tell them apart.
        Assert.Equal(["idle.Enter Idle 0", "idle.Exit Idle 0", "idle.Enter Idle 0"], Recorder.Journal.Where(e => !e.Contains("Update")));
    }
}
