/*
 * Lets the autopilot play two levels from the opening to the end flag, then judges how it got
 * there. The first test compares what it took hold of before the run with the state afterwards.
 * The second has to count while play goes on, through AfterEachFrame, because the beam's target
 * and the stamp's animation state hold only for the moment.
 */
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
        // Taken before play, so the count at the end runs over the buildings the level opened
        // with.
        var buildings = SceneObject.FindComponents<Building>();
        var firstMonster = Monster;
        var endFlag = Find("End Flag").GetComponent<Animator>()!;

        PlayUntil(() => endFlag.GetBool("active"), 240f, "the autopilot reaches the end flag");

        Assert.Same(firstMonster, Monster);   // no death on the way
        int fallen = buildings.Count(b => !b.completeBuilding!.activeSelf);
        // Doubling avoids integer division and asks for a strict majority: of 11 buildings 6 pass
        // (12 > 11) and 5 fail (10 > 11).
        Assert.True(fallen * 2 > buildings.Length, $"{fallen} of {buildings.Length} buildings brought down");
        Assert.True(Meter.GetMeterPercentage() > 0.2f, $"meter at {Meter.GetMeterPercentage():0.00} at the end");
    }

    [Fact]
    public void On_the_quay_the_autopilot_burns_buildings_ahead_stamps_on_tanks_and_lasers_what_flies()
    {
        Open("level2", autopilot: true);
        var endFlag = Find("End Flag").GetComponent<Animator>()!;
        // Enemies that are still inactive at the opening count too.
        var enemies = SceneObject.FindComponents<Rampolux.Enemy.EnemyKind>(includeInactive: true);
        int tanks = enemies.Count(k => k.kind.Contains("tank", StringComparison.OrdinalIgnoreCase));
        int helicopters = enemies.Count(k => k.kind.Contains("helicopter", StringComparison.OrdinalIgnoreCase));
        int buildingFramesBurnt = 0, flyerFramesBurnt = 0, stamps = 0;
        bool stamping = false;
        AfterEachFrame = () =>
        {
            if (Sight is not { } me) return;
            if (me.Laser?.Target is { } burnt)
            {
                // The burnt Health is looked for one level below the object that carries Building,
                // hence the step to the parent; without a parent the tag decides.
                if (burnt.transform.parent?.sceneObject.GetComponent<Building>() is not null) buildingFramesBurnt++;
                else if (burnt.sceneObject.CompareTag("Helicopter")) flyerFramesBurnt++;
            }
            bool now = me.Animator.GetCurrentAnimatorStateInfo(0).IsName("GroundSmash");
            // Counts only the frame in which the state begins: no, yes, yes, no, yes gives two
            // stamps, not three.
            if (now && !stamping) stamps++;
            stamping = now;
        };
        PlayUntil(() => endFlag.GetBool("active"), 300f, "the autopilot reaches the quay's end flag");
        AfterEachFrame = null;

        Assert.True(buildingFramesBurnt > 60, $"the beam burnt buildings for {buildingFramesBurnt} frames");
        int destroyedTanks = (GameFigures.OfKind("armoredTank")?.Destroyed ?? 0) + (GameFigures.OfKind("smartTank")?.Destroyed ?? 0);
        if (tanks > 0)
        {
            Assert.True(stamps > 0, "no ground smash on the way");
            Assert.True(destroyedTanks > 0, $"no tank destroyed of {tanks}");
        }
        if (helicopters > 0) Assert.True(flyerFramesBurnt > 0, $"the beam never burnt one of {helicopters} helicopters");
    }
}
