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
            if (Meter.IsInZarnPhase()) firstZarnX = MathF.Min(firstZarnX, MonsterX);
        };
        SmashEveryBuildingDownTheStreet();
        Assert.True(firstZarnX < endFlagX, $"no Zarn phase before the end flag at {endFlagX} (first at x {firstZarnX})");

        var cleared = Find("Level End/Cleared");
        WalkRightUntil(() => cleared.activeSelf, "walk on past the end flag until the level is cleared");
        AfterEachFrame = null;
        StandUntil(() => SceneManager.activeScene.name != level, "the cleared moment ends", 6f);
        Assert.Equal(next, SceneManager.activeScene.name);
    }
}
