/*
 * Plays level1 from one end to the other in a single run and checks the meter, the checkpoints and
 * the buildings on the way. The order matters: the meter is read before the start flag, the flags
 * are recorded while the buildings are smashed, and the stopped drain is measured only beyond the
 * end flag.
 */
using Rampolux.Core;
using Rampolux.Destroyable;
using Rampolux.Platform;
using Rampolux.Platform.Animation;

namespace Rampolux.Game.Tests.Play;

public class WholeStreetTests : LevelPlay
{
    [Fact]
    public void Walking_the_street_and_smashing_what_stands_there_passes_every_flag_and_ends_the_drain_at_the_end_flag()
    {
        Open("level1");
        var flags = new[] { "Start Flag", "Middle Flag 1", "Middle Flag 2", "End Flag" };
        var buildings = SceneObject.FindComponents<Building>();
        Assert.True(buildings.Length >= 20, $"{buildings.Length} buildings");

        Wait(1f);
        Assert.Equal(0.5f, Meter.GetMeterPercentage(), 3);   // no drain before the start flag

        var levelManager = LevelManager.Instance!;
        float[] checkpoints = [.. flags[..3].Select(f => Find(f).transform.position.X)];
        var flagsPassed = new List<string>();
        // The callback adds a flag the first time the last checkpoint's X has reached that flag's
        // X. Contains keeps a flag from being added again on later calls, so the list holds the
        // flags in the order they were passed.
        SmashEveryBuildingDownTheStreet(() => flagsPassed.AddRange(flags[..3].Where((f, i) => levelManager.GetLastCheckpointX() >= checkpoints[i] && !flagsPassed.Contains(f))));
        Assert.Equal(flags[..3], flagsPassed);   // each flag became the checkpoint in its turn, the last one furthest
        Assert.Equal(checkpoints[^1], levelManager.GetLastCheckpointX());
        Assert.All(flags[..3], f => Assert.True(Find(f).GetComponent<Animator>()!.GetBool("active"), $"{f} is raised"));

        var endFlag = Find("End Flag");
        WalkRightUntil(() => endFlag.GetComponent<Animator>()!.GetBool("active"), "walk on to the end flag");
        Assert.Equal(checkpoints[^1], levelManager.GetLastCheckpointX());   // the end flag is no checkpoint
        Assert.False(Meter.IsZero());
        WalkRightUntil(() => levelManager.GetPositionPercentage() >= 1f, "walk on to the street's end point");
        LaserHelicoptersAround();   // the last helicopters follow the monster to the end
        // The two seconds measured below have to lie outside a Zarn phase, so that an unchanged
        // meter speaks for the stopped drain alone.
        StandUntil(() => !Meter.IsInZarnPhase(), "a Zarn phase that their points started is over", 15f);

        float meterAtEnd = Meter.GetMeterPercentage();
        Wait(2f);
        Assert.Equal(meterAtEnd, Meter.GetMeterPercentage(), 3);   // the drain has stopped
        Assert.True(MonsterX > endFlag.transform.position.X);
        Assert.Equal(1f, levelManager.GetPositionPercentage());

        // Counted over the array taken at the start, so a building that was skipped on the way
        // shows up here.
        int standing = buildings.Count(b => b.completeBuilding!.activeSelf);
        Assert.True(standing == 0, $"{standing} of {buildings.Length} buildings still stand");
    }
}
