using System.Reflection;

namespace Rampolux.Platform.Animation;

/// <summary>
/// Logic placed on a state of an animator controller. Every animator has its own copy of each
/// behaviour, with the field values the controller data gives it. Override the stages you need.
/// </summary>
public abstract class AnimationStateBehaviour
{
    /// <summary>The animator that owns this copy.</summary>
    public Animator animator { get; internal set; } = null!;

    /// <summary>The state was entered (after the previous state's exit).</summary>
    protected virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Each animator update while the state plays, after its time advanced.</summary>
    protected virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The state is left; the info holds the normalised time it was left at.</summary>
    protected virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The animator went away (its object was switched off or destroyed, or the animator disabled) without leaving the state.</summary>
    protected virtual void OnDisable() { }

    internal void RunOnStateEnter(Animator a, AnimatorStateInfo info) => OnStateEnter(a, info, 0);
    internal void RunOnStateUpdate(Animator a, AnimatorStateInfo info) => OnStateUpdate(a, info, 0);
    internal void RunOnStateExit(Animator a, AnimatorStateInfo info) => OnStateExit(a, info, 0);
    internal void RunOnDisable() => OnDisable();
}

/// <summary>
/// The behaviour types that controller data may place on states, looked up by class name (or full
/// name when two registered classes share a name).
/// </summary>
public static class AnimationStateBehaviours
{
    static readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public static void Register(Type type)
    {
        if (!type.IsSubclassOf(typeof(AnimationStateBehaviour)) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete animation-state behaviour", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no public constructor without parameters", nameof(type));
        var fullName = type.FullName!.Replace('+', '.');
        lock (gate)
        {
            if (!byFullName.TryAdd(fullName, type)) return;
            if (!byName.TryGetValue(type.Name, out var sameName)) byName[type.Name] = sameName = [];
            sameName.Add(type);
        }
    }

    public static void Register<T>() where T : AnimationStateBehaviour, new() => Register(typeof(T));

    /// <summary>Registers every concrete behaviour type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (type.IsSubclassOf(typeof(AnimationStateBehaviour)) && !type.IsAbstract && !type.ContainsGenericParameters && type.GetConstructor(Type.EmptyTypes) is not null)
                Register(type);
    }

    /// <summary>The registered type of a name; null with the reason when there is none or the name is ambiguous.</summary>
    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (gate)
        {
            if (byFullName.TryGetValue(name, out var exact)) return exact;
            if (byName.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1) return candidates[0];
                problem = $"Behaviour name '{name}' is ambiguous: write one of {string.Join(", ", candidates.Select(c => c.FullName!.Replace('+', '.')))}";
                return null;
            }
        }
        problem = $"Unknown behaviour type '{name}' (not a registered animation-state behaviour)";
        return null;
    }
}
