using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Diagnostics;
using Rampolux.Vulkaron;

namespace Rampolux;

/// <summary>What a run shows of the game in its stats: the monster, what it destroyed, its deaths, its progress, the camera's shakes.</summary>
public static class GameFigures
{
    public static int DestroyedBuildings { get; private set; }
    public static int DestroyedTotal { get; private set; }
    public static int Deaths { get; private set; }
    public static int Shakes { get; private set; }
    public static float ShakeSeconds { get; private set; }

    public static void Reset()
    {
        DestroyedBuildings = DestroyedTotal = Deaths = Shakes = 0;
        ShakeSeconds = 0f;
    }

    /// <summary>Adds the figures to the stats under "game".</summary>
    public static void Install() => StatsContributors.Add("game", Report);

    internal static void CountDestroyed(Health health)
    {
        if (health.sceneObject.GetComponent<Enemy.Projectile>() is not null) return; // a shot spent on the monster
        DestroyedTotal++;
        if (health.transform.parent?.sceneObject.GetComponent<Destroyable.Building>() is not null) DestroyedBuildings++;
    }

    internal static void CountDeath() => Deaths++;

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
            ["destroyed"] = new Dictionary<string, int> { ["buildings"] = DestroyedBuildings, ["total"] = DestroyedTotal },
            ["deaths"] = Deaths,
            ["camera"] = new Dictionary<string, object> { ["shakes"] = Shakes, ["shakeSeconds"] = ShakeSeconds },
            ["lastCheckpointX"] = float.IsNegativeInfinity(lastCheckpoint) ? null : lastCheckpoint,
            ["playCount"] = levelManager?.GetPlayCount() ?? 0,
        };
    }
}
