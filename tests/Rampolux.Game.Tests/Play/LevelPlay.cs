using Rampolux.Core;
using Rampolux.Desktop;
using Rampolux.Destroyable;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;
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
    /// `touchControls` is the host's --touch-controls (the headless host has no touch screen).
    /// </summary>
    protected void Open(string scene, string? scriptName = null, bool touchControls = false)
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
        });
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
        session!.Simulate();
        session.Finish();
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

    /// <summary>How far ahead of the monster's middle a building's near wall may stand for the fist to land on it.</summary>
    const float FistReach = 1.6f;
    /// <summary>A smash and its recovery take about three quarters of a second; the fist is pressed again after it.</summary>
    const int FramesPerSmash = 45;

    /// <summary>
    /// Plays as a player who fights: walks right, stops at whatever building still stands within
    /// the fist's reach and smashes it until it falls, then walks on; until the condition holds
    /// after a frame. Fails when it has not within the limit or when the monster dies on the way.
    /// </summary>
    protected void FightUntil(Func<bool> done, int maxFrames, string what)
    {
        var buildings = SceneObject.FindComponents<Building>();
        bool walking = false;
        int smashFrame = 0;
        for (int i = 0; i < maxFrames; i++)
        {
            bool inReach = StandingInReach(buildings);
            if (inReach == walking) InputSystem.QueueControl("<Keyboard>/rightArrow", inReach ? 0f : 1f);
            walking = !inReach;
            if (inReach)
            {
                if (smashFrame == 0) InputSystem.QueueControl("<Keyboard>/z", 1f);
                if (smashFrame == 3) InputSystem.QueueControl("<Keyboard>/z", 0f);
                smashFrame = (smashFrame + 1) % FramesPerSmash;
            }
            else smashFrame = 0;
            Step();
            Assert.False(Meter.IsZero(), $"{what}: the meter ran dry at x {MonsterX:0.0} (frame {frame})");
            if (done()) return;
        }
        Assert.Fail($"{what}: not within {maxFrames} frames (frame {frame}, monster at {Monster.transform.position}, meter {Meter.GetMeterPercentage():0.00})");
    }

    static bool StandingInReach(Building[] buildings)
    {
        float x = MonsterX;
        foreach (var building in buildings)
        {
            var complete = building.completeBuilding!;
            if (!complete.activeSelf) continue;
            float nearWall = complete.GetComponent<BoxCollider2D>()!.bounds.min.X;
            float farWall = complete.GetComponent<BoxCollider2D>()!.bounds.max.X;
            if (nearWall - x <= FistReach && farWall > x) return true;
        }
        return false;
    }

    protected static Health HealthOf(string building) => Find(building + "/Complete").GetComponent<Health>()!;
}
