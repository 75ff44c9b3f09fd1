using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Data;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Play;

/// <summary>
/// The shipped content loaded as the host loads it (game components, input, rendering, the build
/// list), a scene opened by name and a scripted input file played into it, one fixed 1/60 s frame
/// at a time: the script's changes for a frame are queued before that frame is simulated.
/// </summary>
public abstract class LevelPlay : IDisposable
{
    protected const float FrameTime = 1f / 60f;
    protected const int Seed = 7;

    InputScript? script;
    int frame;

    protected LevelPlay()
    {
        Engine.Reset();
        Assets.Clear();
        Layers.Reset();
        Time.timeScale = 1f;
        GameComponents.Register();
        InputSystem.Install();
        UiEvents.Install();
        RenderingService.Install();
        Screen.width = 960;
        Screen.height = 540;
        SceneData.LoadBuildList();
        Rng.Seed(Seed);
        Engine.ExceptionObserver = (e, c) => exceptions.Add($"{c.sceneObject.name}: {e}");
    }

    readonly List<string> exceptions = [];

    public virtual void Dispose()
    {
        Engine.ExceptionObserver = null;
        Engine.Reset();
    }

    protected static string ScriptPath(string name) =>
        Path.Combine(Path.GetDirectoryName(ContentPaths.Root)!, "tests", "Rampolux.Game.Tests", "Play", "scripts", name + ".input");

    /// <summary>Opens a scene of the build list and arms a script (frames count from the scene's first frame).</summary>
    protected void Open(string scene, string? scriptName = null)
    {
        int index = SceneManager.IndexOf(scene);
        Assert.True(index >= 0, $"no scene '{scene}' in the build list");
        SceneManager.LoadNow(index);
        script = scriptName is null ? null : InputScript.Read(ScriptPath(scriptName));
        frame = 0;
    }

    /// <summary>Frames played since the scene opened.</summary>
    protected int FrameIndex => frame;

    protected void Play(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Plays until the condition holds after a frame; fails when it has not within the limit.</summary>
    protected void PlayUntil(Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (done()) return;
        }
        Assert.Fail($"{what}: not within {maxFrames} frames (frame {frame}, monster at {Monster.transform.position}, meter {Meter.GetMeterPercentage():0.00})");
    }

    /// <summary>The meter's points before the last frame played (the monster of that frame).</summary>
    protected float MeterBeforeLastFrame { get; private set; }

    void Step()
    {
        MeterBeforeLastFrame = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>() is { } meter ? meter.GetMeterPercentage() * meter.fullMeter : 0f;
        script?.ApplyFrame(frame);
        Engine.Step(FrameTime);
        frame++;
        Assert.True(exceptions.Count == 0, string.Join("\n", exceptions));
    }

    protected static SceneObject Monster => SceneObject.FindWithTag("Player")!;
    protected static VulkaronMeter Meter => Monster.GetComponent<VulkaronMeter>()!;
    protected static float MonsterX => Monster.transform.position.X;

    protected static SceneObject Find(string path)
    {
        var parts = path.Split('/');
        SceneObject? at = null;
        foreach (var root in SceneManager.activeScene.Roots)
            if (root.name == parts[0]) at = root;
        Assert.True(at is not null, $"no root '{parts[0]}'");
        for (int i = 1; i < parts.Length; i++)
        {
            at = at!.transform.Find(parts[i])?.sceneObject;
            Assert.True(at is not null, $"no '{path}'");
        }
        return at!;
    }

    protected static Health HealthOf(string building) => Find(building + "/Complete").GetComponent<Health>()!;
}
