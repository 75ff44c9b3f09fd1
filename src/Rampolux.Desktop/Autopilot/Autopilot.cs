using System.Numerics;
using Rampolux.Destroyable;
using Rampolux.Enemy;
using Rampolux.Platform;
using Rampolux.Platform.Physics;

namespace Rampolux.Desktop.Autopilot;

/// <summary>
/// The game playing itself the way a player does: it looks at the scene before each frame and holds
/// the buttons of a pad of its own. On a screen it presses on; in a level it walks right, lasers
/// what flies and what stands ahead in range, stamps on what crawls into its feet, smashes what is
/// in reach of its fist, and charges a jump when something holds it up. It reads the scene but never
/// writes it. Its own random numbers, seeded, vary its timing, so a seed repeats a run exactly.
/// </summary>
public sealed class Autopilot
{
    const float LaserReach = 17f;
    const float LaserBuildingsFrom = 8f;
    const float AimTolerance = 2.5f;
    const float ConeDegrees = 40f;
    const float RescanSeconds = 0.5f;
    const float StuckSeconds = 0.8f;

    readonly VirtualPad pad;
    readonly Random random;
    readonly List<Health> found = new(256);
    readonly List<Target> targets = new(256);
    // Room for every destructible thing of a street and what play spawns, so that looking allocates nothing.
    readonly Dictionary<Health, Sorting> sorted = new(1024, ReferenceEqualityComparer.Instance);
    readonly List<float> secondsPerLevel = [];
    readonly FrameMeter thinking;
    Scene? scene;
    MonsterSight? sight;
    float rescanIn, continueIn, levelSeconds, stuckFor, lastX, chargeLeft;
    int continueHeldFrames, levelsFinished, deaths;

    /// <param name="expectedFrames">Frames the run will play, so timing them keeps its room from the start.</param>
    public Autopilot(int seed, int expectedFrames = 0)
    {
        pad = new VirtualPad("Autopilot");
        random = new Random(seed);
        thinking = new FrameMeter(expectedFrames);
    }

    /// <summary>Levels left forward (not restarted) so far.</summary>
    public int LevelsFinished => levelsFinished;

    public int Deaths => deaths;

    /// <summary>
    /// The figures for the stats: levels finished, deaths, the game seconds each finished level took,
    /// restarts included, and the time it took to decide each frame (left out of the game's frame).
    /// </summary>
    public object Report() => new Dictionary<string, object>
    {
        ["levelsFinished"] = levelsFinished,
        ["deaths"] = deaths,
        ["secondsPerLevel"] = secondsPerLevel.Select(s => Math.Round(s, 2)).ToArray(),
        ["decideMicroseconds"] = new Dictionary<string, double>
        {
            ["median"] = Math.Round(thinking.MedianMicroseconds, 1),
            ["p99"] = Math.Round(thinking.P99Microseconds, 1),
        },
    };

    /// <summary>Decides this frame's buttons; call before the frame's input is applied.</summary>
    public void Decide(float frameTime)
    {
        thinking.Start();
        if (!ReferenceEquals(SceneManager.activeScene, scene)) SceneChanged();
        if (sight is null) PressOn(frameTime);
        else Play(sight, frameTime);
        thinking.Stop();
        thinking.CommitFrame();
    }

    void SceneChanged()
    {
        var next = SceneManager.activeScene;
        if (sight is not null && scene is not null)
        {
            if (next.buildIndex == scene.buildIndex) deaths++;
            else
            {
                levelsFinished++;
                secondsPerLevel.Add(levelSeconds);
                levelSeconds = 0f;
            }
        }
        scene = next;
        sorted.Clear();
        pad.ReleaseAll();
        sight = MonsterSight.Find();
        rescanIn = 0f;
        stuckFor = chargeLeft = 0f;
        continueIn = NextPress();
    }

    // Screens: a press on now and then, held a moment, as a reader pressing on would.
    void PressOn(float frameTime)
    {
        if (pad.IsHeld(PadButton.Continue))
        {
            if (++continueHeldFrames >= 3) pad.Release(PadButton.Continue);
            return;
        }
        continueIn -= frameTime;
        if (continueIn > 0f) return;
        pad.Hold(PadButton.Continue);
        continueHeldFrames = 0;
        continueIn = NextPress();
    }

    float NextPress() => 0.4f + 0.4f * random.NextSingle();

    void Play(MonsterSight me, float frameTime)
    {
        levelSeconds += frameTime;
        if ((rescanIn -= frameTime) <= 0f) Rescan();
        if (me.Meter.IsZero() || Playing(me, "Death"))
        {
            pad.ReleaseAll();
            return;
        }
        // A blow or a stamp runs its course; the next press waits for it.
        pad.Release(PadButton.Smash);
        pad.Release(PadButton.GroundSmash);
        if (Playing(me, "Smash") || Playing(me, "GroundSmash")) return;
        if (Jumping(me, frameTime)) return;

        if (LaserTarget(me) is { } aimAt)
        {
            Walk(0);
            pad.Hold(PadButton.Laser);
            Aim(me, aimAt);
            return;
        }
        pad.Release(PadButton.Laser);
        Aim(me, null);

        if (InReach(me, stomp: true))
        {
            Walk(0);
            pad.Hold(PadButton.GroundSmash);
            return;
        }
        if (InReach(me, stomp: false))
        {
            Walk(0);
            pad.Hold(PadButton.Smash);
            return;
        }
        WalkOn(me, frameTime);
    }

    static bool Playing(MonsterSight me, string state) => me.Animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    // A charge runs for its time, then the leap; in the air nothing else can be done.
    bool Jumping(MonsterSight me, float frameTime)
    {
        if (pad.IsHeld(PadButton.Jump))
        {
            if ((chargeLeft -= frameTime) <= 0f) pad.Release(PadButton.Jump);
            return true;
        }
        return me.Movement.IsJumping();
    }

    void WalkOn(MonsterSight me, float frameTime)
    {
        bool walking = pad.IsHeld(PadButton.Right);
        Walk(1);
        if (!walking || me.X > lastX + 0.5f * frameTime)
        {
            stuckFor = 0f;
            lastX = me.X;
            return;
        }
        // Held right and not getting on: something is in the way. Leap over it.
        if ((stuckFor += frameTime) < StuckSeconds) return;
        stuckFor = 0f;
        Walk(0);
        pad.Hold(PadButton.Jump);
        chargeLeft = 0.7f + 0.35f * random.NextSingle();
    }

    void Walk(int direction)
    {
        pad.Set(PadButton.Right, direction > 0);
        pad.Set(PadButton.Left, direction < 0);
    }

    void Aim(MonsterSight me, Vector2? at)
    {
        float error = at is { } point ? Math.Clamp(me.AngleTo(point), -ConeDegrees, ConeDegrees) - me.HeadAngle : 0f;
        if (at is null && MathF.Abs(error) < 10f) error = 0f; // between targets the head may rest where it is
        pad.Set(PadButton.Up, error > AimTolerance);
        pad.Set(PadButton.Down, error < -AimTolerance);
    }

    /// <summary>Where to burn: the nearest flyer in range, or failing that a building standing not far ahead.</summary>
    Vector2? LaserTarget(MonsterSight me)
    {
        if (me.Laser is null) return null;
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        bool bestFlies = false;
        foreach (var target in targets)
        {
            if (!target.Alive) continue;
            var bounds = target.collider.bounds;
            float ahead = (bounds.center.X - me.X) * me.Facing;
            if (ahead < 1f) continue;
            bool flies = bounds.min.Y > 1.2f;
            float reach = flies ? LaserReach : target.building && ahead - bounds.extents.X < LaserBuildingsFrom ? LaserBuildingsFrom + bounds.extents.X : 0f;
            if (ahead > reach || (bestFlies && !flies)) continue;
            var aim = flies ? bounds.center : new Vector2(bounds.center.X, MathF.Min(bounds.max.Y - 0.5f, 2f));
            if (MathF.Abs(me.AngleTo(aim)) > ConeDegrees + 8f) continue;
            if ((flies && !bestFlies) || ahead < bestDistance)
            {
                best = aim;
                bestDistance = ahead;
                bestFlies = flies;
            }
        }
        return best;
    }

    bool InReach(MonsterSight me, bool stomp)
    {
        foreach (var target in targets)
        {
            if (!target.Alive) continue;
            var bounds = target.collider.bounds;
            if (stomp ? !target.building && me.StompReaches(bounds) : target.building ? me.FistWellInside(bounds) : me.FistReaches(bounds))
                return true;
        }
        return false;
    }

    void Rescan()
    {
        rescanIn = RescanSeconds;
        SceneObject.FindComponents(found);
        targets.Clear();
        foreach (var health in found)
        {
            var sorting = SortingOf(health);
            // Shots are no targets; neither is anything that cannot be hit.
            if (sorting.shot) continue;
            var collider = sorting.ownCollider ?? health.GetComponentInChildren<BoxCollider2D>();
            if (collider is null || collider.isTrigger && health.sceneObject.GetComponentInParent<EnemyKind>() is null) continue;
            targets.Add(new Target(health, collider, sorting.inBuilding));
        }
    }

    // What a look finds out about a thing from its own and its parent's components. An object's
    // components are only ever added to, so the answers hold while both keep their count and the
    // thing its parent.
    Sorting SortingOf(Health health)
    {
        var obj = health.sceneObject;
        var parent = health.transform.parent?.sceneObject;
        int parentCount = parent?.Components.Count ?? 0;
        if (sorted.TryGetValue(health, out var known) && known.Holds(obj.Components.Count, parent, parentCount)) return known;
        var sorting = new Sorting(obj.Components.Count, parent, parentCount, health.GetComponent<Projectile>() is not null,
            health.GetComponent<BoxCollider2D>(), parent?.GetComponent<Building>() is not null);
        sorted[health] = sorting;
        return sorting;
    }

    readonly record struct Sorting(int count, SceneObject? parent, int parentCount, bool shot, BoxCollider2D? ownCollider, bool inBuilding)
    {
        public bool Holds(int nowCount, SceneObject? nowParent, int nowParentCount) =>
            count == nowCount && ReferenceEquals(parent, nowParent) && parentCount == nowParentCount;
    }

    readonly record struct Target(Health health, BoxCollider2D collider, bool building)
    {
        public bool Alive => !health.IsDestroyed && health.isActiveAndEnabled && !health.IsDead();
    }
}
