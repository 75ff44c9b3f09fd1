using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Animation;

/// <summary>
/// Plays an animator controller on its object: parameters, the current state of layer 0 and its
/// behaviours, animation events and tracks. It advances once a frame, after physics, by game time.
/// Switched off and on again, it starts afresh from the default state with default parameters.
/// </summary>
[Reusable]
public sealed class Animator : Component
{
    AnimatorController? controller;
    // What binding to the controller made: a reused copy keeps it rather than binding again.
    [KeptOnReuse] AnimatorController? bound;
    [KeptOnReuse] bool[] bools = [];
    [KeptOnReuse] int[] ints = [];
    [KeptOnReuse] float[] floats = [];
    [KeptOnReuse] AnimationStateBehaviour[][] behaviours = [];
    [KeptOnReuse] ClipBinding?[] clipBindings = [];
    int current = -1;
    int pending = -1;
    double stateTime;
    double previousStateTime;
    int switches; // counts state switches and resets, so a callback that changes the state stops the rest of the step
    HashSet<string>? warned;
    float speedValue = 1f;
    // Set at binding for an animator whose clips only pose drawn things: far from every camera it
    // plays its states as ever but leaves the pose for when it comes near (or is looked at).
    [KeptOnReuse] Renderer? posesOnlyDrawing;
    bool poseBehind;

    internal int Slot { get; set; } = -1;

    /// <summary>The controller this animator plays; changing it starts the new one from its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set => controller = value;
    }

    /// <summary>Playback speed of the whole animator; negative values count as 0.</summary>
    public float speed
    {
        get => speedValue;
        set => speedValue = Math.Max(0f, value);
    }

    /// <summary>A stable hash of a state name (the info's shortNameHash).</summary>
    public static int StringToHash(string text)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in text) hash = (hash ^ c) * 16777619;
            return (int)hash;
        }
    }

    public void SetTrigger(string parameter)
    {
        int i = Parameter(parameter, AnimatorParameterType.Trigger);
        if (i >= 0) bools[i] = true;
    }

    public void ResetTrigger(string parameter)
    {
        int i = Parameter(parameter, AnimatorParameterType.Trigger);
        if (i >= 0) bools[i] = false;
    }

    public void SetBool(string parameter, bool value)
    {
        int i = Parameter(parameter, AnimatorParameterType.Bool);
        if (i >= 0) bools[i] = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string parameter)
    {
        int i = Parameter(parameter, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        return i >= 0 && bools[i];
    }

    public void SetInteger(string parameter, int value)
    {
        int i = Parameter(parameter, AnimatorParameterType.Int);
        if (i >= 0) ints[i] = value;
    }

    public int GetInteger(string parameter)
    {
        int i = Parameter(parameter, AnimatorParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    public void SetFloat(string parameter, float value)
    {
        int i = Parameter(parameter, AnimatorParameterType.Float);
        if (i >= 0) floats[i] = value;
    }

    public float GetFloat(string parameter)
    {
        int i = Parameter(parameter, AnimatorParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    /// <summary>Switches to a state from its start at the animator's next update (leaving the current one as a transition would).</summary>
    public void Play(string stateName)
    {
        if (!EnsureBound()) return;
        int i = bound!.StateIndex(stateName);
        if (i >= 0) pending = i;
        else if (FirstProblemWith(stateName)) Log.Warning($"Animator of '{name}' has no state '{stateName}' in '{bound.name}'");
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        if (!EnsureBound()) return default;
        return current >= 0 ? Info() : new AnimatorStateInfo(bound!.states[pending >= 0 ? pending : bound.defaultState], 0f);
    }

    /// <summary>The clips the layer plays now: one entry, or none for a state without a clip (a new array each call).</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        if (!EnsureBound()) return [];
        var state = bound!.states[current >= 0 ? current : pending >= 0 ? pending : bound.defaultState];
        return state.clip is null ? [] : [new AnimatorClipInfo(state.clip)];
    }

    protected override void OnEnable() => AnimatorSystem.Instance.Add(this);

    bool parked;

    /// <summary>Stands still, in its pose, while its object rests far from the view.</summary>
    internal void Park()
    {
        if (Slot < 0) return;
        // One that rests before its first frame binds now, while its scene loads, not when it wakes in play.
        EnsureBound();
        CatchUpPose();
        AnimatorSystem.Instance.Remove(this);
        parked = true;
    }

    internal void Unpark()
    {
        if (!parked) return;
        parked = false;
        if (isActiveAndEnabled) AnimatorSystem.Instance.Add(this);
    }

    protected override void OnDisable()
    {
        AnimatorSystem.Instance.Remove(this);
        if (bound is null)
        {
            // Switched off before its first frame (a passer-by resting far ahead): it binds now, while
            // its scene loads, rather than when it is switched on again in play.
            if (!enabled) EnsureBound();
            return;
        }
        CatchUpPose();
        foreach (var ofState in behaviours)
            foreach (var behaviour in ofState) Run(behaviour, Stage.Disable, default);
        StartAfresh();
    }

    // A copy built ahead of play binds its controller now rather than in its first frame.
    internal override void ReadyForReuse() => EnsureBound();

    // So does one whose object is off as its scene loads (a wreck's blast, a hint shown later).
    protected internal override void ReadyWhileOff() => EnsureBound();

    internal override void Reuse(Component asBuilt)
    {
        base.Reuse(asBuilt);
        if (bound is null) return;
        // State behaviours keep state of their own, so a controller with any is bound afresh.
        foreach (var ofState in behaviours)
            if (ofState.Length > 0)
            {
                bound = null;
                return;
            }
        StartAfresh();
    }

    /// <summary>One frame: enter the first or a requested state, or play on; then at most one transition.</summary>
    internal void Advance(float deltaTime)
    {
        if (!EnsureBound()) return;
        int step = switches;
        if (current < 0 || pending >= 0)
        {
            int next = pending >= 0 ? pending : bound!.defaultState;
            pending = -1;
            SwitchTo(next);
        }
        else
        {
            PlayOn(deltaTime);
        }
        if (step != switches && current < 0) return;
        EvaluateTransitions();
    }

    void PlayOn(float deltaTime)
    {
        var state = bound!.states[current];
        int step = switches;
        previousStateTime = stateTime;
        stateTime += (double)deltaTime * speedValue * state.speed;
        var binding = BindingOf(current);
        if (binding is not null)
        {
            binding.FireEvents(previousStateTime, stateTime, state.loop);
            if (step != switches) return;
            Pose(binding, ClipTime(state));
        }
        var info = Info();
        foreach (var behaviour in behaviours[current])
        {
            Run(behaviour, Stage.Update, info);
            if (step != switches) return;
        }
    }

    void EvaluateTransitions()
    {
        if (current < 0) return;
        foreach (var transition in bound!.anyStateTransitions)
            if ((transition.destination != current || transition.canTransitionToSelf) && Holds(transition))
            {
                Take(transition);
                return;
            }
        foreach (var transition in bound.states[current].transitions)
            if (Holds(transition))
            {
                Take(transition);
                return;
            }
    }

    bool Holds(AnimatorTransition transition)
    {
        if (transition.hasExitTime && !ExitTimeReached(transition.exitTime)) return false;
        foreach (var condition in transition.conditions)
            if (!Holds(condition)) return false;
        return true;
    }

    bool ExitTimeReached(float exitTime)
    {
        var state = bound!.states[current];
        double now = stateTime / state.length;
        if (!state.loop || exitTime >= 1f) return now >= exitTime;
        // Below one play-through a looping state reaches its exit time on every loop.
        double before = previousStateTime / state.length;
        return now - Math.Floor(now) >= exitTime || Math.Floor(now - exitTime) > Math.Floor(before - exitTime);
    }

    bool Holds(AnimatorCondition condition)
    {
        int p = condition.parameter;
        bool isInt = bound!.parameters[p].type == AnimatorParameterType.Int;
        return condition.mode switch
        {
            ConditionMode.If => bools[p],
            ConditionMode.IfNot => !bools[p],
            ConditionMode.Equals => ints[p] == (int)condition.threshold,
            ConditionMode.NotEqual => ints[p] != (int)condition.threshold,
            ConditionMode.Greater => isInt ? ints[p] > condition.threshold : floats[p] > condition.threshold,
            ConditionMode.Less => isInt ? ints[p] < condition.threshold : floats[p] < condition.threshold,
            _ => false,
        };
    }

    void Take(AnimatorTransition transition)
    {
        // The transition uses up the triggers it tested.
        foreach (var condition in transition.conditions)
            if (bound!.parameters[condition.parameter].type == AnimatorParameterType.Trigger) bools[condition.parameter] = false;
        SwitchTo(transition.destination);
    }

    void SwitchTo(int next)
    {
        // The state left behind had the last word on the channels the next one does not animate.
        CatchUpPose();
        int step = ++switches;
        if (current >= 0)
        {
            var leaving = Info();
            foreach (var behaviour in behaviours[current])
            {
                Run(behaviour, Stage.Exit, leaving);
                if (step != switches) return;
            }
        }
        current = next;
        stateTime = previousStateTime = 0;
        var entered = Info();
        foreach (var behaviour in behaviours[next])
        {
            Run(behaviour, Stage.Enter, entered);
            if (step != switches) return;
        }
        var binding = BindingOf(next);
        if (binding is null) return;
        binding.FireEntryEvents();
        if (step != switches) return;
        Pose(binding, 0f);
    }

    void Pose(ClipBinding binding, float clipTime)
    {
        if (posesOnlyDrawing is { } renderer && !RenderingService.NearAView(renderer))
        {
            poseBehind = true;
            return;
        }
        poseBehind = false;
        binding.ApplyTracks(clipTime);
    }

    /// <summary>Puts the tracked children where the current state has them now, if a far pose was left behind.</summary>
    internal void CatchUpPose()
    {
        if (!poseBehind) return;
        poseBehind = false;
        if (current >= 0 && BindingOf(current) is { } binding) binding.ApplyTracks(ClipTime(bound!.states[current]));
    }

    /// <summary>Brings every pose left behind far from the cameras up to date, before the whole scene is read (a fingerprint of it).</summary>
    public static void CatchUpAllPoses() => AnimatorSystem.Instance.CatchUpPoses();

    AnimatorStateInfo Info()
    {
        var state = bound!.states[current];
        return new AnimatorStateInfo(state, (float)(stateTime / state.length));
    }

    float ClipTime(AnimatorState state)
    {
        float length = state.clip!.length;
        return state.loop ? (float)(stateTime % length) : (float)Math.Min(stateTime, length);
    }

    ClipBinding? BindingOf(int state) => clipBindings[state];

    /// <summary>Takes up a newly set controller: its parameters and a copy of every behaviour of its states.</summary>
    bool EnsureBound()
    {
        if (ReferenceEquals(controller, bound)) return bound is not null;
        if (bound is not null) CatchUpPose();
        if (bound is not null && Slot >= 0)
            foreach (var ofState in behaviours)
                foreach (var behaviour in ofState) Run(behaviour, Stage.Disable, default);
        bound = controller;
        if (bound is null)
        {
            behaviours = [];
            clipBindings = [];
            return false;
        }
        int count = bound.parameters.Length;
        bools = new bool[count];
        ints = new int[count];
        floats = new float[count];
        behaviours = new AnimationStateBehaviour[bound.states.Length][];
        for (int s = 0; s < behaviours.Length; s++)
        {
            var plans = bound.states[s].behaviours;
            behaviours[s] = new AnimationStateBehaviour[plans.Length];
            for (int b = 0; b < plans.Length; b++) behaviours[s][b] = plans[b].Create(this);
        }
        // Every state's clip is bound now, not on first entry, so that a state first entered in play allocates nothing.
        clipBindings = new ClipBinding?[bound.states.Length];
        for (int s = 0; s < clipBindings.Length; s++)
            if (bound.states[s].clip is { } clip) clipBindings[s] = new ClipBinding(clip, this);
        posesOnlyDrawing = PosesOnlyDrawnThings() ? GetComponent<Renderer>() : null;
        StartAfresh();
        return true;
    }

    // Only poses, and only of things that are drawn and nothing else: no events, no switching
    // children on and off, no sprite frames, and every tracked object and everything below it
    // carries a renderer and nothing that moves, collides or reads its place every frame (a bare
    // point such as a muzzle is read by code). Such a pose matters to nobody until it is seen.
    bool PosesOnlyDrawnThings()
    {
        foreach (var state in bound!.states)
        {
            if (state.clip is not { } clip) continue;
            if (clip.events.Length > 0 || clip.activations.Length > 0 || clip.frames.Length > 0) return false;
            foreach (var track in clip.transforms)
                if (ClipBinding.Find(sceneObject, track.path) is not { } target || !OnlyDrawn(target)) return false;
        }
        return true;
    }

    bool OnlyDrawn(Transform t)
    {
        bool drawn = false;
        foreach (var component in t.sceneObject.Components)
        {
            if (component is Renderer) drawn = true;
            else if (component != this && (component is Collider or Physics.Rigidbody2D || (component.Stages & ~LifecycleStages.Visibility) != 0)) return false;
        }
        if (!drawn) return false;
        foreach (var child in t.ChildList)
            if (!OnlyDrawn(child)) return false;
        return true;
    }

    void StartAfresh()
    {
        switches++;
        current = pending = -1;
        stateTime = previousStateTime = 0;
        var parameters = bound!.parameters;
        for (int i = 0; i < parameters.Length; i++)
        {
            bools[i] = parameters[i].defaultBool;
            ints[i] = parameters[i].defaultInt;
            floats[i] = parameters[i].defaultFloat;
        }
    }

    int Parameter(string parameter, AnimatorParameterType type, AnimatorParameterType alsoAccepted = (AnimatorParameterType)(-1))
    {
        if (!EnsureBound())
        {
            if (FirstProblemWith("")) Log.Warning($"Animator of '{name}' has no controller");
            return -1;
        }
        int i = bound!.ParameterIndex(parameter);
        if (i < 0)
        {
            if (FirstProblemWith(parameter)) Log.Warning($"Parameter '{parameter}' does not exist in '{bound.name}' (animator of '{name}')");
            return -1;
        }
        var actual = bound.parameters[i].type;
        if (actual != type && actual != alsoAccepted)
        {
            if (FirstProblemWith(parameter)) Log.Warning($"Parameter '{parameter}' of '{bound.name}' is a {actual}, not a {type} (animator of '{name}')");
            return -1;
        }
        return i;
    }

    /// <summary>Code that sets a parameter every frame would flood the log: each name's problem is told once per animator.</summary>
    bool FirstProblemWith(string key)
    {
        warned ??= [];
        return warned.Add(key);
    }

    static void CheckLayer(int layerIndex)
    {
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "Animators have one layer, 0");
    }

    enum Stage { Enter, Update, Exit, Disable }

    void Run(AnimationStateBehaviour behaviour, Stage stage, AnimatorStateInfo info)
    {
        try
        {
            switch (stage)
            {
                case Stage.Enter: behaviour.RunOnStateEnter(this, info); break;
                case Stage.Update: behaviour.RunOnStateUpdate(this, info); break;
                case Stage.Exit: behaviour.RunOnStateExit(this, info); break;
                case Stage.Disable: behaviour.RunOnDisable(); break;
            }
        }
        catch (Exception e)
        {
            Engine.Report(e, this);
        }
    }
}
