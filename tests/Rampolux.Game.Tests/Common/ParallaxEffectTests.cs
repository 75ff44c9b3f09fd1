/*
 * Checks how a ParallaxEffect layer moves with the main camera that the constructor sets up. A
 * test builds a layer with NewLayer and runs one frame so the layer takes the camera's position as
 * its reference. It then moves the camera, runs another frame and compares positions. The first
 * frame matters: a camera moved before it causes no shift, while a move after it is multiplied and
 * copied to the layer.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Game.Tests.Common;

public class ParallaxEffectTests : GameTest
{
    readonly Camera camera;

    public ParallaxEffectTests()
    {
        var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        obj.transform.position = new Vector3(0f, 0f, -10f);
        camera = obj.AddComponent<Camera>();
    }

    /// <summary>A layer whose tile is 10 units wide (1000 pixels at 100 per unit).</summary>
    static ParallaxEffect NewLayer(float multiplier, Vector3 position, bool withSprite = true)
    {
        // The name is part of the warning text that the test without a sprite looks for.
        var obj = new SceneObject("layer");
        obj.transform.position = position;
        if (withSprite)
            obj.AddComponent<SpriteRenderer>().sprite = new Sprite("tile", 1000, 1, 100f, new Vector2(0.5f, 0f), new byte[1000 * 4]);
        var layer = obj.AddComponent<ParallaxEffect>();
        layer.parallaxEffectMultiplier = multiplier;
        return layer;
    }

    void MoveCameraTo(float x, float y = 0f) => camera.transform.position = new Vector3(x, y, -10f);

    [Fact]
    public void The_layer_starts_from_where_the_camera_stands_and_copies_the_multiplied_movement_on_both_axes()
    {
        MoveCameraTo(3f, 1f);
        var layer = NewLayer(0.5f, new Vector3(0f, 2f, 0f));
        Frames(1);
        Assert.Equal(new Vector3(0f, 2f, 0f), layer.transform.position);   // no jump at the start
        Assert.Equal(10f, layer.textureUnitSize);

        // The camera moves by (2, -1); half of that takes the layer from (0, 2) to (1, 1.5).
        MoveCameraTo(5f, 0f);
        Frames(1);
        Assert.Equal(1f, layer.transform.position.X, 5);
        Assert.Equal(1.5f, layer.transform.position.Y, 5);
        Assert.Equal(new Vector3(5f, 0f, -10f), layer.lastCameraPosition);
    }

    // A whole width or more away, the layer steps back by whole widths: the tiles stay where they were.
    [Theory]
    [InlineData(25f, 14f, 24f)]
    [InlineData(14f, 25f, 15f)]
    [InlineData(24f, 14f, 24f)]    // exactly one width
    [InlineData(-31f, 0f, -30f)]   // several widths at once, to the left
    [InlineData(23.9f, 14f, 14f)]  // less than a width: stays
    public void A_layer_a_texture_width_or_more_from_the_camera_steps_back_beside_it_by_whole_widths(float cameraX, float layerX, float expectedX)
    {
        // The camera starts right over the layer and the multiplier is 0, so only wrapping can
        // move it. From 14 to 25 the gap is 11, one width of 10, giving 24; from 0 to -31 it is
        // 31, three widths, giving -30.
        MoveCameraTo(layerX);
        var layer = NewLayer(0f, new Vector3(layerX, 2f, 3f));
        Frames(1);
        MoveCameraTo(cameraX);
        Frames(1);

        var p = layer.transform.position;
        Assert.Equal(expectedX, p.X, 4);
        Assert.Equal(2f, p.Y);
        // A step back also puts the layer at depth 0; a layer that stays keeps its 3.
        Assert.Equal(expectedX == layerX ? 3f : 0f, p.Z);
    }

    [Fact]
    public void A_layer_follows_the_camera_of_this_frame_after_the_brain_has_moved_it()
    {
        var target = new SceneObject("target");
        using (Engine.Batch())
        {
            camera.sceneObject.AddComponent<CameraBrain>();
            var vcam = new SceneObject("vcam").AddComponent<VirtualCamera>();
            vcam.follow = target.transform;
            vcam.damping = Vector2.Zero;
        }
        var sky = NewLayer(1f, new Vector3(0f, 0f, 0f));
        Frames(1);
        // With multiplier 1 the gap must hold in every later frame. The steps add up to 1.85, far
        // below the 10 unit width, so no wrap disturbs it.
        float offset = sky.transform.position.X - camera.transform.position.X;

        // A walk that speeds up and turns: a layer a frame late would drift against the camera.
        float[] steps = [0.1f, 0.3f, 0.6f, -0.4f, 0.05f, 1.2f];
        foreach (float step in steps)
        {
            target.transform.position += new Vector3(step, step * 0.5f, 0f);
            Frames(1);
            Assert.Equal(offset, sky.transform.position.X - camera.transform.position.X, 4);
            Assert.Equal(0f, sky.transform.position.Y - camera.transform.position.Y, 4);
        }
    }

    [Fact]
    public void A_disabled_layer_stays_put()
    {
        var layer = NewLayer(0.5f, Vector3.Zero);
        Frames(1);
        layer.enabled = false;
        MoveCameraTo(4f);
        Frames(1);
        Assert.Equal(0f, layer.transform.position.X);
    }

    [Fact]
    public void A_layer_without_a_sprite_warns_and_drifts_without_wrapping()
    {
        var layer = NewLayer(0.5f, Vector3.Zero, withSprite: false);
        Frames(1);
        Assert.True(Log.Contains("layer has no sprite to repeat", LogLevel.Warning));

        // Half of 40 is 20. The remaining gap of 20 would be two tile widths if there were a
        // sprite to measure.
        MoveCameraTo(40f);
        Frames(1);
        Assert.Equal(20f, layer.transform.position.X, 4);
    }
}
