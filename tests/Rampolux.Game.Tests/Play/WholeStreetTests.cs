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
        Open("level1", "whole_street");
        var flags = new[] { "Start Flag", "Middle Flag 1", "Middle Flag 2", "End Flag" };
        var buildings = SceneObject.FindComponents<Building>();
        Assert.True(buildings.Length >= 20, $"{buildings.Length} buildings");

        Play(60);
        Assert.Equal(0.5f, Meter.GetMeterPercentage(), 3);   // no drain before the start flag

        var levelManager = LevelManager.Instance!;
        float[] checkpoints = [.. flags[..3].Select(f => Find(f).transform.position.X)];
        foreach (var (flag, x) in flags[..3].Zip(checkpoints))
        {
            PlayUntil(() => levelManager.GetLastCheckpointX() == x, 60 * 60, $"{flag} becomes the checkpoint");
            Assert.True(Find(flag).GetComponent<Animator>()!.GetBool("active"), $"{flag} is raised");
        }

        var endFlag = Find("End Flag");
        PlayUntil(() => endFlag.GetComponent<Animator>()!.GetBool("active"), 60 * 90, "the monster reaches the end flag");
        Assert.Equal(checkpoints[^1], levelManager.GetLastCheckpointX());   // the end flag is no checkpoint
        Assert.False(Meter.IsZero());

        float meterAtEnd = Meter.GetMeterPercentage();
        Play(120);
        Assert.Equal(meterAtEnd, Meter.GetMeterPercentage(), 3);   // the drain has stopped
        Assert.True(MonsterX > endFlag.transform.position.X);
        Assert.Equal(1f, levelManager.GetPositionPercentage());

        int standing = buildings.Count(b => b.completeBuilding!.activeSelf);
        Assert.True(standing == 0, $"{standing} of {buildings.Length} buildings still stand");
    }
}
