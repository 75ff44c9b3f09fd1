using System.Reflection;
using Rampolux.Platform.Data;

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
    static readonly NamedTypes types = new(typeof(AnimationStateBehaviour), "animation-state behaviour", "Behaviour name", "behaviour type", "animation-state behaviour");

    public static void Register(Type type) => types.Register(type);

    public static void Register<T>() where T : AnimationStateBehaviour, new() => Register(typeof(T));

    /// <summary>Registers every concrete behaviour type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly) => types.RegisterAssembly(assembly);

    /// <summary>The registered type of a name; null with the reason when there is none or the name is ambiguous.</summary>
    public static Type? Find(string name, out string? problem) => types.Find(name, out problem);
}
