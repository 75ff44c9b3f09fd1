/*
 * Checks how values in scene text end up in component fields, using Probe as the receiver. One
 * large scene exercises the written forms together, and smaller scenes cover defaults, separate
 * builds from one parsed plan, and the moment at which fields are set. References are compared by
 * identity, since an equal but different object would be a wrong result.
 */
using System.Numerics;
using Rampolux.Platform.Data;

namespace Rampolux.Platform.Tests.Data;

public class FieldTests : DataTest
{
    /// <summary>
    /// Head and Eye are listed after the components that refer to them, so references can be
    /// resolved only once the whole tree is known.
    /// </summary>
    const string EveryKind = """
        objects:
          - name: Hero
            tag: Player
            layer: Water
            transform:
              position: [1, 2]
              rotation: 90
              scale: [-1, 2]
            components:
              - type: Counter
              - type: Probe
                speed: 2.5
                precise: -1e300
                count: -3
                flag: true
                label: "Tall tower"
                mode: Flee
                offset: {x: 1, y: -1}
                point: [1, 2, 3]
                turn: [0, 0, 45]
                tint: "#ff800080"
                curve:
                  - [0, 0]
                  - {time: 1, value: 2, inTangent: 1, outTangent: -4}
                weights: [0.5, 1, 2]
                steps: [3, 1, 2]
                path: [[0, 0], [1, 1]]
                groundLayer: [Ground, Water]
                target: /Hero/Head
                anchor: Head/Eye
                counter: .
                anyComponent: {object: Head, component: Emitter}
                clip: roar
                clips: [roar, step]
                pool:
                  size: 8
                  members: [., Head]
                effect: {clip: step, volume: 0.5, loop: true}
                effects:
                  - {clip: roar}
                  - {clip: ~, volume: 0}
                range: {min: 1, max: 3}
                optional: 7
                Strength: 12
                enabled: false
            children:
              - name: Head
                transform:
                  rotation: [10, 20, 30]
                components:
                  - type: Counter
                  - type: Emitter
                children:
                  - name: Eye
                    active: false
        """;

    [Fact]
    public void Every_kind_of_configured_field_is_set_from_data()
    {
        var roar = new TestClip("roar");
        var step = new TestClip("step");
        // The clips have to be registered before Build, because the scene text refers to them by
        // these names.
        Assets.Register("roar", roar);
        Assets.Register("step", step);

        var hero = Build(EveryKind).Single();
        var head = hero.transform.Find("Head")!.sceneObject;
        var eye = head.transform.Find("Eye")!.sceneObject;
        var p = hero.GetComponent<Probe>()!;

        // Two numbers are enough for a position or scale: the missing z becomes 0 for the position
        // and 1 for the scale. Water is layer 9 through the DataTest constructor.
        Assert.Equal(("Player", 9, new Vector3(1, 2, 0), new Vector3(-1, 2, 1)), (hero.tag, hero.layer, hero.transform.localPosition, hero.transform.localScale));
        // A single number is a turn about Z in degrees. Angles are compared to three decimals
        // because they are converted back from a quaternion.
        Assert.Equal(90f, hero.transform.localEulerAngles.Z, 3);
        Assert.Equal(new Vector3(10, 20, 30), Round(head.transform.localEulerAngles));
        Assert.False(eye.activeSelf);

        Assert.Equal((2.5f, -1e300, -3, true, "Tall tower", Probe.Mode.Flee), (p.speed, p.precise, p.count, p.flag, p.label, p.mode));
        Assert.Equal((new Vector2(1, -1), new Vector3(1, 2, 3)), (p.offset, p.point));
        Assert.Equal(45f, Rotation.ToEuler(p.turn).Z, 3);
        // The eight hex digits are read as red, green, blue, alpha: ff is 1, 80 is 128/255, 00 is
        // 0, and the last 80 is the alpha of 128/255.
        Assert.True(p.tint.Approximately(new Color(1, 128 / 255f, 0, 128 / 255f)));
        // A key may be a short pair of time and value or a map that adds tangents; the short one
        // equals a Keyframe made from time and value alone.
        Assert.Equal([new Keyframe(0, 0), new Keyframe(1, 2, 1, -4)], p.curve!.Keys);
        Assert.Equal([0.5f, 1, 2], p.weights);
        Assert.Equal([3, 1, 2], p.steps);
        Assert.Equal([Vector2.Zero, Vector2.One], p.path);
        Assert.Equal(LayerMask.FromNames("Ground", "Water"), p.groundLayer);

        // The references use different forms: "/Hero/Head" starts at a root, "Head/Eye" starts at
        // the object holding the component, and "." is that object itself. The map form names the
        // component as well, because a field of type Component does not say which one on Head is
        // meant.
        Assert.Same(head, p.target);
        Assert.Same(eye.transform, p.anchor);
        Assert.Same(hero.GetComponent<Counter>(), p.counter);
        Assert.Same(head.GetComponent<Emitter>(), p.anyComponent);
        Assert.Same(roar, p.clip);
        Assert.Equal([roar, step], p.clips);
        Assert.Equal(8, p.pool.size);
        Assert.Equal([hero.GetComponent<Counter>()!, head.GetComponent<Counter>()!], p.pool.members);
        Assert.Equal(new Probe.SoundEffect(step, 0.5f) { loop = true }, p.effect);
        // The first effect leaves volume out and gets the constructor default of 1. In the second,
        // "~" is YAML's null, so the clip is null while the volume is an explicit 0.
        Assert.Equal([new Probe.SoundEffect(roar), new Probe.SoundEffect(null, 0f)], p.effects);
        Assert.Equal((1f, 3f), (p.range.min, p.range.max));
        Assert.Equal(7, p.optional);
        Assert.Equal(12f, p.Strength);
        Assert.False(p.enabled);
    }

    [Fact]
    public void Fields_left_out_keep_the_component_defaults()
    {
        var p = Build("objects:\n  - name: A\n    components:\n      - type: Probe\n        count: 2\n").Single().GetComponent<Probe>()!;
        // Only count is in the text; the other values come from Probe's own initialisers, such as
        // 4 for the size of a pool that the data never mentions.
        Assert.Equal((1f, 2, Probe.Mode.Idle, 4, Color.white), (p.speed, p.count, p.mode, p.pool.size, p.tint));
        Assert.Null(p.target);
    }

    [Fact]
    public void Each_build_makes_its_own_lists_and_records()
    {
        // Parsed once and built twice, so values kept in the plan could leak from one build into
        // the other. After the Add the first list is [1, 5], and the second must still be [1].
        var plan = SceneData.ParseScene("objects:\n  - name: A\n    components:\n      - type: Probe\n        steps: [1]\n        pool: {size: 2}\n");
        var first = plan.Build().Single().GetComponent<Probe>()!;
        var second = plan.Build().Single().GetComponent<Probe>()!;
        first.steps.Add(5);
        Assert.Equal([1], second.steps);
        Assert.NotSame(first.pool, second.pool);
    }

    [Fact]
    public void Fields_are_set_before_any_creation_stage_runs()
    {
        // First refers to Second, which stands later in the text, so Second must exist before the
        // Awake of First runs.
        Build("""
            objects:
              - name: First
                components:
                  - type: AwakeReader
                    value: 4
                    other: /Second
              - name: Second
                components:
                  - type: Counter
            """);
        Assert.Equal(["First: value 4, other Second"], AwakeReader.Seen);
    }

    /// <summary>
    /// Takes off the small error left by turning Euler angles into a quaternion and back, so whole
    /// degrees can be compared exactly.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
