using Rampolux.Core;
using Rampolux.Enemy;
using Rampolux.Platform;
using Rampolux.Platform.Diagnostics;
using Rampolux.Vulkaron;

namespace Rampolux;

/// <summary>
/// What a run shows of the game in its stats: the monster, what it destroyed, its deaths, its
/// progress, the enemies and their shots, the camera's shakes, and the figures of every level
/// finished. Figures add up over the whole run, across restarts.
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
    // Room for a long session of levels, so that finishing one allocates nothing.
    static readonly List<LevelResult> levelResults = new(64);
    static LevelRun? levelRun;
    static int gameStart;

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

    /// <summary>Every level finished since the run started, in order.</summary>
    public static IReadOnlyList<LevelResult> LevelResults => levelResults;

    public static void Reset()
    {
        DestroyedBuildings = DestroyedTotal = DestroyedCrowd = DestroyedSmallObjects = Deaths = Shakes = 0;
        ShakeSeconds = 0f;
        EnemiesPlaced = EnemiesAwake = EnemiesDestroyed = ShotsFired = ShotsHitMonster = 0;
        kinds.Clear();
        levelResults.Clear();
        levelRun = null;
        gameStart = 0;
    }

    /// <summary>The figures of a kind, or null when no enemy of that kind was placed.</summary>
    public static KindFigures? OfKind(string kind)
    {
        int index = IndexOfKind(kind);
        return index >= 0 ? kinds[index] : null;
    }

    /// <summary>Adds the figures to the stats under "game"; a session starts counting afresh.</summary>
    public static void Install()
    {
        Reset();
        StatsContributors.Add("game", Report);
    }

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

    /// <summary>A new game from the main menu: the end screen counts the levels finished from here on.</summary>
    public static void StartNewRun()
    {
        gameStart = levelResults.Count;
        levelRun = null;
    }

    /// <summary>
    /// The active level scene is being played. Its figures count from its first start: restarts
    /// (the same scene again) keep counting into the same level.
    /// </summary>
    public static void BeginLevel()
    {
        var scene = SceneManager.activeScene;
        if (levelRun is { } run && run.buildIndex == scene.buildIndex) return;
        levelRun = new LevelRun(scene.buildIndex, scene.name, Tally.Now(), Time.timeAsDouble);
    }

    /// <summary>The active level is finished: its figures join the results, once however often its end is reached.</summary>
    public static LevelResult FinishLevel()
    {
        BeginLevel();
        var run = levelRun!.Value;
        if (run.result is { } done) return done;
        var figures = Tally.Now() - run.start;
        var result = new LevelResult(run.scene, figures.buildings, figures.enemies, figures.crowd, figures.smallObjects, figures.deaths, (float)(Time.timeAsDouble - run.startTime));
        levelRun = run with { result = result };
        levelResults.Add(result);
        return result;
    }

    /// <summary>The last level finished, or nothing yet.</summary>
    public static LevelResult? LastLevel => levelResults.Count > 0 ? levelResults[^1] : null;

    /// <summary>The figures of the levels finished in the game since the main menu, added up under the name "game".</summary>
    public static LevelResult GameTotals()
    {
        var total = new LevelResult("game", 0, 0, 0, 0, 0, 0f);
        for (int i = gameStart; i < levelResults.Count; i++) total += levelResults[i];
        return total;
    }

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
            ["levelsCompleted"] = levelResults.Count,
            ["levelResults"] = levelResults.ConvertAll(r => r.Report()),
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

    /// <summary>The counters at one moment.</summary>
    readonly record struct Tally(int buildings, int enemies, int crowd, int smallObjects, int deaths)
    {
        public static Tally Now() => new(DestroyedBuildings, EnemiesDestroyed, DestroyedCrowd, DestroyedSmallObjects, Deaths);

        public static Tally operator -(Tally a, Tally b) =>
            new(a.buildings - b.buildings, a.enemies - b.enemies, a.crowd - b.crowd, a.smallObjects - b.smallObjects, a.deaths - b.deaths);
    }

    /// <summary>The level being played: where its figures started, and its result once finished.</summary>
    readonly record struct LevelRun(int buildIndex, string scene, Tally start, double startTime, LevelResult? result = null);
}

/// <summary>What the monster did in one finished level (or, added up, in several).</summary>
public readonly record struct LevelResult(string scene, int buildings, int enemies, int crowd, int smallObjects, int deaths, float seconds)
{
    public static LevelResult operator +(LevelResult a, LevelResult b) => new(a.scene, a.buildings + b.buildings, a.enemies + b.enemies,
        a.crowd + b.crowd, a.smallObjects + b.smallObjects, a.deaths + b.deaths, a.seconds + b.seconds);

    public Dictionary<string, object> Report() => new()
    {
        ["scene"] = scene,
        ["buildings"] = buildings,
        ["enemies"] = enemies,
        ["crowd"] = crowd,
        ["smallObjects"] = smallObjects,
        ["deaths"] = deaths,
        ["seconds"] = seconds,
    };
}
