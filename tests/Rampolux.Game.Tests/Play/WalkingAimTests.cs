/*
 * Checks that ten short walks, right and left in turn, leave the monster's head at the angle it
 * had, while holding up at a standstill turns it. The reference angle is read only after CanMove
 * becomes true, so an unchanged angle cannot be put down to a head that was still locked.
 */
using Rampolux.Desktop.Autopilot;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Play;

public class WalkingAimTests : LevelPlay
{
    static VulkaronHead Head => Monster.transform.Find("Head")!.sceneObject.GetComponent<VulkaronHead>()!;
    static float Aim => Head.transform.localEulerAngles.Z;

    [Fact]
    public void Starting_and_stopping_walks_never_turns_the_head_and_standing_the_same_keys_aim()
    {
        Open("level1");
        StandUntil(() => Head.CanMove, "the spawn roar ends and frees the head", 5f);
        float aim = Aim;

        // The walking keys are aiming keys too: left aims up, right aims down.
        for (int walk = 0; walk < 10; walk++)
        {
            var way = walk % 2 == 0 ? PadButton.Right : PadButton.Left;
            Pad.Hold(way);
            Wait(0.3f);
            Pad.Release(way);
            StandStill();
            Assert.True(Math.Abs(Aim - aim) < 1e-3f, $"after walk {walk + 1} the aim is {Aim}, not {aim}");
        }

        // The upper bound rejects a turn the other way if the angle wraps: 10 degrees below zero
        // would read as 350.
        HoldUntil(PadButton.Up, () => Aim is > 5f and < 180f, 3f, "aim up standing still");
    }
}
