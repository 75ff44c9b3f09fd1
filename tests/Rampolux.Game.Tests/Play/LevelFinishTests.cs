/*
 * Fights through a level until the Zarn phase has occurred and the end flag is active, then checks
 * the flags, the checkpoint and the fallen buildings.
 */
using Rampolux.Core;
using Rampolux.Destroyable;
using Rampolux.Platform;
using Rampolux.Platform.Animation;

namespace Rampolux.Game.Tests.Play;

public class LevelFinishTests : LevelPlay
{
    [Theory]
    [InlineData("level2")]
    [InlineData("level3")]
    public void A_player_who_walks_and_fights_passes_every_flag_and_finishes_the_level(string level)
    {
        Open(level);
        var buildings = SceneObject.FindComponents<Building>();
        var endFlag = Find("End Flag");
        // Latched by |= on each check, so a phase that came and went before the end flag still
        // counts.
        bool zarn = false;
        FightUntil(() => (zarn |= Meter.IsInZarnPhase()) && endFlag.GetComponent<Animator>()!.GetBool("active"), 60 * 60 * 5, "the monster reaches the end flag");

        var middleFlags = SceneManager.activeScene.Roots.Where(r => r.name.StartsWith("Middle Flag")).ToArray();
        Assert.All(middleFlags, f => Assert.True(f.GetComponent<Animator>()!.GetBool("active"), $"{f.name} is raised"));
        // Max throws on an empty sequence, so a level without middle flags fails here, though
        // Assert.All passes.
        Assert.Equal(middleFlags.Max(f => f.transform.position.X), LevelManager.Instance!.GetLastCheckpointX());
        int fallen = buildings.Count(b => !b.completeBuilding!.activeSelf);
        Assert.True(fallen == buildings.Length, $"{fallen} of {buildings.Length} buildings fell on the way");
    }
}
