/*
 * Plays each level from start to finish and compares the levels' difficulty. The run test smashes
 * the buildings from left to right while a hook checks the meter after every frame, then walks
 * past the end flag and waits for the next scene. The comparison test steps no frames itself: it
 * opens two levels in turn and compares figures read from their scenes.
 */
using Rampolux.Enemy;
using Rampolux.Platform;

namespace Rampolux.Game.Tests.Play;

public class LevelRunTests : LevelPlay
{
    [Theory]
    [InlineData("level1", "level2")]
    [InlineData("level2", "level3")]
    [InlineData("level3", "end")]
    public void A_player_who_walks_and_fights_fills_the_meter_into_the_Zarn_phase_and_clears_the_level_into_the_next_one(string level, string next)
    {
        Open(level);
        float endFlagX = Find("End Flag").transform.position.X;
        float firstZarnX = float.PositiveInfinity;
        AfterEachFrame = () =>
        {
            Assert.False(Meter.IsZero(), $"the meter ran dry at x {MonsterX:0.0}");
            // Keeps the leftmost x at which the phase was on; infinity remains if it never came,
            // so the check against the end flag then fails too.
            if (Meter.IsInZarnPhase()) firstZarnX = MathF.Min(firstZarnX, MonsterX);
        };
        SmashEveryBuildingDownTheStreet();
        Assert.True(firstZarnX < endFlagX, $"no Zarn phase before the end flag at {endFlagX} (first at x {firstZarnX})");

        var cleared = Find("Level End/Cleared");
        WalkRightUntil(() => cleared.activeSelf, "walk on past the end flag until the level is cleared");
        // The hook reads the meter through the object tagged Player, so it must be off before
        // another scene takes over.
        AfterEachFrame = null;
        StandUntil(() => SceneManager.activeScene.name != level, "the cleared moment ends", 6f);
        Assert.Equal(next, SceneManager.activeScene.name);
    }

    /// <summary>What makes one level harder than another: its length, its drain, and its enemies, the smart ones apart.</summary>
    readonly record struct Demands(float length, float drain, int enemies, int smartEnemies);

    /// <summary>
    /// Smart enemies are also counted in enemies: of 10 kinds with 3 named smart, the result holds
    /// 10 and 3.
    /// </summary>
    Demands DemandsOf(string level)
    {
        Open(level);
        var kinds = SceneObject.FindComponents<EnemyKind>();
        return new Demands(
            Find("End Flag").transform.position.X - Find("Start Flag").transform.position.X,
            Meter.decreaseSpeed,
            kinds.Length,
            kinds.Count(k => k.kind.StartsWith("smart")));
    }

    [Theory]
    [InlineData("level1", "level2")]
    [InlineData("level2", "level3")]
    public void Each_level_is_longer_drains_faster_and_sends_more_and_smarter_enemies_than_the_one_before(string level, string next)
    {
        var (easier, harder) = (DemandsOf(level), DemandsOf(next));
        Assert.True(harder.length > easier.length, $"{next} is {harder.length} units long, {level} {easier.length}");
        Assert.True(harder.drain > easier.drain, $"{next} drains {harder.drain} a second, {level} {easier.drain}");
        Assert.True(harder.enemies > easier.enemies, $"{next} has {harder.enemies} enemies, {level} {easier.enemies}");
        Assert.True(harder.smartEnemies > easier.smartEnemies, $"{next} has {harder.smartEnemies} smart enemies, {level} {easier.smartEnemies}");
    }
}
