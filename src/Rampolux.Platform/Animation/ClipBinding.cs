using System.Reflection;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Animation;

/// <summary>
/// A clip bound to one animator's object: the operations its events call, the children its tracks
/// move, the renderer its frames go to. Made once, the first time the animator plays the clip.
/// </summary>
sealed class ClipBinding
{
    readonly record struct EventCall(Component receiver, Action call);

    readonly Animator animator;
    readonly EventCall[][] eventCalls;
    readonly SceneObject?[] activationTargets;
    readonly Transform?[] transformTargets;
    readonly SpriteRenderer? spriteRenderer;

    public ClipBinding(AnimationClip clip, Animator animator)
    {
        this.clip = clip;
        this.animator = animator;
        var owner = animator.sceneObject;
        eventCalls = new EventCall[clip.events.Length][];
        for (int i = 0; i < eventCalls.Length; i++) eventCalls[i] = Receivers(clip, clip.events[i], owner);
        activationTargets = new SceneObject?[clip.activations.Length];
        for (int i = 0; i < activationTargets.Length; i++)
            activationTargets[i] = Child(owner, clip.activations[i].path, clip)?.sceneObject;
        transformTargets = new Transform?[clip.transforms.Length];
        for (int i = 0; i < transformTargets.Length; i++) transformTargets[i] = Child(owner, clip.transforms[i].path, clip);
        if (clip.frames.Length > 0)
        {
            spriteRenderer = owner.GetComponent<SpriteRenderer>();
            if (spriteRenderer is null) Log.Warning($"Clip '{clip.name}' has sprite frames but '{owner.name}' has no sprite renderer");
        }
    }

    public AnimationClip clip { get; }

    /// <summary>Calls the events at time 0 of a state just entered.</summary>
    public void FireEntryEvents() => FireWindow(0, 0, includeFrom: true);

    /// <summary>Calls every event whose time was crossed from one state time to the next, once per loop in a looping state.</summary>
    public void FireEvents(double from, double to, bool loop)
    {
        if (clip.events.Length == 0 || to <= from) return;
        if (!loop)
        {
            FireWindow(from, to, includeFrom: false);
            return;
        }
        double length = clip.length;
        long first = (long)Math.Floor(from / length), last = (long)Math.Floor(to / length);
        for (long k = first; k <= last; k++) FireWindow(from - k * length, to - k * length, includeFrom: false);
    }

    /// <summary>Events in (from, to] of clip time, or [from, to] when asked.</summary>
    void FireWindow(double from, double to, bool includeFrom)
    {
        var events = clip.events;
        for (int i = 0; i < events.Length; i++)
        {
            double t = events[i].time;
            if (t > to) break;
            if (t < from || (t == from && !includeFrom)) continue;
            var calls = eventCalls[i];
            for (int c = 0; c < calls.Length; c++)
            {
                // An operation that switches the animator off ends its clip's events too.
                if (!animator.isActiveAndEnabled) return;
                try
                {
                    calls[c].call();
                }
                catch (Exception e)
                {
                    Engine.Report(e, calls[c].receiver);
                }
            }
        }
    }

    /// <summary>Sets the tracked children and the shown sprite to their values at a clip time.</summary>
    public void ApplyTracks(float clipTime)
    {
        for (int i = 0; i < activationTargets.Length; i++)
            activationTargets[i]?.SetActive(clip.activations[i].ValueAt(clipTime));
        for (int i = 0; i < transformTargets.Length; i++)
            if (transformTargets[i] is { } target) clip.transforms[i].Apply(target, clipTime);
        if (spriteRenderer is not null && !spriteRenderer.IsDestroyed)
            spriteRenderer.sprite = clip.frames[clip.FrameAt(clipTime)].sprite;
    }

    static Transform? Child(SceneObject owner, string path, AnimationClip clip)
    {
        var at = Find(owner, path);
        if (at is null) Log.Warning($"Clip '{clip.name}' animates '{path}', which '{owner.name}' does not have");
        return at;
    }

    /// <summary>The object at a track's path below the animator's object ('' is the object itself).</summary>
    internal static Transform? Find(SceneObject owner, string path)
    {
        var at = owner.transform;
        if (path.Length == 0) return at;
        foreach (var part in path.Split('/'))
        {
            at = at.Find(part);
            if (at is null) return null;
        }
        return at;
    }

    /// <summary>The event's operation bound on every component of the object that has it, with the event's argument.</summary>
    static EventCall[] Receivers(AnimationClip clip, AnimationEvent e, SceneObject owner)
    {
        var calls = new List<EventCall>();
        foreach (var component in owner.Components)
        {
            if (component.IsDestroyed) continue;
            var call = Bind(component, e);
            if (call is not null) calls.Add(new EventCall(component, call));
        }
        if (calls.Count == 0)
            Log.Warning($"Animation event '{e.functionName}' of clip '{clip.name}' has no receiver on '{owner.name}'");
        return [.. calls];
    }

    // Effects with animators are copied many times a minute: each type's operations are looked up once.
    static readonly Dictionary<(Type type, string name, Type? argument), (MethodInfo? withArgument, MethodInfo? plain)> operations = [];

    static (MethodInfo? withArgument, MethodInfo? plain) Operations(Type type, string name, Type? argument)
    {
        if (operations.TryGetValue((type, name, argument), out var found)) return found;
        MethodInfo? withArgument = null, plain = null;
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != name || method.ReturnType != typeof(void) || method.ContainsGenericParameters) continue;
            var parameters = method.GetParameters();
            if (parameters.Length == 0) plain = method;
            else if (parameters.Length == 1 && parameters[0].ParameterType == argument) withArgument = method;
        }
        return operations[(type, name, argument)] = (withArgument, plain);
    }

    static Action? Bind(Component component, AnimationEvent e)
    {
        Type? wanted = e.argument switch
        {
            AnimationEventArgument.Float => typeof(float),
            AnimationEventArgument.Int => typeof(int),
            AnimationEventArgument.String => typeof(string),
            _ => null,
        };
        var (withArgument, plain) = Operations(component.GetType(), e.functionName, wanted);
        if (withArgument is not null)
        {
            switch (e.argument)
            {
                case AnimationEventArgument.Float:
                    var withFloat = withArgument.CreateDelegate<Action<float>>(component);
                    float f = e.floatParameter;
                    return () => withFloat(f);
                case AnimationEventArgument.Int:
                    var withInt = withArgument.CreateDelegate<Action<int>>(component);
                    int n = e.intParameter;
                    return () => withInt(n);
                default:
                    var withText = withArgument.CreateDelegate<Action<string>>(component);
                    string s = e.stringParameter ?? "";
                    return () => withText(s);
            }
        }
        return plain?.CreateDelegate<Action>(component);
    }
}
