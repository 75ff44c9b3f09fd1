namespace Rampolux.Game.Tests.Play;

public class AttackTests : LevelPlay
{
    [Fact]
    public void Smashing_and_lasering_bring_buildings_down_and_each_pays_into_the_meter()
    {
        Open("level1", "smash_and_laser");
        var apartment = HealthOf("Buildings/Apartment 1");
        var shop = HealthOf("Buildings/Shop 1");

        PlayUntil(() => apartment.IsDead(), 480, "four smashes bring the apartment down");
        AssertPaid(apartment);
        Play(1);
        Assert.False(Find("Buildings/Apartment 1/Complete").activeSelf);
        Assert.True(Find("Buildings/Apartment 1/Rubble").activeSelf);

        Assert.False(shop.IsDead());
        PlayUntil(() => shop.IsDead(), 760 - FrameIndex, "the laser brings the shop down");
        AssertPaid(shop);
        Play(1);
        Assert.True(Find("Buildings/Shop 1/Rubble").activeSelf);
    }

    /// <summary>The meter rose by the building's points in the frame it died, less one frame's drain at most.</summary>
    void AssertPaid(Health building)
    {
        float now = Meter.GetMeterPercentage() * Meter.fullMeter;
        Assert.True(now > MeterBeforeLastFrame + building.meterPointsOnDeath - 0.1f, $"meter {MeterBeforeLastFrame} then {now}");
    }
}
