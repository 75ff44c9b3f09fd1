using Rampolux.Destroyable;
using Rampolux.Platform;
using Rampolux.Platform.Animation;

namespace Rampolux.Game.Tests.Play;

/// <summary>The game playing the street by itself, as a player would.</summary>
public class AutopilotLevelTests : LevelPlay
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_walks_the_street_to_its_end_destroying_on_the_way_and_never_runs_dry(int seed)
    {
        Open("level1", autopilot: true, seed: seed);
        var buildings = SceneObject.FindComponents<Building>();
        var firstMonster = Monster;
        var endFlag = Find("End Flag").GetComponent<Animator>()!;

        PlayUntil(() => endFlag.GetBool("active"), 240f, "the autopilot reaches the end flag");

        Assert.Same(firstMonster, Monster);   // no death on the way
        int fallen = buildings.Count(b => !b.completeBuilding!.activeSelf);
        Assert.True(fallen * 2 > buildings.Length, $"{fallen} of {buildings.Length} buildings brought down");
        Assert.True(Meter.GetMeterPercentage() > 0.2f, $"meter at {Meter.GetMeterPercentage():0.00} at the end");
    }
}
