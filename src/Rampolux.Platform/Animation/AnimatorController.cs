using Rampolux.Platform.Data;

namespace Rampolux.Platform.Animation;

public enum AnimatorParameterType { Trigger, Bool, Int, Float }

/// <summary>A named parameter of a controller with the value every animator starts from.</summary>
public sealed class AnimatorParameter(string name, AnimatorParameterType type, bool defaultBool = false, int defaultInt = 0, float defaultFloat = 0f)
{
    public string name { get; } = name;
    public AnimatorParameterType type { get; } = type;
    public bool defaultBool { get; } = defaultBool;
    public int defaultInt { get; } = defaultInt;
    public float defaultFloat { get; } = defaultFloat;
}

public enum ConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }

/// <summary>One test on a parameter; a transition fires when all of its conditions hold.</summary>
public readonly record struct AnimatorCondition(int parameter, ConditionMode mode, float threshold);

/// <summary>
/// A switch to another state: when its conditions hold and, with an exit time, once the state has
/// played that far (normalised: 1 is one play-through). Switches are instant.
/// </summary>
public sealed class AnimatorTransition(int destination, AnimatorCondition[] conditions, float? exitTime, bool canTransitionToSelf = false)
{
    public int destination { get; } = destination;
    public AnimatorCondition[] conditions { get; } = conditions;
    public bool hasExitTime { get; } = exitTime.HasValue;
    public float exitTime { get; } = exitTime ?? 0f;

    /// <summary>Any-state transitions only: whether it may restart the state that is already playing.</summary>
    public bool canTransitionToSelf { get; } = canTransitionToSelf;
}

/// <summary>A behaviour type with the field values it is configured with on a state; every animator makes its own copy.</summary>
public sealed class BehaviourPlan
{
    readonly (ConfiguredMember member, ValuePlan value)[] fields;

    internal BehaviourPlan(Type type, (ConfiguredMember member, ValuePlan value)[] fields)
    {
        this.type = type;
        this.fields = fields;
    }

    public Type type { get; }

    internal AnimationStateBehaviour Create(Animator owner)
    {
        var behaviour = (AnimationStateBehaviour)Activator.CreateInstance(type)!;
        // Each copy gets values of its own (fresh lists and records).
        var build = new BuildContext();
        foreach (var (member, value) in fields) member.Set(behaviour, value.Make(build));
        behaviour.animator = owner;
        return behaviour;
    }
}

public sealed class AnimatorState(string name, AnimationClip? clip, float speed, bool loop, BehaviourPlan[] behaviours)
{
    public string name { get; } = name;
    public int nameHash { get; } = Animator.StringToHash(name);
    public AnimationClip? clip { get; } = clip;
    public float speed { get; } = speed;
    public bool loop { get; } = loop;
    public BehaviourPlan[] behaviours { get; } = behaviours;
    public AnimatorTransition[] transitions { get; internal set; } = [];

    /// <summary>Seconds of one play-through: the clip's length, or one second for a state without a clip.</summary>
    public float length => clip is { length: > 0f } c ? c.length : 1f;
}

/// <summary>A state machine shared by every animator that plays it: parameters, states, transitions.</summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name, AnimatorParameter[] parameters, AnimatorState[] states, int defaultState, AnimatorTransition[] anyStateTransitions)
    {
        if (states.Length == 0) throw new ArgumentException("A controller needs at least one state", nameof(states));
        this.name = name;
        this.parameters = parameters;
        this.states = states;
        this.defaultState = defaultState;
        this.anyStateTransitions = anyStateTransitions;
        for (int i = 0; i < parameters.Length; i++) parameterIndex.Add(parameters[i].name, i);
        for (int i = 0; i < states.Length; i++) stateIndex.Add(states[i].name, i);
    }

    public string name { get; }
    public AnimatorParameter[] parameters { get; }
    public AnimatorState[] states { get; }
    public int defaultState { get; }
    public AnimatorTransition[] anyStateTransitions { get; }

    public int ParameterIndex(string parameterName) => parameterIndex.TryGetValue(parameterName, out int i) ? i : -1;

    public int StateIndex(string stateName) => stateIndex.TryGetValue(stateName, out int i) ? i : -1;

    public override string ToString() => $"AnimatorController '{name}'";
}
