using System.Collections;

namespace Rampolux.Platform;

/// <summary>
/// Game logic attached to a scene object. Override the lifecycle stages you need; the engine only
/// calls the stages a component type overrides.
/// </summary>
public abstract class Component
{
    bool enabledValue = true;

    public SceneObject sceneObject { get; private set; } = null!;
    public Transform transform => sceneObject.transform;
    public string name => sceneObject.name;
    public string tag => sceneObject.tag;

    internal LifecycleStages Stages { get; private set; }
    internal int ExecutionOrder { get; private set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool QueuedForStart { get; set; }
    /// <summary>Place in the order components were registered, which is the order their frame stages run in.</summary>
    internal int RegistrationOrder { get; set; }
    /// <summary>Out of the stage lists while its object rests far from the view.</summary>
    internal bool Parked { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component gets no frame stages; its routines keep running.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (!Awoken || IsDestroyed || !sceneObject.activeInHierarchy) return;
            Dormancy.Service.Disturb(sceneObject);
            if (value) Engine.CallEnable(this);
            else Engine.CallDisable(this);
        }
    }

    public bool isActiveAndEnabled => enabledValue && !IsDestroyed && sceneObject.activeInHierarchy;

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        Stages = LifecycleStagesOf.Type(GetType());
        ExecutionOrder = LifecycleStagesOf.ExecutionOrder(GetType());
    }

    // Lifecycle stages, in the order the engine calls them. Override with `protected override`.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnBecameVisible() { }
    protected virtual void OnBecameInvisible() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // How the engine and its services reach the stages.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunOnBecameVisible() => OnBecameVisible();
    internal void RunOnBecameInvisible() => OnBecameInvisible();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Starts a timed routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator steps) => Routines.Start(this, steps);

    /// <summary>
    /// Starts a timed routine in the handle of one of this component's routines that has finished,
    /// for a routine started again and again (a new handle when it has not finished).
    /// </summary>
    public Routine RestartRoutine(IEnumerator steps, Routine? finished) => Routines.Restart(this, steps, finished);

    /// <summary>A handle that has finished, made while the component is built, for <see cref="RestartRoutine"/> to start in later without allocating.</summary>
    public Routine FinishedRoutine() => Routines.Finished(this);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Routines.Stop(routine);
    }

    public void StopAllRoutines() => Routines.StopAllOf(this);

    /// <summary>This component's state as built, kept by a reusable copy to put back when it is used again.</summary>
    internal virtual Component StateAsBuilt() => (Component)MemberwiseClone();

    /// <summary>Puts back the state as built (the destroy stage has run); the creation stages run afresh after it.</summary>
    internal virtual void Reuse(Component asBuilt) => ComponentFieldCopier.Copy(asBuilt, this);

    /// <summary>A copy built ahead of play readies what its first use would allocate.</summary>
    internal virtual void ReadyForReuse() { }

    /// <summary>
    /// Its object is off as its scene loads: readies what switching it on in play would allocate
    /// (without changing what play does: a query, a binding, a buffer).
    /// </summary>
    protected internal virtual void ReadyWhileOff() { }

    public override string ToString() => $"{GetType().Name} on '{(sceneObject is null ? "?" : sceneObject.name)}'";
}
