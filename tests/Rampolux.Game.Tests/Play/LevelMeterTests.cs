/*
 * Fights through each level until the meter reaches the Zarn phase, then checks that the monster
 * is still left of the end flag, whose x is read before the fight.
 */
namespace Rampolux.Game.Tests.Play;

public class LevelMeterTests : LevelPlay
{
    [Theory]
    [InlineData("level1")]
    [InlineData("level2")]
    [InlineData("level3")]
    public void A_player_who_fights_fills_the_meter_into_the_Zarn_phase_before_the_end_flag(string level)
    {
        Open(level);
        float endFlagX = Find("End Flag").transform.position.X;
        FightUntil(() => Meter.IsInZarnPhase(), 60 * 240, "the meter fills");
        Assert.True(MonsterX < endFlagX, $"the Zarn phase came only at x {MonsterX:0.0}, past the end flag at {endFlagX}");
    }
}
