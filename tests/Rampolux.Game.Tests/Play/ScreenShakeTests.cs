/*
 * Plays the opening of level1 with a scripted monster and checks the camera shake from two sides:
 * the view really moves and comes back to rest, and switching the shake off changes nothing in
 * play. Both tests run the same HitSmashJumpAndWalkOn script and watch it through the
 * AfterEachFrame callback, which they set between Open and the script.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Game.Tests.Play;

public class ScreenShakeTests : LevelPlay
{
    /// <summary>Two blows of the fist on the first building, a ground smash, a charged jump, then on along the street.</summary>
    void HitSmashJumpAndWalkOn()
    {
        WalkUpTo("Buildings/Apartment 1");
        Smash(2);
        GroundSmash();
        ChargedJump(0.5f);
        float from = MonsterX;
        WalkRightUntil(() => MonsterX > from + 15f, "walk on along the street");
    }

    [Fact]
    public void Blows_smashes_and_landings_shake_the_view_and_each_shake_ends_with_the_view_exactly_still()
    {
        Open("level1");
        var shake = Find("Main Camera").GetComponent<CameraShake>()!;
        var camera = Camera.main!;
        int ended = 0;
        float strongest = 0f;
        bool wasShaking = false, checkStill = false;
        AfterEachFrame = () =>
        {
            // checkStill is set further down, so this check runs one frame late: shaking in frame
            // 10 and not in frame 11 means that offset and roll must be exactly zero in frame 12.
            if (checkStill)
            {
                Assert.Equal(Vector2.Zero, camera.ShakeOffset);
                Assert.Equal(0f, camera.ShakeRoll);
            }
            strongest = MathF.Max(strongest, camera.ShakeOffset.Length());
            checkStill = wasShaking && !shake.isShaking;
            if (checkStill) ended++;
            wasShaking = shake.isShaking;
        };
        HitSmashJumpAndWalkOn();
        Wait(1f);

        // Two blows on the apartment, the smash's crack, the landing's crack.
        Assert.True(GameFigures.Shakes >= 4, $"{GameFigures.Shakes} shakes");
        // An end counts only when isShaking is seen to fall between two frames, so shakes that
        // overlap can share one end; the bound is therefore lower than for shakes started.
        Assert.True(ended >= 3, $"{ended} shakes ran out");
        Assert.True(strongest > 0.1f, $"the view moved {strongest} at most");
        Assert.True(GameFigures.ShakeSeconds > 1f, $"{GameFigures.ShakeSeconds} s of shaking");
    }

    [Fact]
    public void The_same_play_with_and_without_shaking_moves_everything_in_play_the_same()
    {
        var withShake = Record(shaking: true);
        var still = Record(shaking: false);
        // The lists are compared entry by entry without a tolerance, so a single frame more in one
        // run fails as well.
        Assert.Equal(still, withShake);
    }

    /// <summary>Where the monster and the wall at the view's left edge stand, frame by frame.</summary>
    List<(Vector3 monster, Vector3 limit, float meter)> Record(bool shaking)
    {
        Open("level1");
        Find("Main Camera").GetComponent<CameraShake>()!.enabled = shaking;
        var limit = Find("Left Limit");
        var track = new List<(Vector3, Vector3, float)>();
        AfterEachFrame = () => track.Add((Monster.transform.position, limit.transform.position, Meter.GetMeterPercentage()));
        HitSmashJumpAndWalkOn();
        AfterEachFrame = null;
        Dispose();
        return track;
    }
}
