/*
 * Checks how a camera converts between screen pixels, viewport fractions and world units, and
 * which cameras count as main or enabled. The viewport rectangle is a fraction of the screen, and
 * the world height of the view stays at 10 units, so the scale follows from the viewport's pixel
 * height and the width from its aspect. Expected values are worked out by hand from these numbers.
 */
using System.Numerics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Rendering;

public class CameraTests : RenderingTest
{
    // A 960x540 screen with bars top and bottom: the viewport is 960x432 from y = 54 to 486, so
    // 43.2 pixels make a world unit and the view is 22.22 by 10 units around the camera at (10, 2).
    [Theory]
    [InlineData(0f, 54f, 10f - 11.1111f, -3f)]
    [InlineData(960f, 486f, 10f + 11.1111f, 7f)]
    [InlineData(480f, 270f, 10f, 2f)]
    [InlineData(0f, 0f, 10f - 11.1111f, -4.25f)]
    [InlineData(696f, 378f, 15f, 4.5f)]
    public void Screen_to_world_of_a_letterboxed_viewport(float screenX, float screenY, float worldX, float worldY)
    {
        var camera = MainCamera(new Vector2(10f, 2f));
        camera.rect = new Rect(0f, 0.1f, 1f, 0.8f);

        Assert.Equal((960, 432), (camera.pixelWidth, camera.pixelHeight));
        // Example: pixel 696 is 216 right of the middle, and 216 / 43.2 = 5 units, so x = 15.
        // Pixel y = 0 lies in the lower bar, 54 pixels or 1.25 units below the view's edge at -3,
        // giving -4.25: points outside the viewport are converted, not clamped.
        var world = camera.ScreenToWorldPoint(new Vector3(screenX, screenY, 0f));
        AssertNear(new Vector2(worldX, worldY), new Vector2(world.X, world.Y));
        // The z passed in is a distance from the camera, so 0 gives the camera's own plane at -10.
        Assert.Equal(-10f, world.Z);
        AssertNear(new Vector3(screenX, screenY, 0f), camera.WorldToScreenPoint(world), 1e-2f);
    }

    [Fact]
    public void Bars_left_and_right_offset_the_viewport_and_the_edges_follow_it()
    {
        Screen.width = 2400;
        Screen.height = 1080;
        var camera = MainCamera();
        camera.rect = new Rect(0.1f, 0f, 0.8f, 1f);

        // A tenth of 2400 is 240 and eight tenths are 1920. The aspect comes from this viewport
        // and not from the screen, so half the view is 5 * 16 / 9 = 8.8889 units wide.
        Assert.Equal(new Rect(240, 0, 1920, 1080), camera.pixelRect);
        Assert.Equal(16f / 9f, camera.aspect, 4);
        AssertNear(new Vector3(-8.8889f, -5f, -10f), camera.ScreenToWorldPoint(new Vector3(240f, 0f, 0f)));
        AssertNear(new Vector3(-8.8889f, -5f, -10f), camera.ViewportToWorldPoint(Vector3.Zero));
        AssertNear(new Vector3(8.8889f, 5f, -9f), camera.ViewportToWorldPoint(new Vector3(1f, 1f, 1f)));
    }

    [Fact]
    public void A_rolled_camera_turns_its_view()
    {
        var camera = MainCamera(new Vector2(3f, 0f));
        camera.transform.eulerAngles = new Vector3(0f, 0f, 90f);

        // The viewport's right edge now lies above the camera.
        AssertNear(new Vector3(3f, 8.8889f, -10f), camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 0f)));
        AssertNear(new Vector3(1f, 0.5f, 0f), camera.WorldToViewportPoint(new Vector3(3f, 8.8889f, -10f)));
    }

    [Fact]
    public void Pointer_pixels_from_the_top_left_convert_to_screen_points_from_the_bottom_left()
    {
        // Only y changes: 540 - 40 = 500, and the same subtraction leads back.
        Assert.Equal(new Vector3(100f, 500f, 0f), Camera.ScreenPointFromPointer(new Vector2(100f, 40f)));
        Assert.Equal(new Vector2(100f, 40f), Camera.PointerFromScreenPoint(new Vector3(100f, 500f, 0f)));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera_and_all_cameras_are_the_enabled_ones()
    {
        var matte = new SceneObject("Letter Boxer Camera").AddComponent<Camera>();
        var first = MainCamera();
        var second = MainCamera();
        Assert.Same(first, Camera.main);
        Assert.Equal([matte, first, second], Camera.allCameras);

        first.enabled = false;
        Assert.Same(second, Camera.main);
        // A camera on an inactive object drops out just like a disabled one. The untagged matte
        // never becomes main, though it was created first.
        second.sceneObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal([matte], Camera.allCameras);
        Assert.Equal(1, Camera.allCamerasCount);
    }
}
