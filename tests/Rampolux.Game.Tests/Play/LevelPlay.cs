using System.Numerics;
using Rampolux.Core;
using Rampolux.Desktop;
using Rampolux.Desktop.Autopilot;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;
using Rampolux.Platform.UI;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Play;

/// <summary>
/// The shipped content played the way the host plays it, one fixed 1/60 s frame at a time, by goals
/// as a player would set them ("walk until x ≥ 40", "smash the building ahead until it falls"): the
/// steps hold the buttons of a pad of their own, click and touch the interface where it is drawn,
/// and stop when their goal is met, so a level can change without the tests changing.
/// </summary>
public abstract class LevelPlay : IDisposable
{
    protected const int Seed = 7;
    const float FrameTime = HostOptions.DefaultFrameTime;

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

    /// <summary>The player's pad: walking, aiming, the jump, the attacks, pause.</summary>
    protected VirtualPad Pad { get; private set; } = null!;

    /// <summary>
    /// Opens a scene of the build list; `touchControls` is the host's --touch-controls (the headless
    /// host has no touch screen), `autopilot` its --autopilot, `audioOut` its --audio-out (complete
    /// once the session is closed).
    /// </summary>
    protected void Open(string scene, bool touchControls = false, bool autopilot = false, int seed = Seed, string? audioOut = null)
    {
        Assets.Clear();
        Layers.Reset();
        session = GameSession.Start(new HostOptions
        {
            Headless = true,
            Scene = scene,
            Seed = seed,
            TouchControls = touchControls,
            Autopilot = autopilot,
            AudioOutFile = audioOut,
        });
        Pad = new VirtualPad("Player Pad");
        frame = 0;
    }

    /// <summary>The game playing itself, when the scene was opened with it.</summary>
    protected Desktop.Autopilot.Autopilot? Autopilot => session?.Autopilot;

    /// <summary>Ends the session: its WAV file is written out.</summary>
    protected void Close()
    {
        session?.Dispose();
        session = null;
    }

    /// <summary>Frames played since the scene opened.</summary>
    protected int FrameIndex => frame;

    /// <summary>The host's figures of every frame played, as the stats report them.</summary>
    protected FrameMeter FrameFigures => session!.Meter;

    protected void Play(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Plays on for a stretch of game time, as a player who waits.</summary>
    protected void Wait(float seconds) => Play(Frames(seconds));

    /// <summary>Plays until the condition holds after a frame; fails when it has not within the time given.</summary>
    protected void PlayUntil(Func<bool> done, float maxSeconds, string what)
    {
        int frames = Frames(maxSeconds);
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (done()) return;
        }
        var meter = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>();
        string where = meter is null ? $"in {SceneManager.activeScene.name}" : $"monster at {meter.transform.position}, meter {meter.GetMeterPercentage():0.00}";
        Assert.Fail($"{what}: not within {maxSeconds} s (frame {frame}, {where})");
    }

    /// <summary>Holds a button while playing until the goal is met, then lets go.</summary>
    protected void HoldUntil(PadButton button, Func<bool> done, float maxSeconds, string what)
    {
        Pad.Hold(button);
        PlayUntil(done, maxSeconds, what);
        Pad.Release(button);
    }

    protected void WalkRightUntil(Func<bool> done, string what, float maxSeconds = 60f) => HoldUntil(PadButton.Right, done, maxSeconds, what);

    protected void WalkLeftUntil(Func<bool> done, string what, float maxSeconds = 60f) => HoldUntil(PadButton.Left, done, maxSeconds, what);

    /// <summary>Walks right until the fist lies over the near side of the building, then stands.</summary>
    protected void WalkUpTo(string building)
    {
        var complete = Find(building + "/Complete").GetComponent<BoxCollider2D>()!;
        WalkRightUntil(() => Sight.FistWellInside(complete.bounds), $"walk up to {building}");
        StandStill();
    }

    /// <summary>Stands until the monster has come to rest.</summary>
    protected void StandStill() => PlayUntil(() => Monster.GetComponent<Rigidbody2D>()!.velocity == Vector2.Zero, 2f, "come to a stand");

    /// <summary>Smashes with the hand, blow after blow as each ends, until the goal is met (in the frame it is); the blows it took.</summary>
    protected int SmashUntil(Func<bool> done, string what, float maxSeconds = 20f)
    {
        int blows = 0, start = frame;
        while (!done())
        {
            Assert.True(frame - start < Frames(maxSeconds), $"{what}: not within {maxSeconds} s ({blows} blows)");
            Blow(done);
            blows++;
        }
        return blows;
    }

    /// <summary>Smashes with the hand so many times, each blow to its end.</summary>
    protected void Smash(int blows)
    {
        for (int i = 0; i < blows; i++) Blow(() => false);
    }

    // One press: the blow, then the arm back, so that the next press starts the next blow.
    void Blow(Func<bool> stop)
    {
        var animator = Monster.GetComponent<Animator>()!;
        Pad.Hold(PadButton.Smash);
        Play(1);
        Pad.Release(PadButton.Smash);
        for (int i = 0; i < Frames(1f) && !InAttack(animator) && !stop(); i++) Play(1);
        for (int i = 0; i < Frames(3f) && InAttack(animator) && !stop(); i++) Play(1);
    }

    /// <summary>Smashes the ground once and waits for the stomp to end.</summary>
    protected void GroundSmash()
    {
        var animator = Monster.GetComponent<Animator>()!;
        Pad.Hold(PadButton.GroundSmash);
        Play(1);
        Pad.Release(PadButton.GroundSmash);
        PlayUntil(() => InAttack(animator), 0.5f, "the ground smash starts");
        PlayUntil(() => !InAttack(animator), 3f, "the ground smash ends");
    }

    /// <summary>Charges a jump for so long, lets go, and waits until the monster is back on its feet.</summary>
    protected void ChargedJump(float chargeSeconds)
    {
        Pad.Hold(PadButton.Jump);
        Wait(chargeSeconds);
        Pad.Release(PadButton.Jump);
        PlayUntil(() => Sight.Movement.IsJumping() && Sight.Movement.CurrentJumpPhase != VulkaronMovement.JumpPhase.Charging, 0.5f, "take off");
        PlayUntil(() => !Sight.Movement.IsJumping(), 5f, "land");
    }

    /// <summary>Fires the laser until the goal is met, aiming with the given button until its aim goal is met first.</summary>
    protected void FireLaserUntil(Func<bool> done, string what, PadButton? aim = null, Func<bool>? aimed = null, float maxSeconds = 20f)
    {
        Pad.Hold(PadButton.Laser);
        if (aim is { } button && aimed is not null) AimLaserUntil(button, aimed, maxSeconds, $"{what}: aim");
        PlayUntil(done, maxSeconds, what);
        Pad.Release(PadButton.Laser);
    }

    /// <summary>
    /// Turns the head until the goal is met; a person or small thing in the beam is burnt first
    /// where it stands, as a player would rather than turn away from what lies behind it.
    /// </summary>
    void AimLaserUntil(PadButton button, Func<bool> aimed, float maxSeconds, string what)
    {
        int smallThings = Layers.NameToLayer("MiniObjects");
        // Even burnt, it holds the beam until the next frame finds what is behind it.
        bool BurningSmallThing() => Sight.Laser!.Target is { } t && t.sceneObject.layer == smallThings;
        Pad.Set(button, !BurningSmallThing());
        PlayUntil(() =>
        {
            if (aimed()) return true;
            Pad.Set(button, !BurningSmallThing());
            return false;
        }, maxSeconds, what);
        Pad.Release(button);
    }

    /// <summary>
    /// Walks up to each building of the street in turn (those short of an x, when given) and smashes
    /// it until it falls, first lasering down the helicopters that hover ahead; after each, `fallen` runs.
    /// </summary>
    protected void SmashEveryBuildingDownTheStreet(Action? fallen = null, float shortOf = float.PositiveInfinity)
    {
        foreach (var building in SceneObject.FindComponents<Rampolux.Destroyable.Building>().OrderBy(b => b.transform.position.X))
        {
            if (building.transform.position.X >= shortOf) break;
            string name = "Buildings/" + building.name;
            LaserHelicoptersAround();
            WalkUpTo(name);
            SmashUntil(() => HealthOf(name).IsDead(), $"smash {building.name} until it falls");
            fallen?.Invoke();
        }
    }

    /// <summary>A woken helicopter in the view, not right above the monster, or null.</summary>
    protected static SceneObject? HelicopterAround()
    {
        foreach (var heli in SceneObject.FindAllWithTag("Helicopter"))
        {
            if (!heli.activeInHierarchy || heli.GetComponent<ActivateNearVulkaron>()?.scriptComponent is not { enabled: true }) continue;
            float away = MathF.Abs(heli.transform.position.X - MonsterX);
            if (away > 3f && away < 11f) return heli;
        }
        return null;
    }

    /// <summary>
    /// Stands and burns each woken helicopter out of the sky, turning to face it and raising the head
    /// after it as a player lines up the beam; one that cannot be brought down within a few seconds
    /// is left be. Turned round for one behind, it faces right again at the end.
    /// </summary>
    protected void LaserHelicoptersAround()
    {
        while (HelicopterAround() is { } heli)
        {
            var health = heli.GetComponent<Health>()!;
            Pad.Release(PadButton.Right);
            float side = heli.transform.position.X < MonsterX ? -1f : 1f;
            if (side != Sight.Facing) HoldUntil(side < 0f ? PadButton.Left : PadButton.Right, () => Sight.Facing == side, 1f, "turn to face the helicopter");
            Pad.Hold(PadButton.Laser);
            for (int i = 0; i < Frames(5f) && !health.IsDead() && heli.activeInHierarchy; i++)
            {
                Vector3 at = heli.transform.position;
                float error = Sight.AngleTo(new Vector2(at.X, at.Y)) - Sight.HeadAngle;
                Pad.Set(PadButton.Up, error > 2f);
                Pad.Set(PadButton.Down, error < -2f);
                Play(1);
            }
            Pad.Release(PadButton.Laser);
            Pad.Release(PadButton.Up);
            Pad.Release(PadButton.Down);
            if (!health.IsDead() && heli.activeInHierarchy) break;
        }
        if (Sight.Facing < 0f) HoldUntil(PadButton.Right, () => Sight.Facing > 0f, 1f, "turn back to the street ahead");
    }

    protected void StandUntil(Func<bool> done, string what, float maxSeconds = 60f) => PlayUntil(done, maxSeconds, what);

    /// <summary>Clicks an interface element in its middle with the mouse, as it is drawn on the reference view.</summary>
    protected void Click(string path)
    {
        InputSystem.SetMousePosition(ScreenCentre(path));
        InputSystem.QueueControl("<Mouse>/leftButton", 1f);
        Play(3);
        InputSystem.QueueControl("<Mouse>/leftButton", 0f);
        Play(1);
    }

    /// <summary>Clicks a slider's track at a fraction of its length from the left.</summary>
    protected void ClickAlong(string path, float fraction)
    {
        var rect = ScreenRect(path);
        InputSystem.SetMousePosition(new Vector2(rect.X + fraction * rect.Width, rect.Y + rect.Height / 2f));
        InputSystem.QueueControl("<Mouse>/leftButton", 1f);
        Play(3);
        InputSystem.QueueControl("<Mouse>/leftButton", 0f);
        Play(1);
    }

    /// <summary>A finger goes down on (or slides onto) an element, or lifts where it is.</summary>
    protected void Touch(int finger, string path, bool down = true) => InputSystem.QueueTouch(finger, ScreenCentre(path), down);

    /// <summary>A finger goes down or slides to a point between two elements' middles.</summary>
    protected void TouchBetween(int finger, string from, string to) =>
        InputSystem.QueueTouch(finger, (ScreenCentre(from) + ScreenCentre(to)) / 2f, true);

    static Vector2 ScreenCentre(string path)
    {
        var rect = ScreenRect(path);
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>Where an interface element is drawn, in pixels of the reference view from the top left.</summary>
    static System.Drawing.RectangleF ScreenRect(string path)
    {
        var element = Find(path);
        var rect = UiRect.RectOf(element);
        float scale = 1f;
        for (var t = element.transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<Canvas>() is { } canvas) scale = canvas.scaleFactor;
        return new System.Drawing.RectangleF(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
    }

    static bool InAttack(Animator animator)
    {
        var state = animator.GetCurrentAnimatorStateInfo(0);
        return state.IsName("Smash") || state.IsName("GroundSmash");
    }

    static int Frames(float seconds) => (int)MathF.Ceiling(seconds / FrameTime);

    /// <summary>The meter's points before the last frame played (the monster of that frame).</summary>
    protected float MeterBeforeLastFrame { get; private set; }

    /// <summary>Runs after every frame played (a test that watches the whole way).</summary>
    protected Action? AfterEachFrame { get; set; }

    void Step()
    {
        MeterBeforeLastFrame = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>() is { } meter ? meter.GetMeterPercentage() * meter.fullMeter : 0f;
        session!.Simulate();
        session.Finish();
        frame++;
        Assert.True(exceptions.Count == 0, string.Join("\n", exceptions));
        AfterEachFrame?.Invoke();
    }

    protected static MonsterSight Sight => MonsterSight.Find()!;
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
