using Rampolux.Core;
using Rampolux.Enemy;
using Rampolux.Platform;
using Rampolux.Platform.Diagnostics;
using Rampolux.Vulkaron;

namespace Rampolux;

/// <summary>
/// What a run shows of the game in its stats: the monster, what it destroyed, its deaths, its
/// progress, the enemies and their shots, the camera's shakes. Figures add up over the whole run,
/// across restarts.
/// </summary>
public static class GameFigures
{
    /// <summary>The figures of one kind of enemy.</summary>
    public sealed class KindFigures(string kind)
    {
        public string Kind { get; } = kind;
        public int Placed { get; internal set; }
        public int Destroyed { get; internal set; }
    }

    /// <summary>The tag of people, told apart from the other small things they are crushed with.</summary>
    public const string CrowdTag = "Crowd";

    // Kept in order of their names, so the report reads the same in every run.
    static readonly List<KindFigures> kinds = [];

    public static int DestroyedBuildings { get; private set; }
    public static int DestroyedTotal { get; private set; }
    public static int DestroyedCrowd { get; private set; }
    public static int DestroyedSmallObjects { get; private set; }
    public static int Deaths { get; private set; }
    public static int EnemiesPlaced { get; private set; }
    public static int EnemiesAwake { get; private set; }
    public static int EnemiesDestroyed { get; private set; }
    public static int ShotsFired { get; private set; }
    public static int ShotsHitMonster { get; private set; }
    public static int Shakes { get; private set; }
    public static float ShakeSeconds { get; private set; }

    public static void Reset()
    {
        DestroyedBuildings = DestroyedTotal = DestroyedCrowd = DestroyedSmallObjects = Deaths = Shakes = 0;
        ShakeSeconds = 0f;
        EnemiesPlaced = EnemiesAwake = EnemiesDestroyed = ShotsFired = ShotsHitMonster = 0;
        kinds.Clear();
    }

    /// <summary>The figures of a kind, or null when no enemy of that kind was placed.</summary>
    public static KindFigures? OfKind(string kind)
    {
        int index = IndexOfKind(kind);
        return index >= 0 ? kinds[index] : null;
    }

    /// <summary>Adds the figures to the stats under "game".</summary>
    public static void Install() => StatsContributors.Add("game", Report);

    internal static void CountDestroyed(Health health)
    {
        if (health.sceneObject.GetComponent<Projectile>() is not null) return; // a shot spent on the monster
        DestroyedTotal++;
        if (health.transform.parent?.sceneObject.GetComponent<Destroyable.Building>() is not null) DestroyedBuildings++;
        if (health.sceneObject.GetComponent<Destroyable.MiniObject.MiniObjectController>() is not null)
        {
            if (health.sceneObject.tag == CrowdTag) DestroyedCrowd++;
            else DestroyedSmallObjects++;
        }
        if (EnemyKind.Of(health.sceneObject) is not { } enemy) return;
        EnemiesDestroyed++;
        enemy.figures.Destroyed++;
    }

    internal static void CountDeath() => Deaths++;

    internal static KindFigures CountPlaced(string kind)
    {
        EnemiesPlaced++;
        int index = IndexOfKind(kind);
        if (index < 0)
        {
            index = ~index;
            kinds.Insert(index, new KindFigures(kind));
        }
        var figures = kinds[index];
        figures.Placed++;
        return figures;
    }

    /// <summary>An activation woke an object; only enemies count.</summary>
    internal static void CountAwake(EnemyKind? enemy)
    {
        if (enemy is not null) EnemiesAwake++;
    }

    /// <summary>Every enemy gun counts each projectile it fires.</summary>
    public static void CountShotFired() => ShotsFired++;

    internal static void CountShotHitMonster() => ShotsHitMonster++;

    // A binary search by ordinal name: the index, or the complement of where the kind belongs.
    static int IndexOfKind(string kind)
    {
        int lo = 0, hi = kinds.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int c = string.CompareOrdinal(kinds[mid].Kind, kind);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    internal static void CountShake() => Shakes++;

    internal static void AddShakeTime(float seconds) => ShakeSeconds += seconds;

    /// <summary>The figures as plain dictionaries, for the stats file.</summary>
    public static object Report()
    {
        var monster = SceneObject.FindWithTag("Player");
        var meter = monster?.GetComponent<VulkaronMeter>();
        var movement = monster?.GetComponent<VulkaronMovement>();
        var levelManager = LevelManager.Instance;
        float lastCheckpoint = levelManager?.GetLastCheckpointX() ?? float.NegativeInfinity;
        return new Dictionary<string, object?>
        {
            ["vulkaron"] = monster is null ? null : new Dictionary<string, object?>
            {
                ["x"] = monster.transform.position.X,
                ["y"] = monster.transform.position.Y,
                ["meter"] = meter?.Meter,
                ["phase"] = meter?.CurrentPhase.ToString(),
                ["jumpPhase"] = movement?.CurrentJumpPhase.ToString(),
            },
            ["destroyed"] = new Dictionary<string, int>
            {
                ["buildings"] = DestroyedBuildings,
                ["crowd"] = DestroyedCrowd,
                ["smallObjects"] = DestroyedSmallObjects,
                ["total"] = DestroyedTotal,
            },
            ["deaths"] = Deaths,
            ["enemies"] = EnemiesReport(),
            ["shots"] = new Dictionary<string, int> { ["fired"] = ShotsFired, ["hitMonster"] = ShotsHitMonster },
            ["camera"] = new Dictionary<string, object> { ["shakes"] = Shakes, ["shakeSeconds"] = ShakeSeconds },
            ["lastCheckpointX"] = float.IsNegativeInfinity(lastCheckpoint) ? null : lastCheckpoint,
            ["playCount"] = levelManager?.GetPlayCount() ?? 0,
        };
    }

    static Dictionary<string, object> EnemiesReport()
    {
        var byKind = new SortedDictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        foreach (var figures in kinds)
            byKind[figures.Kind] = new Dictionary<string, int> { ["placed"] = figures.Placed, ["destroyed"] = figures.Destroyed };
        return new Dictionary<string, object>
        {
            ["placed"] = EnemiesPlaced,
            ["awake"] = EnemiesAwake,
            ["destroyed"] = EnemiesDestroyed,
            ["byKind"] = byKind,
        };
    }
}
