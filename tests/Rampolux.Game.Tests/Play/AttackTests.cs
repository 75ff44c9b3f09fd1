using Rampolux.Desktop.Autopilot;

namespace Rampolux.Game.Tests.Play;

public class AttackTests : LevelPlay
{
    [Fact]
    public void Smashing_and_lasering_bring_buildings_down_and_each_pays_into_the_meter()
    {
        Open("level1");
        var apartment = HealthOf("Buildings/Apartment 1");
        var shop = HealthOf("Buildings/Shop 1");

        WalkUpTo("Buildings/Apartment 1");
        int blows = SmashUntil(() => apartment.IsDead(), "smash the apartment until it falls");
        Assert.Equal((int)MathF.Ceiling(apartment.fullHealth / 20f), blows);   // every blow of the fist landed
        AssertPaid(apartment);
        Play(1);
        Assert.False(Find("Buildings/Apartment 1/Complete").activeSelf);
        Assert.True(Find("Buildings/Apartment 1/Rubble").activeSelf);

        // The low shop behind the rubble: fire, aim down until the beam burns it, and hold on.
        Assert.False(shop.IsDead());
        FireLaserUntil(() => shop.IsDead(), "the laser brings the shop down", PadButton.Down, () => Sight.Laser!.Target == shop);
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

    [Fact]
    public void A_beam_held_on_a_building_again_and_again_allocates_nothing_once_its_effects_have_been_made()
    {
        Open("level1");
        var apartment = HealthOf("Buildings/Apartment 1");
        WalkUpTo("Buildings/Apartment 1");
        apartment.fullHealth = apartment.health = 1e6f; // it stands however long it burns
        void Burn()
        {
            Pad.Hold(PadButton.Laser);
            Wait(3f);
            Pad.Release(PadButton.Laser);
            Wait(2f);
        }

        Burn(); // the first time makes every hit effect and sound, and frees them when their time is up
        float healthBefore = apartment.health;
        int from = FrameIndex;
        Burn();
        Burn();

        Assert.True(apartment.health < healthBefore, "the beam burnt the building");
        Assert.Equal(0, FrameFigures.AllocatedBytesSince(from));
    }
}
