/*
 * Checks that operations listed under an event in scene text are called when the event is invoked.
 * The tests build a scene, take its Emitter and invoke onHit or onValue; the called Counter
 * operations append to Counter.Calls, whose order and text are then compared. The shared scene
 * Wired covers constant arguments of several types, a passed-on float value and a target that is
 * no component.
 */
namespace Rampolux.Platform.Tests.Data;

public class EventTests : DataTest
{
    /// <summary>
    /// Button comes before Door, so its targets point forward to objects listed later. The onHit
    /// list has seven entries and onValue three.
    /// </summary>
    const string Wired = """
        objects:
          - name: Button
            components:
              - type: Emitter
                onHit:
                  - target: /Door
                    component: Counter
                    operation: Hit
                  - target: /Door
                    component: Counter
                    operation: Add
                    argument: 3
                  - target: /Door
                    component: Counter
                    operation: Add
                    argument: 2.5
                  - target: /Door
                    component: Counter
                    operation: Say
                    argument: open
                  - target: /Door
                    component: Counter
                    operation: Toggle
                    argument: false
                  - target: /Door
                    component: Counter
                    operation: Pick
                    argument: Chase
                  - target: /Door/Light
                    component: SceneObject
                    operation: SetActive
                    argument: false
                onValue:
                  - target: /Door
                    component: Counter
                    operation: Receive
                  - target: /Door
                    component: Counter
                    operation: Add
                    argument: 7
                  - target: /Door
                    component: Counter
                    operation: Hit
          - name: Door
            components:
              - type: Counter
            children:
              - name: Light
        """;

    [Fact]
    public void Operations_are_called_in_wired_order_with_their_constant_arguments()
    {
        var roots = Build(Wired);
        var emitter = roots[0].GetComponent<Emitter>()!;
        // Checked before the invocation so that an entry dropped while building shows up as a
        // wrong count.
        Assert.Equal(7, emitter.onHit.WiredCount);

        emitter.onHit.Invoke();
        // Six records for seven entries: SetActive belongs to the SceneObject and leaves nothing
        // in Calls, so the next assertion looks at the Light itself. The form of the constant
        // picks the overload, int for 3 and float for 2.5, and Chase is turned into the enum value
        // of Pick.
        Assert.Equal(["Door.Hit", "Door.Add(int 3)", "Door.Add(float 2.5)", "Door.Say(open)", "Door.Toggle(False)", "Door.Pick(Chase)"], Counter.Calls);
        Assert.False(roots[1].transform.Find("Light")!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_float_event_passes_its_value_to_an_operation_without_argument_of_its_own()
    {
        var emitter = Build(Wired)[0].GetComponent<Emitter>()!;
        emitter.onValue.Invoke(0.25f);
        // Receive has no argument in the data and gets the event's 0.25. Add keeps its own 7, and
        // Hit takes no parameter, so the value is dropped for it.
        Assert.Equal(["Door.Receive(0.25)", "Door.Add(int 7)", "Door.Hit"], Counter.Calls);
    }

    [Fact]
    public void A_target_left_out_is_the_event_own_object_and_an_empty_list_wires_nothing()
    {
        var obj = Build("""
            objects:
              - name: Self
                components:
                  - type: Counter
                  - type: Emitter
                    onHit:
                      - component: Counter
                        operation: Hit
                    onValue: []
            """).Single();
        // With no target in the data, Counter is looked up on the object that carries the Emitter;
        // its hits going from 0 to 1 proves the call arrived there.
        var emitter = obj.GetComponent<Emitter>()!;
        emitter.onHit.Invoke();
        Assert.Equal((1, 0), (obj.GetComponent<Counter>()!.hits, emitter.onValue.WiredCount));
    }
}
