/*
 * Runs one state at a time for a scene object: the constructor enters the initial state, Update
 * forwards to the current one, and ChangeState exits the old state before entering the new.
 */
using Rampolux.Platform;

namespace Util;

/// <summary>A state of a <see cref="StateMachine"/>; states are told apart by their class.</summary>
public abstract class State
{
    protected State() { }

    public abstract void Enter(SceneObject sceneObject, State? fromState);
    public abstract void Update(SceneObject sceneObject);
    public abstract void Exit(SceneObject sceneObject, State toState);

    /// <summary>
    /// The class name without its namespace, so two classes with the same short name count as one
    /// state.
    /// </summary>
    public string Name => GetType().Name;
}

public sealed class StateMachine
{
    State currentState;
    readonly SceneObject sceneObject;

    public StateMachine(SceneObject sceneObject, State initialState)
    {
        this.sceneObject = sceneObject;
        currentState = initialState;
        initialState.Enter(sceneObject, null);
    }

    public State CurrentState => currentState;

    public void ChangeState(State newState)
    {
        if (string.Equals(newState.Name, currentState.Name, StringComparison.Ordinal)) return;
        var old = currentState;
        old.Exit(sceneObject, newState);
        newState.Enter(sceneObject, old);
        // Assigned last: CurrentState still gives the old state while Exit and Enter run.
        currentState = newState;
    }

    public void Update() => currentState.Update(sceneObject);
}
