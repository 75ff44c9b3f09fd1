/*
 * Follows one life of the monster from the walk past the start flag through the drain and the
 * death to the restart. The flag has to be passed first, since it sets the checkpoint that the
 * restart uses. References taken before the death are compared after it: the monster must be a new
 * object, while the level manager must be the same one, with its play count and checkpoint
 * unchanged.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Animation;

namespace Rampolux.Game.Tests.Play;

public class DeathAndRestartTests : LevelPlay
{
    const float StartFlagX = 8f;

    [Fact]
    public void Standing_still_after_the_start_flag_empties_the_meter_and_the_level_restarts_at_the_flag()
    {
        Open("level1");
        var firstMonster = Monster;
        var levelManager = LevelManager.Instance!;

        WalkRightUntil(() => MonsterX >= StartFlagX + 4f, "walk four units past the start flag");
        StandStill();
        int playCount = levelManager.GetPlayCount();
        Assert.Equal(1, playCount);
        Assert.True(MonsterX > StartFlagX + 2f, $"the monster should have walked past the start flag, it is at {MonsterX}");
        Assert.Equal(StartFlagX, levelManager.GetLastCheckpointX());
        Assert.True(Find("Start Flag").GetComponent<Animator>()!.GetBool("active"));
        float standingAt = MonsterX;
        float meterAtStand = Meter.GetMeterPercentage();
        Assert.True(meterAtStand < 0.5f, "the drain runs from the start flag on");

        StandUntil(() => Meter.IsZero(), "stand until the meter is empty");
        Assert.Equal(standingAt, MonsterX, 2);
        // Held from the first monster, so that it still means the dying one whatever Monster
        // returns later.
        var death = firstMonster.GetComponent<Animator>()!;
        Play(2);
        Assert.True(death.GetCurrentAnimatorStateInfo(0).IsName("Death"), "an empty meter plays the death");
        Assert.NotNull(Effect("sfx/vulkaron_death"));

        // Monster gives the current scene's monster, so a changed reference is the sign that the
        // reload has happened.
        PlayUntil(() => !ReferenceEquals(Monster, firstMonster), 4f, "the level reloads after the death");
        Assert.True(firstMonster.IsDestroyed);
        Assert.Same(levelManager, LevelManager.Instance);
        Assert.Equal(playCount, levelManager.GetPlayCount());
        Assert.Equal(StartFlagX, levelManager.GetLastCheckpointX());

        // The reloaded monster is put at the checkpoint before its first frame, two units up, and falls.
        Play(1);
        Assert.Equal(StartFlagX, MonsterX, 3);
        Assert.Equal(2f, Monster.transform.position.Y, 1);
        // The restart begins with half a meter, not with the empty one that caused the death.
        Assert.Equal(0.5f, Meter.GetMeterPercentage(), 2);
        PlayUntil(() => Monster.transform.position.Y < 0.1f, 2f, "the monster lands on the street");
        PlayUntil(() => Effect("sfx/vulkaron_death") is null, 1f, "the last of the death's groan fades out after the restart");
    }
}
