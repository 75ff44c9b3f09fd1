using Rampolux.Core;
using Rampolux.Desktop;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Platform.UI;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Play;

/// <summary>
/// The shipped content played the way the host plays it: a headless session of the host opens a
/// scene by name with a seed and a scripted input file, one fixed 1/60 s frame at a time (the
/// script's changes for a frame are applied before that frame is simulated).
/// </summary>
public abstract class LevelPlay : IDisposable
{
    protected const int Seed = 7;

    readonly List<string> exceptions = [];
    GameSession? session;
    int frame;

    protected LevelPlay()
    {
        Engine.ExceptionObserver = (e, c) => exceptions.Add($"{c.sceneObject.name}: {e}");
    }

    public virtual void Dispose()
    {
        session?.Dispose();
        TouchControls.forced = false;
        Engine.ExceptionObserver = null;
        Engine.Reset();
    }

    protected static string ScriptPath(string name) =>
        Path.Combine(Path.GetDirectoryName(ContentPaths.Root)!, "tests", "Rampolux.Game.Tests", "Play", "scripts", name + ".input");

    /// <summary>
    /// Opens a scene of the build list and arms a script (frames count from the scene's first frame);
    /// `touchControls` is the host's --touch-controls (the headless host has no touch screen);
    /// `audioOut` is its --audio-out, complete once the session is closed.
    /// </summary>
    protected void Open(string scene, string? scriptName = null, bool touchControls = false, string? audioOut = null)
    {
        Assets.Clear();
        Layers.Reset();
        session = GameSession.Start(new HostOptions
        {
            Headless = true,
            Scene = scene,
            Seed = Seed,
            InputFile = scriptName is null ? null : ScriptPath(scriptName),
            TouchControls = touchControls,
            AudioOutFile = audioOut,
        });
        frame = 0;
    }

    /// <summary>Ends the session: its WAV file is written out.</summary>
    protected void Close()
    {
        session?.Dispose();
        session = null;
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
        session!.Simulate();
        session.Finish();
        frame++;
        Assert.True(exceptions.Count == 0, string.Join("\n", exceptions));
    }

    protected static SceneObject Monster => SceneObject.FindWithTag("Player")!;
    protected static VulkaronMeter Meter => Monster.GetComponent<VulkaronMeter>()!;
    protected static float MonsterX => Monster.transform.position.X;

    /// <summary>The source of a running effect (started with an id and not yet stopped) playing this clip.</summary>
    protected static AudioSource? Effect(string clipName)
    {
        var manager = SoundManager.Instance!;
        foreach (var source in manager.GetComponentsInChildren<AudioSource>())
            if (source.clip?.name == clipName && manager.HasSoundEffect(source.sceneObject.id)) return source;
        return null;
    }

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
