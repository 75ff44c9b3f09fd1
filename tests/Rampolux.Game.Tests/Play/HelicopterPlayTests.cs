/*
 * Plays the same level against the helicopters in two opposite ways, fighting them and ignoring
 * them, and reads the outcome from the counts in GameFigures.
 */
using Rampolux.Desktop.Autopilot;

namespace Rampolux.Game.Tests.Play;

public class HelicopterPlayTests : LevelPlay
{
    /// <summary>
    /// A kind without figures counts as zero, so this can be polled before any helicopter has
    /// fallen.
    /// </summary>
    static int HelicoptersDestroyed => GameFigures.OfKind("helicopter")?.Destroyed ?? 0;

    [Fact]
    public void A_monster_that_stops_and_lasers_upward_at_each_helicopter_brings_two_down()
    {
        Open("level1");
        PlayUntil(() =>
        {
            // Walk on; with a helicopter ahead, stand, raise the head and burn it down.
            LaserHelicoptersAround();
            Pad.Hold(PadButton.Right);
            return HelicoptersDestroyed >= 2;
        }, 60f, "two helicopters brought down by the laser");

        Assert.Equal(0, GameFigures.Deaths);
        Assert.True(GameFigures.ShotsFired > 0);
    }

    [Fact]
    public void A_monster_that_ignores_the_helicopters_loses_meter_faster_than_the_drain()
    {
        Open("level1");
        Pad.Hold(PadButton.Right);
        // Measuring starts only at the first shot, so that the ten seconds below are spent under
        // fire.
        PlayUntil(() => GameFigures.ShotsFired > 0, 30f, "walk on until the first helicopter opens fire");
        Pad.Release(PadButton.Right);
        float before = Meter.Meter;
        Wait(10f);

        float drainAlone = 10f * Meter.decreaseSpeed;   // at most: below the danger mark it drains slower
        Assert.True(GameFigures.ShotsHitMonster >= 3, $"{GameFigures.ShotsHitMonster} hits");
        // The loss must beat the fullest possible drain by more than 5 points, which leaves the
        // hits to account for the rest.
        Assert.True(before - Meter.Meter > drainAlone + 5f, $"lost {before - Meter.Meter}, the drain alone {drainAlone}");
        Assert.Equal(0, GameFigures.EnemiesDestroyed);
    }
}
