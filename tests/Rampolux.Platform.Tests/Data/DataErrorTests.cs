/*
 * Checks that mistakes in scene and template YAML are reported with the file, the line and the
 * name at fault. ParseScene takes text and throws a ContentException, while TryLoadScene reads a
 * written file, returns null and hands out the whole list of problems. Templates are written to
 * files first, because scenes refer to them by name and their problems must point into the
 * template. The expected line numbers are counted from the YAML strings, so a line added to a
 * shared prefix moves them.
 */
using Rampolux.Platform.Data;

namespace Rampolux.Platform.Tests.Data;

public class DataErrorTests : DataTest
{
    // An object A with a Probe whose fields start on line 5.
    const string ProbeOnA = "objects:\n  - name: A\n    components:\n      - type: Probe\n";
    const string CounterOnA = "objects:\n  - name: A\n    components:\n      - type: Counter\n      - type: Emitter\n        onHit:\n";

    public static TheoryData<string, int, string> Mistakes => new()
    {
        { "objects:\n  - name: A\n    tag: [x\n", 4, "flow sequence" },
        { "objects:\n  - name: A\n    name: B\n", 3, "Duplicate key name" },
        { "objects:\n  - name: A\n    postion: [1, 2]\n", 3, "postion" },
        { "objects:\n  - tag: Player\n", 2, "needs a name" },
        { "objects:\n  - name: A\n    layer: Lava\n", 3, "Lava" },
        { "objects:\n  - name: A\n    transform:\n      rotation: left\n", 4, "left" },
        { "objects:\n  - name: A\n    components:\n      - type: Jetpack\n", 4, "Jetpack" },
        { "objects:\n  - name: A\n    components:\n      - type: Unregistered\n", 4, "Unregistered" },
        { "objects:\n  - name: A\n    components:\n      - speed: 3\n", 4, "needs a 'type'" },
        { ProbeOnA + "        sped: 3\n", 5, "sped" },
        { ProbeOnA + "        onMove: []\n", 5, "onMove" },
        { ProbeOnA + "        mode: Sideways\n", 5, "Sideways" },
        { ProbeOnA + "        speed: fast\n", 5, "fast" },
        { ProbeOnA + "        count: 1.5\n", 5, "1.5" },
        { ProbeOnA + "        flag: maybe\n", 5, "maybe" },
        { ProbeOnA + "        offset: [1]\n", 5, "offset" },
        { ProbeOnA + "        tint: '#12'\n", 5, "#12" },
        { ProbeOnA + "        curve:\n          - [0, 1]\n          - [1, one]\n", 7, "one" },
        { ProbeOnA + "        weights: [1, 2,\n          x]\n", 6, "'x'" },
        { ProbeOnA + "        groundLayer: [Ground, Lava]\n", 5, "Lava" },
        { ProbeOnA + "        range: {min: 0, max: lots}\n", 5, "lots" },
        { ProbeOnA + "        pool:\n          size: 3\n          sise: 2\n", 7, "sise" },
        { ProbeOnA + "        pool: [1, 2]\n", 5, "pool" },
        { ProbeOnA + "        speed: ~\n", 5, "speed" },
        { ProbeOnA + "        speed: .nan\n", 5, "'.nan' is not a finite number" },
        { ProbeOnA + "        speed: 1e39\n", 5, "1e39" },
        { ProbeOnA + "        precise: -.inf\n", 5, "-.inf" },
        { ProbeOnA + "        precise: 1e400\n", 5, "1e400" },
        { ProbeOnA + "        offset: [1, .inf]\n", 5, ".inf" },
        { ProbeOnA + "        curve:\n          - [0, 1, 0, .inf]\n", 6, ".inf" },
        { ProbeOnA + "        share: 1.5\n", 5, "'share' is 1.5; it must lie between 0 and 1" },
        { ProbeOnA + "        share: -0.1\n", 5, "between 0 and 1" },
        { ProbeOnA + "        duration: 0\n", 5, "'duration' is 0; it must be more than 0" },
        { ProbeOnA + "        floor: -2\n", 5, "'floor' is -2; it must be -1 or more" },
        { "objects:\n  - name: A\n    components:\n      - type: Emitter\n      - type: NeedsCounter\n", 5, "NeedsCounter needs a Counter on the same object 'A'" },
        { ProbeOnA + "        target: /A/Missing\n", 5, "Missing" },
        { ProbeOnA + "        target: /Nowhere\n", 5, "Nowhere" },
        { ProbeOnA + "        anchor: ../..\n", 5, "above the root" },
        { ProbeOnA + "        target: Twin\n    children:\n      - name: Twin\n      - name: Twin\n", 5, "Twin" },
        { ProbeOnA + "        counter: .\n", 5, "Counter" },
        { ProbeOnA + "        anyComponent: {object: ., component: Emitter}\n", 5, "Emitter" },
        { ProbeOnA + "        clip: nope\n", 5, "nope" },
        { ProbeOnA + "        template: Heli\n", 5, "Heli" },
        { "objects:\n  - name: A\n  - template: Heli\n", 3, "Heli" },
        { CounterOnA + "          - component: Counter\n            operation: Smash\n", 8, "Smash" },
        { CounterOnA + "          - component: Counter\n            operation: Result\n", 8, "Result" },
        { CounterOnA + "          - target: /B\n            component: Counter\n            operation: Hit\n  - name: B\n", 8, "Counter" },
        { CounterOnA + "          - target: /C\n            component: Counter\n            operation: Hit\n", 7, "'C'" },
        { CounterOnA + "          - component: Counter\n            operation: Toggle\n            argument: maybe\n", 9, "maybe" },
        { CounterOnA + "          - component: Counter\n            operation: Say\n", 8, "needs an argument" },
        { CounterOnA + "          - component: Counter\n", 7, "operation" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_is_reported_with_its_file_line_and_the_name_at_fault(string yaml, int line, string name)
    {
        // The text is passed in directly; the path beside it is the one the problem must name.
        var problem = Assert.Throws<ContentException>(() => SceneData.ParseScene(yaml, "scenes/broken.yaml"));
        Assert.Equal("scenes/broken.yaml", problem.File);
        Assert.Equal(line, problem.Line);
        Assert.Contains(name, problem.Problem);
        // A refused scene must leave no objects behind, not even those that stood before the
        // mistake.
        Assert.Empty(SceneManager.activeScene.Roots);
    }

    [Fact]
    public void A_file_reports_all_its_problems_in_line_order()
    {
        Write("scenes/many.yaml", ProbeOnA + "        speed: fast\n        sped: 3\n  - name: B\n    layer: Lava\n");
        Assert.Null(SceneData.TryLoadScene("scenes/many.yaml", out var problems));
        Assert.Equal([5, 6, 8], problems.Select(p => p.Line));
    }

    /// <summary>
    /// Complements the table of mistakes: share 1 and floor -1 lie exactly on their bounds.
    /// NeedsCounter stands before its Counter, so the requirement can be judged only once all
    /// components of the object are known.
    /// </summary>
    [Fact]
    public void Values_on_the_bounds_and_a_required_component_given_later_are_accepted()
    {
        var a = Build(ProbeOnA + "        share: 1\n        duration: 0.001\n        floor: -1\n  - name: B\n    components:\n      - type: NeedsCounter\n      - type: Counter\n");
        var probe = a[0].GetComponent<Probe>()!;
        Assert.Equal((1f, 0.001f, -1), (probe.share, probe.duration, probe.floor));
        Assert.NotNull(a[1].GetComponent<NeedsCounter>());
    }

    [Fact]
    public void A_refused_template_comes_before_the_paths_it_leaves_dangling()
    {
        Write("templates/heli.yaml", "name: Heli\ncomponents:\n  - type: Probe\n    speed: fast\n    sped: 2\n");
        Write("scenes/level.yaml", "objects:\n  - template: heli\n  - name: A\n    components:\n      - type: Probe\n        target: /Heli\n");
        Assert.Null(SceneData.TryLoadScene("scenes/level.yaml", out var problems));
        Assert.Equal([("templates/heli.yaml", 4), ("templates/heli.yaml", 5), ("scenes/level.yaml", 6)], problems.Select(p => (p.File, p.Line)));
    }

    [Fact]
    public void A_problem_in_a_template_is_reported_in_the_template_file()
    {
        Write("templates/heli.yaml", "name: Heli\ncomponents:\n  - type: Probe\n    speed: fast\n");
        // The scene text is sound and only places the template, yet the exception must name the
        // template's file and line, not those of the scene being parsed.
        var problem = Assert.Throws<ContentException>(() => SceneData.ParseScene("objects:\n  - template: heli\n", "scenes/level.yaml"));
        Assert.Equal(("templates/heli.yaml", 4), (problem.File, problem.Line));
        Assert.Contains("fast", problem.Problem);
    }

    [Theory]
    [InlineData("loop")]
    [InlineData("other")]
    public void A_template_that_contains_itself_is_refused(string placedInLoop)
    {
        Write("templates/loop.yaml", $"name: Loop\nchildren:\n  - template: {placedInLoop}\n");
        Write("templates/other.yaml", "name: Other\nchildren:\n  - template: loop\n");
        // Looking up the template is enough to find the circle; no scene is involved.
        var problem = Assert.Throws<ContentException>(() => Assets.Find<ObjectTemplate>("loop"));
        Assert.Equal(("templates/loop.yaml", 3), (problem.File, problem.Line));
        Assert.Contains("contains itself", problem.Problem);
    }

    [Fact]
    public void An_ambiguous_component_name_asks_for_the_full_name()
    {
        // Two types with the same short name make "Twin" ambiguous. The message must offer a full
        // name, and the build below shows that writing the full name settles the choice.
        ComponentTypes.Register(typeof(Left.Twin));
        ComponentTypes.Register(typeof(Right.Twin));
        var problem = Assert.Throws<ContentException>(() => Build("objects:\n  - name: A\n    components:\n      - type: Twin\n"));
        Assert.Contains("Rampolux.Platform.Tests.Data.Left.Twin", problem.Problem);

        var built = Build("objects:\n  - name: A\n    components:\n      - type: Rampolux.Platform.Tests.Data.Right.Twin\n");
        // Asks for the type from Right, so picking the Left one of the same short name would fail
        // here.
        Assert.NotNull(built[0].GetComponent<Right.Twin>());
    }
}
