/*
 * Builds scenes from YAML text and checks how object templates are copied, overridden, nested and
 * registered. The constructor stores the tank template before each test, and Build then turns
 * scene text into root objects. The tests compare names, positions and component values, but also
 * identity, because a copy whose probe pointed into another copy could still look right by value.
 */
using System.Numerics;
using Rampolux.Platform.Data;

namespace Rampolux.Platform.Tests.Data;

public class TemplateTests : DataTest
{
    // A tank: its probe aims at its own barrel and its event hits its own turret's counter.
    const string Tank = """
        name: Tank
        tag: Enemy
        transform:
          position: [0, 1]
        components:
          - type: Probe
            speed: 3
            count: 1
            target: /Tank/Turret/Barrel
            counter: Turret
            template: tank
            onHit:
              - target: Turret
                component: Counter
                operation: Hit
        children:
          - name: Turret
            transform:
              position: [0, 0.5]
            components:
              - type: Counter
            children:
              - name: Barrel
                transform:
                  position: [1, 0]
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a freshly
    /// written tank template.
    /// </summary>
    public TemplateTests() => Write("templates/tank.yaml", Tank);

    [Fact]
    public void Instances_take_overrides_and_keep_what_they_do_not_override()
    {
        var roots = Build("""
            objects:
              - name: Base
              - template: tank
                name: Left Tank
                transform:
                  position: [-5, 0]
              - template: tank
                name: Right Tank
                tag: Boss
                transform:
                  position: [5, 0]
                components:
                  - type: Probe
                    speed: 9
                    target: /Base
                  - type: Counter
                children:
                  - name: Turret
                    transform:
                      position: [0, 2]
                  - name: Flag
                    transform:
                      position: [0, 3]
            """);
        var left = roots[1];
        var right = roots[2];

        Assert.Equal(("Left Tank", "Enemy", new Vector3(-5, 0, 0)), (left.name, left.tag, left.transform.localPosition));
        Assert.Equal((3f, 1), (left.GetComponent<Probe>()!.speed, left.GetComponent<Probe>()!.count));
        // No Flag here: the child added to the right tank must not leak into its sibling or the
        // template.
        Assert.Equal(["Turret"], left.transform.Children.Select(c => c.sceneObject.name));

        // Component overrides are matched by type and merged field by field: speed 9 replaces the
        // template's 3, while count keeps its 1. The tank's root has no Counter to match, so that
        // entry adds one.
        var probe = right.GetComponent<Probe>()!;
        Assert.Equal(("Right Tank", "Boss", 9f, 1), (right.name, right.tag, probe.speed, probe.count));
        // The override's path leads out of the copy to another root of the scene, unlike the
        // template's own target.
        Assert.Same(roots[0], probe.target);
        Assert.NotNull(right.GetComponent<Counter>());
        // Children are matched by name. Turret exists in the template, so it is moved and keeps
        // its Barrel; Flag does not, so it is appended after it.
        Assert.Equal(["Turret", "Flag"], right.transform.Children.Select(c => c.sceneObject.name));
        var turret = right.transform.Find("Turret")!;
        Assert.Equal(new Vector3(0, 2, 0), turret.localPosition);
        Assert.NotNull(turret.Find("Barrel"));
    }

    [Fact]
    public void References_inside_each_copy_reach_that_copy_own_objects()
    {
        // The roots are renamed to A and B, yet the template's target still starts with /Tank, so
        // that path has to resolve within each copy whatever the copy is called.
        var roots = Build("objects:\n  - template: tank\n    name: A\n  - template: tank\n    name: B\n");
        foreach (var tank in roots)
        {
            var turret = tank.transform.Find("Turret")!;
            var probe = tank.GetComponent<Probe>()!;
            Assert.Same(turret.Find("Barrel")!.sceneObject, probe.target);
            Assert.Same(turret.sceneObject.GetComponent<Counter>(), probe.counter);
        }
        // Only the second tank's event fires, so hits of (0, 1) show that the event's target was
        // bound per copy as well.
        roots[1].GetComponent<Probe>()!.onHit.Invoke();
        Assert.Equal((0, 1), (roots[0].transform.Find("Turret")!.sceneObject.GetComponent<Counter>()!.hits,
            roots[1].transform.Find("Turret")!.sceneObject.GetComponent<Counter>()!.hits));
    }

    [Fact]
    public void A_template_asset_makes_fresh_copies_at_a_given_placement()
    {
        var template = Assets.Find<ObjectTemplate>("tank")!;
        var first = template.Instantiate(new Vector3(4, 0, 0), Rotation.AboutZ(90));
        var second = template.Instantiate();

        // The placement passed in replaces the template's own position of (0, 1); without one, as
        // for the second copy, the template's position stands.
        Assert.Equal(new Vector3(4, 0, 0), first.transform.position);
        Assert.Equal(new Vector3(0, 1, 0), second.transform.position);
        // Barrel sits at (1, 0) in Turret and Turret at (0, 0.5) in the tank, so (1, 0.5) from the
        // root. Turning by 90 degrees maps (x, y) to (-y, x), giving (-0.5, 1), and adding (4, 0)
        // gives (3.5, 1). Round removes the float error of the rotation.
        Assert.Equal(new Vector3(3.5f, 1, 0), Round(first.transform.Find("Turret")!.Find("Barrel")!.position));
        Assert.NotSame(first.GetComponent<Probe>()!.target, second.GetComponent<Probe>()!.target);
        // The probe's template field names the template it sits on.
        Assert.Same(template, first.GetComponent<Probe>()!.template);
        Assert.Same(template, Assets.Find<ObjectTemplate>("tank"));
    }

    [Fact]
    public void Templates_nest_and_an_override_reaches_into_the_inner_copy()
    {
        Write("templates/convoy.yaml", """
            name: Convoy
            children:
              - template: tank
                name: Lead
              - template: tank
                name: Rear
                transform:
                  position: [-3, 0]
            """);
        var convoy = Build("""
            objects:
              - template: convoy
                children:
                  - name: Rear
                    components:
                      - type: Probe
                        count: 5
                        counter: Turret
            """).Single();
        var rear = convoy.transform.Find("Rear")!.sceneObject;
        Assert.Equal(new Vector3(-3, 0, 0), rear.transform.localPosition);
        Assert.Equal(5, rear.GetComponent<Probe>()!.count);
        // The overriding counter path is relative to Rear, the object that holds the probe, and
        // not to the convoy where the override is written.
        Assert.Same(rear.transform.Find("Turret")!.sceneObject.GetComponent<Counter>(), rear.GetComponent<Probe>()!.counter);
        // Lead comes from the same tank template and keeps count 1, so the override changed one
        // inner copy only.
        Assert.Equal(1, convoy.transform.Find("Lead")!.sceneObject.GetComponent<Probe>()!.count);
    }

    [Fact]
    public void A_template_registered_from_text_is_found_by_name()
    {
        // No template file is written for this one: the parsed template is registered under the
        // name that the scene text then looks up.
        Assets.Register<ObjectTemplate>("crate", DataTemplates.Parse("crate", "name: Crate\ncomponents:\n  - type: Counter\n"));
        var crate = Build("objects:\n  - template: crate\n    transform:\n      position: [2, 0]\n").Single();
        Assert.Equal(("Crate", new Vector3(2, 0, 0)), (crate.name, crate.transform.position));
        Assert.NotNull(crate.GetComponent<Counter>());
    }

    [Fact]
    public void An_override_of_a_child_whose_name_the_template_uses_twice_is_refused()
    {
        Write("templates/cart.yaml", "name: Cart\nchildren:\n  - name: Wheel\n  - name: Wheel\n");
        var problem = Assert.Throws<ContentException>(() =>
            Build("objects:\n  - template: cart\n    children:\n      - name: Wheel\n        tag: Front\n"));
        Assert.Equal(("test.yaml", 4), (problem.File, problem.Line));
        Assert.Contains("Wheel", problem.Problem);
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
