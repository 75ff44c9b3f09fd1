/*
 * Tests the 2D rotation and integration helpers of Mathe, and the state machine. The Mathe tests
 * compare results with values worked out by hand; the state machine test has two states write
 * their calls into a shared journal and compares its order.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Util;
using Util;

namespace Rampolux.Game.Tests.Util;

public class MatheTests
{
    /// <summary>
    /// Angles come out from 0 up to 360, so straight down is 270, not -90. The z part is ignored:
    /// (2, 0, 5) still gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, 180f)]
    [InlineData(0f, -1f, 0f, 270f)]
    [InlineData(2f, 0f, 5f, 0f)]
    [InlineData(1f, 1f, 0f, 45f)]
    public void Look_rotation_turns_the_right_axis_onto_the_direction(float x, float y, float z, float angle)
    {
        var rotation = Mathe.LookRotation2D(new Vector3(x, y, z));
        Assert.Equal(angle, Rotation.ToEuler(rotation).Z, 3);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Assert.Equal(Vector3.Normalize(new Vector3(x, y, 0)).X, right.X, 4);
    }

    /// <summary>
    /// The result is 180 minus the angle, wrapped into a full turn: 200 gives -20, which reads as
    /// 340.
    /// </summary>
    [Theory]
    [InlineData(30f, 150f)]
    [InlineData(0f, 180f)]
    [InlineData(200f, 340f)]
    public void Flip_vertically_mirrors_across_the_vertical_axis(float angle, float flipped)
    {
        Assert.Equal(flipped, Rotation.ToEuler(Mathe.FlipVertically2D(Rotation.AboutZ(angle))).Z, 3);
    }

    /// <summary>
    /// Steps share their end points, so n steps call the function n + 1 times. Two steps give 0.5 *
    /// (0 / 2 + 0.25 + 1 / 2) = 0.375.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 2)]
    [InlineData(2, 0.375f, 3)]
    [InlineData(100, 0.33335f, 101)]
    public void Trapezoidal_integration_of_x_squared(int steps, float expected, int calls)
    {
        int called = 0;
        float result = Mathe.Integrate(x => { called++; return x * x; }, 0, 1, steps);
        Assert.Equal(expected, result, 1e-4f);
        Assert.Equal(calls, called);
        // Swapping the bounds turns the sign around.
        Assert.Equal(-result, Mathe.Integrate(x => x * x, 1, 0, steps), 4);
    }

    [Fact]
    public void Integrating_a_constant_curve_gives_its_area()
    {
        Assert.Equal(2f, Mathe.IntegrateCurve(Curve.Constant(1), 0, 2, 100), 4);
        Assert.Equal(2f, Mathe.Integrate(_ => 1f, 0, 2, 1), 4);
    }
}

public class StateMachineTests
{
    /// <summary>
    /// Static so that both state classes can write to it, which is why the test clears it first.
    /// </summary>
    static readonly List<string> journal = [];

    sealed class Idle : State
    {
        public override void Enter(SceneObject o, State? from) => journal.Add($"Idle.Enter({from?.Name ?? "none"})");
        public override void Update(SceneObject o) => journal.Add("Idle.Update");
        public override void Exit(SceneObject o, State to) => journal.Add($"Idle.Exit({to.Name})");
    }

    sealed class Chase : State
    {
        public override void Enter(SceneObject o, State? from) => journal.Add($"Chase.Enter({from?.Name})");
        public override void Update(SceneObject o) => journal.Add("Chase.Update");
        public override void Exit(SceneObject o, State to) => journal.Add($"Chase.Exit({to.Name})");
    }

    [Fact]
    public void Changes_call_exit_then_enter_and_a_state_of_the_same_class_changes_nothing()
    {
        journal.Clear();
        Engine.Reset();
        var first = new Idle();
        var machine = new StateMachine(new SceneObject("o"), first);
        // A different object of the same class, yet neither Exit nor Enter may run: the class
        // decides, not the instance.
        machine.ChangeState(new Idle());
        machine.Update();
        machine.ChangeState(new Chase());
        machine.Update();

        Assert.Equal(["Idle.Enter(none)", "Idle.Update", "Idle.Exit(Chase)", "Chase.Enter(Idle)", "Chase.Update"], journal);
    }
}
