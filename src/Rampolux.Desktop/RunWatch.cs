using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Vulkaron;

namespace Rampolux.Desktop;

/// <summary>
/// Looks after every frame of a run for the faults a long soak hunts (--watch): an error or exception
/// in the log, an object at a non-finite position, the monster's meter outside its range, objects
/// piling up, and a game that has stopped: nothing moved and no input accepted for a minute, or left
/// paused for a minute although the pause controls were pressed. Each fault is told once per scene.
/// </summary>
public sealed class RunWatch : IDisposable
{
    public const float StuckSeconds = 60f;
    const int MaxFaults = 20;
    const int CountEveryFrames = 60;
    const float BaselineSeconds = 30f;

    readonly List<string> faults = [];
    readonly float frameTime;
    readonly InputControl pauseKey = InputSystem.keyboard["p"];
    readonly InputControl pauseButton = InputSystem.gamepads[0]["start"];
    Scene? scene;
    VulkaronMeter? meter;
    int frame, reported, sceneFrames, baselineObjects, maxObjects;
    float stillFor, pausedFor, lastX;
    long lastPerformed;
    bool pauseHeld, pausePressedWhilePaused, listened;
    readonly Action<LogEntry>? previousSink;

    public RunWatch(float frameTime)
    {
        this.frameTime = frameTime;
        var previous = previousSink = Log.Sink;
        Log.Sink = entry =>
        {
            previous?.Invoke(entry);
            if (entry.Level is LogLevel.Error or LogLevel.Exception) Fault($"{entry.Level}: {entry.Message}");
        };
    }

    public IReadOnlyList<string> Faults => faults;

    public void Dispose() => Log.Sink = previousSink;

    public object Report() => new Dictionary<string, object> { ["faults"] = faults.ToArray(), ["maxObjects"] = maxObjects };

    /// <summary>Looks at the frame just finished.</summary>
    public void AfterFrame()
    {
        frame++;
        if (!ReferenceEquals(SceneManager.activeScene, scene)) SceneChanged();
        sceneFrames++;
        CheckPositions();
        CheckMeter();
        if (sceneFrames % CountEveryFrames == 0) CheckObjectCount();
        CheckStopped();
        CheckPaused();
    }

    void SceneChanged()
    {
        scene = SceneManager.activeScene;
        meter = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>();
        sceneFrames = baselineObjects = 0;
        reported = 0;
        stillFor = 0f;
        listened = false;
    }

    void CheckPositions()
    {
        var loaded = SceneManager.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++)
        {
            var roots = loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++) CheckBelow(roots[i].transform);
        }
    }

    void CheckBelow(Transform t)
    {
        var p = t.position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) Fault($"'{t.sceneObject.name}' is at {p}", Kinds.Position);
        for (int i = 0; i < t.childCount; i++) CheckBelow(t.GetChild(i));
    }

    void CheckMeter()
    {
        if (meter is null || meter.IsDestroyed) return;
        if (!(meter.Meter >= 0f && meter.Meter <= meter.fullMeter)) Fault($"the meter holds {meter.Meter} of {meter.fullMeter}", Kinds.Meter);
    }

    void CheckObjectCount()
    {
        int count = 0;
        var loaded = SceneManager.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++) count += loaded[s].CountObjects();
        maxObjects = Math.Max(maxObjects, count);
        if (sceneFrames * frameTime <= BaselineSeconds) baselineObjects = Math.Max(baselineObjects, count);
        else if (count > 2 * baselineObjects + 200) Fault($"{count} objects, from {baselineObjects} in the scene's first {BaselineSeconds} s", Kinds.Objects);
    }

    void CheckStopped()
    {
        float x = meter is { IsDestroyed: false } ? meter.transform.position.X : lastX;
        bool moved = MathF.Abs(x - lastX) > 0.05f;
        bool heard = InputAction.performedCount != lastPerformed;
        lastPerformed = InputAction.performedCount;
        if (moved) lastX = x;
        // Scenery without anything that hears a player (a test scene) cannot stop listening.
        listened |= heard || InputSystem.enabledMapCount > 0;
        if (moved || heard || !listened) stillFor = 0f;
        else if ((stillFor += frameTime) >= StuckSeconds)
        {
            Fault($"stuck: nothing moved and no input was accepted for {StuckSeconds} s", Kinds.Stuck);
            stillFor = 0f;
        }
    }

    void CheckPaused()
    {
        bool held = pauseKey.isPressed || pauseButton.isPressed;
        bool pressed = held && !pauseHeld;
        pauseHeld = held;
        if (Time.timeScale != 0f)
        {
            pausedFor = 0f;
            pausePressedWhilePaused = false;
            return;
        }
        pausePressedWhilePaused |= pressed && pausedFor > 0f;
        if ((pausedFor += frameTime) >= StuckSeconds && pausePressedWhilePaused)
        {
            Fault($"left paused for {StuckSeconds} s though the pause controls were pressed", Kinds.Paused);
            pausedFor = 0f;
        }
    }

    [Flags]
    enum Kinds { None = 0, Position = 1, Meter = 2, Objects = 4, Stuck = 8, Paused = 16 }

    // A fault that lasts is told once per scene, not every frame.
    void Fault(string what, Kinds kind)
    {
        if ((reported & (int)kind) != 0) return;
        reported |= (int)kind;
        Fault(what);
    }

    void Fault(string what)
    {
        if (faults.Count >= MaxFaults) return;
        string line = $"frame {frame} in {SceneManager.activeScene.name}: {what}";
        faults.Add(line);
        Console.Error.WriteLine($"WATCH {line}");
    }
}
