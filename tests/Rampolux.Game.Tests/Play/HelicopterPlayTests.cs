using Rampolux.Enemy.Helicopter;
using Rampolux.Platform;
using Rampolux.Platform.Input;

namespace Rampolux.Game.Tests.Play;

public class HelicopterPlayTests : LevelPlay
{
    static void Hold(string key, bool down) => InputSystem.QueueControl($"<Keyboard>/{key}", down ? 1f : 0f);

    /// <summary>A woken helicopter hovering or flying in the view ahead of the monster.</summary>
    static SceneObject? HelicopterAhead()
    {
        foreach (var heli in SceneObject.FindAllWithTag("Helicopter"))
        {
            if (!heli.activeInHierarchy || heli.GetComponent<HelicopterController>() is not { enabled: true }) continue;
            float dx = heli.transform.position.X - MonsterX;
            if (dx > 4f && dx < 10f) return heli;
        }
        return null;
    }

    /// <summary>Turns the head up or down toward the helicopter, as a player lines up the beam.</summary>
    static void AimAt(SceneObject heli)
    {
        var head = Find("Vulkaron/Head");
        var laser = Find("Vulkaron/Head/Laser");
        var to = heli.transform.position - laser.transform.position;
        float wanted = MathF.Atan2(to.Y, to.X) * 180f / MathF.PI;
        float now = head.transform.eulerAngles.Z;
        if (now > 180f) now -= 360f;
        Hold("upArrow", now < wanted - 2f);
        Hold("downArrow", now > wanted + 2f);
    }

    static int HelicoptersDestroyed => GameFigures.OfKind("helicopter")?.Destroyed ?? 0;

    [Fact]
    public void A_monster_that_stops_and_lasers_upward_at_each_helicopter_brings_two_down()
    {
        Open("level1");
        Hold("rightArrow", true);
        bool fighting = false;
        PlayUntil(() =>
        {
            // Walk on; with a helicopter ahead, stand, raise the head and burn it down.
            var ahead = HelicopterAhead();
            if (ahead is not null) AimAt(ahead);
            if ((ahead is not null) != fighting)
            {
                fighting = ahead is not null;
                Hold("rightArrow", !fighting);
                Hold("c", fighting);
                if (!fighting)
                {
                    Hold("upArrow", false);
                    Hold("downArrow", false);
                }
            }
            return HelicoptersDestroyed >= 2;
        }, 60 * 60, "two helicopters brought down by the laser");

        Assert.Equal(0, GameFigures.Deaths);
        Assert.True(GameFigures.ShotsFired > 0);
    }

    [Fact]
    public void A_monster_that_ignores_the_helicopters_loses_meter_faster_than_the_drain()
    {
        Open("level1");
        Hold("rightArrow", true);
        PlayUntil(() => MonsterX >= 8f, 600, "reach the start flag, where the drain begins");
        float atFlag = Meter.Meter;
        int fromFrame = FrameIndex;
        PlayUntil(() => MonsterX >= 64f, 60 * 40, "walk past the first two helicopters");

        float drainAlone = (FrameIndex - fromFrame) / 60f * Meter.decreaseSpeed;
        Assert.True(GameFigures.ShotsHitMonster >= 2, $"{GameFigures.ShotsHitMonster} hits");
        Assert.True(atFlag - Meter.Meter > drainAlone + 5f, $"lost {atFlag - Meter.Meter}, the drain alone {drainAlone}");
        Assert.Equal(0, GameFigures.EnemiesDestroyed);
    }
}
