using Rampolux.Desktop.Autopilot;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Physics;

namespace Rampolux.Game.Tests.Play;

public class TankPlayTests : LevelPlay
{
    [Fact]
    public void Ground_smashes_and_the_laser_destroy_tanks_and_each_pays_into_the_meter()
    {
        Open("level1");
        SmashBuildingsShortOfTheTanks();

        // The first armored tank waits in range ahead: walk over to it and stamp on it.
        var first = TankHealth("Tanks/Armored Tank 1");
        var firstBody = first.GetComponent<BoxCollider2D>()!;
        WalkRightUntil(() => Sight.StompReaches(firstBody.bounds), "walk up to the first armored tank");
        StandStill();
        int smashes = 0;
        while (!first.IsDead())
        {
            Assert.True(smashes < 4, $"{smashes} ground smashes and the tank still stands");
            float before = first.health;
            GroundSmash();
            smashes++;
            Assert.True(first.health < before, $"ground smash {smashes} missed the tank");
        }
        Play(1);
        Assert.False(Find("Tanks/Armored Tank 1/Hull").activeSelf);          // only the wreck is left
        Assert.True(Find("Tanks/Armored Tank 1/Blast").activeSelf);          // blowing up where it stood
        Assert.False(firstBody.enabled);

        // The second one stops short of the monster and fires: burn it with the laser aimed down at it.
        var second = TankHealth("Tanks/Armored Tank 2");
        var secondAnimator = second.GetComponent<Animator>()!;
        WalkRightUntil(() => secondAnimator.GetInteger("phase") == 1, "come within the second armored tank's range");
        StandStill();
        float meterBefore = Meter.Meter;
        FireLaserUntil(() => second.IsDead(), "the laser burns the second armored tank", PadButton.Down, () => Sight.Laser!.Target == second);

        Assert.Equal(2, GameFigures.OfKind("armoredTank")!.Destroyed);
        Assert.True(Meter.Meter > meterBefore, $"the wreck pays {second.meterPointsOnDeath} points: meter {meterBefore} then {Meter.Meter}");
    }

    [Fact]
    public void Tank_shells_drain_the_meter_of_a_monster_that_stands_still_in_range()
    {
        Open("level1");
        SmashBuildingsShortOfTheTanks();
        var tank = Find("Tanks/Armored Tank 1").GetComponent<Animator>()!;
        WalkRightUntil(() => tank.GetInteger("phase") == 1, "come within the armored tank's range");
        StandStill();

        // Stand there: every shell that lands on the monster takes its share of the meter (none while
        // the Zarn phase, which the smashed street may have filled, shields it).
        int hits = GameFigures.ShotsHitMonster, landed = 0;
        float shellDrain = 0f;
        AfterEachFrame = () =>
        {
            if (GameFigures.ShotsHitMonster == hits) return;
            hits = GameFigures.ShotsHitMonster;
            if (Meter.IsInZarnPhase()) return;
            landed++;
            shellDrain += MeterBeforeLastFrame - Meter.Meter;
        };
        StandUntil(() => landed >= 3, "three shells land on the monster outside the Zarn phase", 40f);
        AfterEachFrame = null;

        // Each took at least its damage at the meter's current rate, more than a frame's drain.
        float least = 3 * 2f * 0.5f;
        Assert.True(shellDrain >= least, $"three shells drained {shellDrain} points");
    }

    Health TankHealth(string path) => Find(path).GetComponent<Health>()!;

    // What the street pays for its buildings keeps the meter up on the long way to the tanks.
    void SmashBuildingsShortOfTheTanks() => SmashEveryBuildingDownTheStreet(shortOf: Find("Tanks/Armored Tank 1").transform.position.X - 8f);
}
