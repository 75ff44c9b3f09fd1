using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Game.Tests.Play;

public class ScreenShakeTests : LevelPlay
{
    const int Frames = 960;

    [Fact]
    public void Blows_smashes_and_landings_shake_the_view_and_each_shake_ends_with_the_view_exactly_still()
    {
        Open("level1", "smash_and_jump");
        var shake = Find("Main Camera").GetComponent<CameraShake>()!;
        var camera = Camera.main!;
        int ended = 0;
        float strongest = 0f;
        bool wasShaking = false;
        while (FrameIndex < Frames)
        {
            Play(1);
            strongest = MathF.Max(strongest, camera.ShakeOffset.Length());
            if (wasShaking && !shake.isShaking)
            {
                ended++;
                Play(1);
                Assert.Equal(Vector2.Zero, camera.ShakeOffset);
                Assert.Equal(0f, camera.ShakeRoll);
            }
            wasShaking = shake.isShaking;
        }

        // Two blows on the apartment, the smash's crack, the landing's crack.
        Assert.True(GameFigures.Shakes >= 4, $"{GameFigures.Shakes} shakes");
        Assert.True(ended >= 3, $"{ended} shakes ran out");
        Assert.True(strongest > 0.1f, $"the view moved {strongest} at most");
        Assert.True(GameFigures.ShakeSeconds > 1f, $"{GameFigures.ShakeSeconds} s of shaking");
    }

    [Fact]
    public void The_same_play_with_and_without_shaking_moves_everything_in_play_the_same()
    {
        var withShake = Record(shaking: true);
        var still = Record(shaking: false);
        Assert.Equal(still, withShake);
    }

    /// <summary>Where the monster and the wall at the view's left edge stand, frame by frame.</summary>
    List<(Vector3 monster, Vector3 limit, float meter)> Record(bool shaking)
    {
        Open("level1", "smash_and_jump");
        Find("Main Camera").GetComponent<CameraShake>()!.enabled = shaking;
        var limit = Find("Left Limit");
        var track = new List<(Vector3, Vector3, float)>();
        while (FrameIndex < Frames)
        {
            Play(1);
            track.Add((Monster.transform.position, limit.transform.position, Meter.GetMeterPercentage()));
        }
        return track;
    }
}
