using Rampolux.Platform.Animation;
using Rampolux.Platform.Tests.Core;

namespace Rampolux.Platform.Tests.Animation;

public abstract class AnimatorTest : EngineTest
{
    protected AnimatorTest()
    {
        AnimationStateBehaviours.Register<JournalBehaviour>();
        AnimationStateBehaviours.Register<CountingBehaviour>();
        AnimationStateBehaviours.Register<TriggerOnUpdate>();
    }

    /// <summary>A new object with an animator playing a controller written in the test.</summary>
    protected static Animator Animated(string controllerYaml, SceneObject? on = null)
    {
        var obj = on ?? new SceneObject("Animated");
        var animator = obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorControllers.Parse("test", controllerYaml);
        return animator;
    }

    protected static void Step(float seconds) => Engine.Step(seconds);

    protected static void Steps(int count, float seconds)
    {
        for (int i = 0; i < count; i++) Engine.Step(seconds);
    }
}

/// <summary>Writes its stages, with the state's name and normalised time, into the shared journal.</summary>
public sealed class JournalBehaviour : AnimationStateBehaviour
{
    public string label = "";

    protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Recorder.Journal.Add($"{label}.Enter {stateInfo.name} {stateInfo.normalizedTime:0.##}");

    protected override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Recorder.Journal.Add($"{label}.Update {stateInfo.normalizedTime:0.##}");

    protected override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Recorder.Journal.Add($"{label}.Exit {stateInfo.name} {stateInfo.normalizedTime:0.##}");

    protected override void OnDisable() => Recorder.Journal.Add($"{label}.Disable");
}

/// <summary>Counts its updates by a configured step into a list of its own.</summary>
public sealed class CountingBehaviour : AnimationStateBehaviour
{
    public static readonly HashSet<CountingBehaviour> Live = [];

    public int step = 1;
    public List<int> seen = [];
    public int count;

    protected override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Live.Add(this);
        count += step;
        seen.Add(count);
    }
}

/// <summary>Sets a trigger from its state's update, as a behaviour that waits for something would.</summary>
public sealed class TriggerOnUpdate : AnimationStateBehaviour
{
    public string trigger = "";

    protected override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetTrigger(trigger);

    protected override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.ResetTrigger(trigger);
}

/// <summary>The operations that animation events call.</summary>
public sealed class EventTarget : Component
{
    public readonly List<string> calls = [];

    public void Tick() => calls.Add("Tick");
    public void Hit(float amount) => calls.Add($"Hit {amount}");
    public void Count(int n) => calls.Add($"Count {n}");
    public void Say(string text) => calls.Add($"Say {text}");
}
