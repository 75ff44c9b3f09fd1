using Rampolux.Platform.Animation;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Data;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.Platform;

/// <summary>Points in the frame where engine services (input, physics, animation, cameras) run.</summary>
public enum FrameStage
{
    /// <summary>Devices are read and input-action callbacks run.</summary>
    Input,
    /// <summary>One fixed physics step, after the components' physics-step stage; the argument is the step.</summary>
    PhysicsStep,
    /// <summary>Animators advance by the frame's game-time step.</summary>
    Animation,
    /// <summary>After the after-update stage: visibility from the cameras.</summary>
    Visibility,
    /// <summary>After destroyed objects went, at the very end of the frame.</summary>
    EndOfFrame,
}

/// <summary>An engine service that runs at some frame stages and forgets its state on reset.</summary>
public interface IEngineSystem
{
    void Run(FrameStage stage, float deltaTime);
    void Reset();
}

/// <summary>A service and the stages it runs at (none: it only forgets its state on reset).</summary>
public readonly record struct EngineService(IEngineSystem System, params FrameStage[] Stages);

/// <summary>
/// The main loop. One frame: input; first-frame stages of new components; frame stages; fixed
/// physics steps; animators; timed routines; after-update stages; visibility; then the frame is
/// drawn, and objects destroyed during the frame (and scene loads) take effect at its end.
/// </summary>
public static class Engine
{
    static readonly ComponentList updaters = new();
    static readonly ComponentList fixedUpdaters = new();
    static readonly ComponentList lateUpdaters = new();
    static readonly List<Component> startQueue = [];
    static readonly List<Component> deferredAwakenings = [];
    // Room for a collapse's debris, so that a busy frame's destructions allocate nothing.
    static readonly List<SceneObject> destroyQueue = new(256);
    static readonly List<(IEngineSystem system, FrameStage stage)> systems = [];
    static readonly List<IEngineSystem> services = [];
    static int batchDepth;
    static int registrations;
    static float physicsAccumulator;

    // Made with the engine: a lambda's own cached delegate is made at its first call, and the first
    // thing destroyed or switched off in a level is destroyed in play.
    static readonly Action<Component> awakeStage = static c => c.RunAwake();
    static readonly Action<Component> enableStage = static c => c.RunOnEnable();
    static readonly Action<Component> disableStage = static c => c.RunOnDisable();
    static readonly Action<Component> destroyStage = static c => c.RunOnDestroy();
    static readonly Action<Component> startStage = static c => c.RunStart();

    /// <summary>Called for each component exception besides the log (tests may want to fail on them).</summary>
    public static Action<Exception, Component>? ExceptionObserver { get; set; }

    public static void AddSystem(IEngineSystem system, params FrameStage[] stages)
    {
        if (!services.Contains(system)) services.Add(system);
        foreach (var stage in stages)
            if (!systems.Contains((system, stage))) systems.Add((system, stage));
    }

    /// <summary>The services that run at a stage, in the order they run.</summary>
    internal static IEnumerable<IEngineSystem> SystemsAt(FrameStage stage)
    {
        foreach (var (system, at) in systems)
            if (at == stage) yield return system;
    }

    /// <summary>
    /// Starts the engine afresh, the one way hosts, benchmarks and tests start it, so that every run
    /// steps the services in the same order. Each service takes its place in its stages, whatever
    /// was touched first: at input the devices, then the pointers' routing to the interface; the
    /// physics world at each physics step; at animation the animators, then the particles (which
    /// the animators switch on and off); at visibility the cameras and what they see; at the end of
    /// the frame the mixer's finished loads, then what rests far from the view. The game's own services follow in the stages they name.
    /// Every asset kind of content/ is offered, and then everything is forgotten (<see cref="Reset"/>).
    /// </summary>
    public static void Start(params EngineService[] gameServices)
    {
        systems.Clear();
        services.Clear();
        AddSystem(InputSystem.Service, FrameStage.Input);
        AddSystem(UiEvents.Service, FrameStage.Input);
        AddSystem(PhysicsWorld.Instance, FrameStage.PhysicsStep);
        AddSystem(AnimatorSystem.Instance, FrameStage.Animation);
        AddSystem(RenderingService.Service, FrameStage.Animation, FrameStage.Visibility);
        AddSystem(AudioSystem.Service, FrameStage.EndOfFrame);
        AddSystem(Dormancy.Service, FrameStage.EndOfFrame);
        foreach (var service in gameServices) AddSystem(service.System, service.Stages);
        ContentLoaders.Install();
        UiEvents.Install();
        Reset();
    }

    /// <summary>
    /// Forgets every object, routine, clock reading and loaded asset, and puts every setting of the
    /// engine back to its start: the screen at the reference view, no touch controls, background
    /// audio loading on, the random generator seeded with 0, the default layers, object and collider
    /// identities from the start, sprites rasterised for the reference view. Services stay registered
    /// but reset; the log's sink, the exception observer and the content folder stay as set.
    /// </summary>
    public static void Reset()
    {
        batchDepth = 0;
        registrations = 0;
        deferredAwakenings.Clear();
        SceneManager.Reset();
        TagIndex.Clear();
        updaters.Clear();
        fixedUpdaters.Clear();
        lateUpdaters.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        Routines.Reset();
        Time.Reset();
        physicsAccumulator = 0f;
        foreach (var service in services.ToArray()) service.Reset();
        Screen.width = Screen.ReferenceWidth;
        Screen.height = Screen.ReferenceHeight;
        TouchControls.forced = false;
        TouchControls.touchscreenPresent = false;
        AudioSystem.backgroundLoading = true;
        Rng.Seed(0);
        Assets.Clear();
        Layers.Reset();
        SceneObject.ResetIdentities();
        ColliderBinding.ResetIdentities();
        Renderer.ResetCreationOrder();
        SpriteLoader.ResetResolution();
        InputSystem.recorder = null;
        Log.Clear();
    }

    /// <summary>
    /// Readies the calling thread to run the frames of a game loaded on another one: the room that
    /// the engine and the physics library keep per thread, and make on a thread's first use, is made
    /// now instead of in play (a window loads while its device is made, then plays on its own thread).
    /// </summary>
    public static void ReadyThisThread()
    {
        SceneObject.ReadyThisThread();
        PhysicsWorld.Instance.ReadyThisThread();
    }

    /// <summary>One whole frame with the given real time step.</summary>
    public static void Step(float unscaledDeltaTime)
    {
        Simulate(unscaledDeltaTime);
        EndFrame();
    }

    /// <summary>Everything of a frame before it is drawn.</summary>
    public static void Simulate(float unscaledDeltaTime)
    {
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDeltaTime;
        Time.unscaledTime += unscaledDeltaTime;
        float frameStep = unscaledDeltaTime * Time.timeScale;
        Time.deltaTime = frameStep;
        Time.timeAsDouble += frameStep;

        RunSystems(FrameStage.Input, frameStep);
        RunStarts();
        updaters.ForEachStarted(static c => c.RunUpdate());

        physicsAccumulator += frameStep;
        // A little slack so that 0.02 s frames do not drift into skipped steps through rounding.
        while (physicsAccumulator >= Time.fixedDeltaTime - 1e-5f)
        {
            physicsAccumulator -= Time.fixedDeltaTime;
            Time.fixedTime += Time.fixedDeltaTime;
            Time.deltaTime = Time.fixedDeltaTime;
            fixedUpdaters.ForEachStarted(static c => c.RunFixedUpdate());
            RunSystems(FrameStage.PhysicsStep, Time.fixedDeltaTime);
        }
        Time.deltaTime = frameStep;

        RunSystems(FrameStage.Animation, frameStep);
        Routines.ResumeDue();
        lateUpdaters.ForEachStarted(static c => c.RunLateUpdate());
        RunSystems(FrameStage.Visibility, frameStep);
    }

    /// <summary>The end of a frame: destroyed objects go, a pending scene load happens.</summary>
    public static void EndFrame()
    {
        DestroyDue();
        SceneManager.PerformPendingLoad();
        updaters.Compact();
        fixedUpdaters.Compact();
        lateUpdaters.Compact();
        RunSystems(FrameStage.EndOfFrame, Time.deltaTime);
    }

    /// <summary>Creation stages of everything created inside the batch wait until the whole batch exists.</summary>
    public static BatchScope Batch() { batchDepth++; return new BatchScope(); }

    public readonly struct BatchScope : IDisposable
    {
        public void Dispose()
        {
            if (--batchDepth > 0) return;
            SortByExecutionOrder(deferredAwakenings);
            for (int i = 0; i < deferredAwakenings.Count; i++)
            {
                var c = deferredAwakenings[i];
                if (!c.Awoken && !c.IsDestroyed && c.sceneObject.activeInHierarchy) AwakenNow(c);
            }
            deferredAwakenings.Clear();
        }
    }

    static void SortByExecutionOrder(List<Component> components)
    {
        bool anyOrdered = false;
        foreach (var c in components) anyOrdered |= c.ExecutionOrder != 0;
        if (!anyOrdered) return;
        var ordered = components.Select((c, i) => (c, i)).OrderBy(p => p.c.ExecutionOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        components.Clear();
        components.AddRange(ordered);
    }

    internal static void Register(Component c)
    {
        c.RegistrationOrder = ++registrations;
        if ((c.Stages & LifecycleStages.Update) != 0) updaters.Add(c);
        if ((c.Stages & LifecycleStages.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((c.Stages & LifecycleStages.LateUpdate) != 0) lateUpdaters.Add(c);
    }

    internal static void Unregister(Component c)
    {
        updaters.Remove(c);
        fixedUpdaters.Remove(c);
        lateUpdaters.Remove(c);
    }

    /// <summary>Takes a component out of the stage lists while its object rests far from the view.</summary>
    internal static void Park(Component c)
    {
        if (c.Parked) return;
        c.Parked = updaters.Park(c) | fixedUpdaters.Park(c) | lateUpdaters.Park(c);
    }

    /// <summary>Puts a parked component back; it takes its place again at <see cref="TakeBackParked"/>.</summary>
    internal static void Unpark(Component c)
    {
        if (!c.Parked) return;
        c.Parked = false;
        if ((c.Stages & LifecycleStages.Update) != 0) updaters.Return(c);
        if ((c.Stages & LifecycleStages.FixedUpdate) != 0) fixedUpdaters.Return(c);
        if ((c.Stages & LifecycleStages.LateUpdate) != 0) lateUpdaters.Return(c);
    }

    /// <summary>Components back from resting rejoin their stages where they were in the registration order.</summary>
    internal static void TakeBackParked()
    {
        updaters.TakeBack();
        fixedUpdaters.TakeBack();
        lateUpdaters.TakeBack();
    }

    internal static void Awaken(Component c)
    {
        Dormancy.Service.Disturb(c.sceneObject);
        if (batchDepth > 0) deferredAwakenings.Add(c);
        else AwakenNow(c);
    }

    static void AwakenNow(Component c)
    {
        c.Awoken = true;
        Guard(c, awakeStage);
        if (c.enabled && !c.IsDestroyed && c.sceneObject.activeInHierarchy) CallEnable(c);
    }

    internal static void CallEnable(Component c)
    {
        if (c.EnabledCalled) return;
        Dormancy.Service.Disturb(c.sceneObject);
        c.EnabledCalled = true;
        Guard(c, enableStage);
        if (!c.Started && !c.QueuedForStart)
        {
            c.QueuedForStart = true;
            startQueue.Add(c);
        }
    }

    internal static void CallDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        Dormancy.Service.Disturb(c.sceneObject);
        c.EnabledCalled = false;
        Guard(c, disableStage);
    }

    internal static void CallDestroy(Component c)
    {
        Dormancy.Service.Disturb(c.sceneObject);
        c.IsDestroyed = true;
        Unregister(c);
        Guard(c, destroyStage);
    }

    internal static void QueueDestroy(SceneObject obj) => destroyQueue.Add(obj);

    /// <summary>Runs a stage of one component; an exception is reported and the frame goes on.</summary>
    internal static void Guard(Component c, Action<Component> stage)
    {
        try
        {
            stage(c);
        }
        catch (Exception e)
        {
            Report(e, c);
        }
    }

    /// <summary>An exception thrown by a component's code: logged with its object's name and passed to the observer.</summary>
    internal static void Report(Exception e, Component c)
    {
        Log.Exception(e, c.sceneObject.name);
        ExceptionObserver?.Invoke(e, c);
    }

    static void RunStarts()
    {
        // Components enabled during this stage start in it too, before their first frame stage.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.QueuedForStart = false;
            if (c.Started || !c.isActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, startStage);
        }
        startQueue.Clear();
    }

    static void RunSystems(FrameStage stage, float deltaTime)
    {
        for (int i = 0; i < systems.Count; i++)
            if (systems[i].stage == stage) systems[i].system.Run(stage, deltaTime);
    }

    static void DestroyDue()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            // Gone already, or a reused copy whose earlier destruction came with its scene's end.
            if (obj.IsDestroyed || double.IsPositiveInfinity(obj.DestroyAt)) { destroyQueue.RemoveAt(i--); continue; }
            if (obj.DestroyAt > Time.timeAsDouble) continue;
            destroyQueue.RemoveAt(i--);
            obj.DestroyNow();
        }
    }

    /// <summary>A stage's components in registration order; removal leaves a hole that the frame's end closes.</summary>
    sealed class ComponentList
    {
        List<Component?> items = [];
        List<Component?> merged = [];
        readonly List<Component> returning = [];
        readonly Dictionary<Component, int> index = new(ReferenceEqualityComparer.Instance);
        static readonly Comparison<Component> registrationOrder = (x, y) => x.RegistrationOrder.CompareTo(y.RegistrationOrder);
        // Made with the list: a lambda's own delegate would be made at the first removal, in play.
        static readonly Predicate<Component?> isGone = static c => c is null;
        bool holes;

        public void Add(Component c)
        {
            index[c] = items.Count;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            if (!index.Remove(c, out int at)) return;
            items[at] = null;
            holes = true;
        }

        public void Clear() { items.Clear(); index.Clear(); returning.Clear(); parked = 0; holes = false; }

        /// <summary>Takes a component out, as a removal does; whether it was in.</summary>
        public bool Park(Component c)
        {
            if (!index.ContainsKey(c)) return false;
            Remove(c);
            // Room to take them all back, made as they first rest (while a scene loads) rather than in play.
            returning.EnsureCapacity(++parked);
            merged.EnsureCapacity(items.Capacity);
            return true;
        }

        public void Return(Component c) => returning.Add(c);

        int parked;

        /// <summary>Merges the returned components back in registration order, the order the list keeps.</summary>
        public void TakeBack()
        {
            if (returning.Count == 0) return;
            Compact();
            returning.Sort(registrationOrder);
            merged.Clear();
            int i = 0;
            for (int j = 0; j < returning.Count; j++)
            {
                var back = returning[j];
                if (back.IsDestroyed || back.Parked || index.ContainsKey(back) || (merged.Count > 0 && merged[^1] == back)) continue;
                while (i < items.Count && items[i]!.RegistrationOrder < back.RegistrationOrder) merged.Add(items[i++]);
                merged.Add(back);
            }
            while (i < items.Count) merged.Add(items[i++]);
            parked = Math.Max(0, parked - returning.Count);
            returning.Clear();
            (items, merged) = (merged, items);
            merged.Clear();
            index.Clear();
            for (int k = 0; k < items.Count; k++) index[items[k]!] = k;
        }

        public void ForEachStarted(Action<Component> stage)
        {
            int count = items.Count; // components added during the stage wait for the next frame
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c is null || !c.Started || !c.enabled || !c.sceneObject.activeInHierarchy) continue;
                Guard(c, stage);
            }
        }

        public void Compact()
        {
            if (!holes) return;
            items.RemoveAll(isGone);
            for (int i = 0; i < items.Count; i++) index[items[i]!] = i;
            holes = false;
        }
    }
}
