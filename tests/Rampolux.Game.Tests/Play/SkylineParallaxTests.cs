using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Game.Tests.Play;

public class SkylineParallaxTests : LevelPlay
{
    const float Tile = 20f;

    /// <summary>How far a layer's picture moved across the screen in a frame; steps of whole tiles do not show.</summary>
    static float ScreenShift(float layerBefore, float layerAfter, float cameraMove)
    {
        float move = layerAfter - layerBefore;
        move -= Tile * MathF.Round(move / Tile);
        return move - cameraMove;
    }

    /// <summary>Whether the layer's tiles cover the view's width without a hole.</summary>
    static bool Covers(SpriteRenderer[] tiles, float left, float right, out string what)
    {
        var spans = tiles.Select(t => (t.bounds.min.X, t.bounds.max.X)).OrderBy(s => s.Item1).ToArray();
        float reach = left;
        foreach (var (min, max) in spans)
            if (min <= reach + 1e-3f) reach = MathF.Max(reach, max);
        what = string.Join(" ", spans.Select(s => $"[{s.Item1:0.00}, {s.Item2:0.00}]"));
        return reach >= right - 1e-3f;
    }

    [Fact]
    public void Walking_the_street_the_skylines_drift_slower_than_the_street_the_far_one_slowest_and_never_show_a_gap()
    {
        Open("level1");
        var camera = Camera.main!;
        var far = Find("Far Skyline").transform;
        var near = Find("Near Skyline").transform;
        var farTiles = far.sceneObject.GetComponentsInChildren<SpriteRenderer>();
        var nearTiles = near.sceneObject.GetComponentsInChildren<SpriteRenderer>();
        var endFlag = Find("End Flag");
        Play(1);

        float streetShift = 0f, nearShift = 0f, farShift = 0f;
        float cameraStart = camera.transform.position.X;
        float cameraBefore = cameraStart, nearBefore = near.position.X, farBefore = far.position.X;
        AfterEachFrame = () =>
        {
            float cameraMove = camera.transform.position.X - cameraBefore;
            streetShift -= cameraMove;
            float nearStep = ScreenShift(nearBefore, near.position.X, cameraMove), farStep = ScreenShift(farBefore, far.position.X, cameraMove);
            nearShift += nearStep;
            farShift += farStep;
            // Also in the frames where a layer steps back by a tile: the picture never jumps.
            Assert.True(MathF.Abs(nearStep + 0.5f * cameraMove) < 1e-3f && MathF.Abs(farStep + 0.2f * cameraMove) < 1e-3f,
                $"frame {FrameIndex}: the camera moved {cameraMove:0.0000}, the near skyline's picture {nearStep:0.0000}, the far one's {farStep:0.0000}");

            float left = camera.ViewportToWorldPoint(Vector3.Zero).X, right = camera.ViewportToWorldPoint(Vector3.One).X;
            Assert.True(Covers(farTiles, left, right, out var farSpans), $"frame {FrameIndex}: the far skyline {farSpans} leaves a gap in the view [{left:0.00}, {right:0.00}]");
            Assert.True(Covers(nearTiles, left, right, out var nearSpans), $"frame {FrameIndex}: the near skyline {nearSpans} leaves a gap in the view [{left:0.00}, {right:0.00}]");
            (cameraBefore, nearBefore, farBefore) = (camera.transform.position.X, near.position.X, far.position.X);
        };
        // The whole street, smashing what stands on it to keep the meter up, then on to the end flag.
        SmashEveryBuildingDownTheStreet();
        WalkRightUntil(() => endFlag.GetComponent<Rampolux.Platform.Animation.Animator>()!.GetBool("active"), "walk on to the end flag");
        AfterEachFrame = null;

        Assert.True(camera.transform.position.X - cameraStart > 230f, $"the camera went from {cameraStart} to {camera.transform.position.X}");
        // Walking right, everything slides left on the screen: the street by the camera's way, the skylines by their parts of it.
        Assert.True(streetShift < nearShift && nearShift < farShift && farShift < 0f,
            $"street {streetShift:0.0}, near skyline {nearShift:0.0}, far skyline {farShift:0.0} across the screen");
        Assert.Equal(0.5f, nearShift / streetShift, 2);
        Assert.Equal(0.2f, farShift / streetShift, 2);
    }
}
