/*
 * Checks how the camera's viewport, the pixel offset derived from it, and the objects that follow
 * or leave the view react to the screen size. A test sets the static screen size first and then
 * builds the main camera, because the viewport can be sized while the camera is being created;
 * stepping frames then lets the per-frame updates run. Unless a test changes the ratio, the
 * letterboxed numbers rest on 16:9: a wider screen gets bars left and right, a narrower one above
 * and below. The base class puts the old screen size back afterwards.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Game.Tests.Core;

public abstract class CameraFramingTest : GameTest
{
    /// <summary>
    /// Field initialisers run before constructor bodies, so this holds the size from before
    /// CameraFollowerTests sets its own. The size is static and would otherwise carry over into the
    /// next test.
    /// </summary>
    readonly (int width, int height) screenBefore = (Screen.width, Screen.height);

    public override void Dispose()
    {
        (Screen.width, Screen.height) = screenBefore;
        base.Dispose();
    }

    /// <summary>The main camera at x 20 as a level has it; the offset camera comes first on it.</summary>
    protected static Camera NewMainCamera(bool letterBoxed, Action<LetterBoxer>? configure = null)
    {
        // The batch holds creation back until the components are on and configured. That is why a
        // setting such as onAwake = false, made after AddComponent, still prevents the sizing on
        // creation.
        using (Engine.Batch())
        {
            var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            obj.transform.position = new Vector3(20f, 0f, -10f);
            var camera = obj.AddComponent<Camera>();
            obj.AddComponent<OffsetCamera>();
            if (letterBoxed)
            {
                var boxer = obj.AddComponent<LetterBoxer>();
                configure?.Invoke(boxer);
            }
            return camera;
        }
    }

    protected static void ScreenOf(int width, int height) => (Screen.width, Screen.height) = (width, height);

    /// <summary>
    /// Single throws on none or several, so reading this also proves that exactly one matte camera
    /// exists.
    /// </summary>
    protected static Camera MatteCamera => SceneObject.FindComponents<Camera>().Single(c => c.name == "Letter Boxer Camera");
}

public class LetterBoxerTests : CameraFramingTest
{
    /// <summary>
    /// On 2400 x 1080 a 16:9 view is 1920 wide: 1920 / 2400 = 0.8, and half of the remaining 0.2 is
    /// the left edge. On 1024 x 768 it is 576 high: 576 / 768 = 0.75, with 0.125 below. The last
    /// row has a smaller screen of the same ratio, which needs no bars.
    /// </summary>
    public static TheoryData<LetterBoxer.ReferenceMode, int, int, Rect> Viewports => new()
    {
        { LetterBoxer.ReferenceMode.DesignedAspectRatio, 2400, 1080, new Rect(0.1f, 0f, 0.8f, 1f) },
        { LetterBoxer.ReferenceMode.DesignedAspectRatio, 1024, 768, new Rect(0f, 0.125f, 1f, 0.75f) },
        { LetterBoxer.ReferenceMode.DesignedAspectRatio, 1920, 1080, new Rect(0f, 0f, 1f, 1f) },
        { LetterBoxer.ReferenceMode.OrginalResolution, 2400, 1080, new Rect(0.1f, 0f, 0.8f, 1f) },
        { LetterBoxer.ReferenceMode.OrginalResolution, 960, 540, new Rect(0f, 0f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void The_viewport_keeps_the_reference_ratio_centred_on_the_screen(LetterBoxer.ReferenceMode mode, int width, int height, Rect expected)
    {
        ScreenOf(width, height);
        var camera = NewMainCamera(letterBoxed: true, boxer => boxer.referenceMode = mode);
        AssertRect(expected, camera.rect);
    }

    [Fact]
    public void The_viewport_follows_a_window_change_every_frame_unless_told_not_to()
    {
        ScreenOf(1920, 1080);
        var following = NewMainCamera(letterBoxed: true);
        ScreenOf(2400, 1080);
        Frames(1);
        AssertRect(new Rect(0.1f, 0f, 0.8f, 1f), following.rect);

        // Clears away the first camera, so that the second half runs with a single main camera in
        // an empty scene.
        Engine.Reset();
        SceneManager.CreateEmpty();
        ScreenOf(2400, 1080);
        var fixedOnce = NewMainCamera(letterBoxed: true, boxer => boxer.onUpdate = false);
        // The viewport was sized for 2400 x 1080 on creation. Had it followed this change, it
        // would be 0.75 high and full width.
        ScreenOf(1024, 768);
        Frames(1);
        AssertRect(new Rect(0.1f, 0f, 0.8f, 1f), fixedOnce.rect);
    }

    [Fact]
    public void Without_sizing_on_creation_the_first_frame_sizes_the_viewport()
    {
        ScreenOf(2400, 1080);
        var camera = NewMainCamera(letterBoxed: true, boxer => boxer.onAwake = false);
        // Creation is over but no frame has run, so the camera still fills the screen.
        AssertRect(new Rect(0f, 0f, 1f, 1f), camera.rect);
        Frames(1);
        AssertRect(new Rect(0.1f, 0f, 0.8f, 1f), camera.rect);
    }

    [Fact]
    public void A_ratio_term_of_zero_is_raised_to_one()
    {
        ScreenOf(1920, 1080);
        LetterBoxer boxer = null!;
        // Captures the boxer so its terms can be read back. Zero and a negative value are both
        // below one; height is not set here and must keep its 540.
        var camera = NewMainCamera(letterBoxed: true, b => { boxer = b; b.x = 0f; b.y = 1f; b.width = -3f; });
        Assert.Equal((1f, 1f, 1f, 540f), (boxer.x, boxer.y, boxer.width, boxer.height));
        // With x raised to 1 the ratio is 1:1, so the view is 1080 of 1920 pixels wide, which is
        // 9/16. The other 7/16 is split evenly between the two sides.
        AssertRect(new Rect((1f - 9f / 16f) * 0.5f, 0f, 9f / 16f, 1f), camera.rect);
    }

    [Fact]
    public void One_matte_camera_paints_the_bars_behind_every_other_camera()
    {
        var matte = new Color(0.2f, 0.1f, 0.3f, 1f);
        NewMainCamera(letterBoxed: true, boxer => boxer.matteColor = matte);
        var camera = MatteCamera;
        // An empty culling mask draws no objects, so this camera only clears to the matte colour.
        // Its depth of -100 puts it before cameras with a higher depth.
        Assert.Equal((matte, 0u, -100f, 1f), (camera.backgroundColor, camera.cullingMask.value, camera.depth, camera.farClipPlane));
        Assert.Equal((false, false, false, CameraClearFlags.SolidColor), (camera.useOcclusionCulling, camera.allowHDR, camera.allowMSAA, camera.clearFlags));
        AssertRect(new Rect(0f, 0f, 1f, 1f), camera.rect);
        Assert.Equal(0, Log.Errors);
    }

    [Fact]
    public void Another_camera_already_at_the_matte_depth_is_reported_once()
    {
        // The rival camera has to exist before the letter boxer is created and keeps its depth, so
        // the clash lasts through the three frames below, yet one message is expected.
        new SceneObject("Sky Camera").AddComponent<Camera>().depth = -100f;
        NewMainCamera(letterBoxed: true);
        Frames(3);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
        Assert.Equal(["Found Sky Camera with a depth of -100. Will cause letter boxing issues. Please increase it's depth."], errors);
    }

    /// <summary>
    /// Five decimals leave room for float rounding in quotients such as (1 - 0.8) / 2.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 5);
        Assert.Equal(expected.y, actual.y, 5);
        Assert.Equal(expected.width, actual.width, 5);
        Assert.Equal(expected.height, actual.height, 5);
    }
}

public class OffsetCameraTests : CameraFramingTest
{
    [Fact]
    public void With_bars_left_and_right_viewport_pixels_start_at_the_viewports_own_corner()
    {
        ScreenOf(2400, 1080);
        var camera = NewMainCamera(letterBoxed: true);
        var offsetCamera = camera.GetComponent<OffsetCamera>()!;
        Frames(1);

        Assert.Equal((1920f, 1080f), (offsetCamera.pixelWidth, offsetCamera.pixelHeight));
        // The left bar is 0.1 of 2400 pixels, so the viewport begins at screen pixel 240.
        Assert.Equal(240f, offsetCamera.offset.X, 3);
        Assert.Equal(0f, offsetCamera.offset.Y);
        AssertClose(camera.ViewportToWorldPoint(Vector3.Zero), offsetCamera.ScreenToWorldPoint(Vector3.Zero));
        AssertClose(camera.ViewportToWorldPoint(new Vector3(1f, 1f, 0f)), offsetCamera.ScreenToWorldPoint(new Vector3(1920f, 1080f, 0f)));
    }

    /// <summary>
    /// The view is 0.75 of 768 = 576 pixels high with a bar of 96 below it, yet the offset stays
    /// zero. Pixels therefore map to the same world points as through the camera itself.
    /// </summary>
    [Fact]
    public void With_bars_top_and_bottom_no_vertical_offset_is_applied()
    {
        ScreenOf(1024, 768);
        var camera = NewMainCamera(letterBoxed: true);
        var offsetCamera = camera.GetComponent<OffsetCamera>()!;
        Frames(1);

        Assert.Equal((1024f, 576f), (offsetCamera.pixelWidth, offsetCamera.pixelHeight));
        Assert.Equal(Vector2.Zero, offsetCamera.offset);
        AssertClose(camera.ScreenToWorldPoint(new Vector3(10f, 20f, 0f)), offsetCamera.ScreenToWorldPoint(new Vector3(10f, 20f, 0f)));
    }

    [Fact]
    public void After_the_window_changes_the_pixel_size_and_offset_follow_the_view_and_so_does_what_leaves_it()
    {
        ScreenOf(1024, 768);
        var camera = NewMainCamera(letterBoxed: true);
        var offsetCamera = camera.GetComponent<OffsetCamera>()!;
        Frames(1);
        // Well inside the right half of the view, whatever its size in pixels.
        var onScreen = new SceneObject("Debris");
        // The debris stands at 0.9 of the view's width. A right edge still taken at the old pixel
        // 1024 would fall near the middle of the new 1920 pixel view and remove it wrongly.
        onScreen.transform.position = camera.ViewportToWorldPoint(new Vector3(0.9f, 0.5f, 0f));
        // With no margin, the edge of the view itself decides.
        onScreen.AddComponent<DestroyWhenOutCamera>().margin = 0f;

        ScreenOf(2400, 1080);
        Frames(2);
        Assert.Equal((1920f, 1080f), (offsetCamera.pixelWidth, offsetCamera.pixelHeight));
        Assert.Equal(240f, offsetCamera.offset.X, 3);
        AssertClose(camera.ViewportToWorldPoint(new Vector3(1f, 1f, 0f)), offsetCamera.ScreenToWorldPoint(new Vector3(1920f, 1080f, 0f)));
        Assert.False(onScreen.IsDestroyed);
    }

    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}

/// <summary>A 1000 x 500 screen and a camera at x 20 with half height 5: the view spans x 10..30 and y −5..5.</summary>
public class CameraFollowerTests : CameraFramingTest
{
    /// <summary>
    /// The 2:1 shape gives the half width of 10 from a half height of 5. The left limit test
    /// replaces this size before it builds its camera.
    /// </summary>
    public CameraFollowerTests() => ScreenOf(1000, 500);

    static SceneObject Placed(string name, float x, float y)
    {
        var obj = new SceneObject(name);
        // The z of 3 is there to be lost: the follower test expects it to become 0.
        obj.transform.position = new Vector3(x, y, 3f);
        return obj;
    }

    /// <summary>
    /// The margin is left at its default, which these rows put at 1: the limits are x 9 and 31 and
    /// y -6 and 6. An object exactly on a limit stays, one a thousandth beyond it goes.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, false)]       // exactly the margin left of the view
    [InlineData(8.999f, 0f, true)]
    [InlineData(31f, 0f, false)]
    [InlineData(31.001f, 0f, true)]
    [InlineData(20f, 6f, false)]
    [InlineData(20f, -6.001f, true)]
    public void An_object_further_outside_the_view_than_the_margin_goes_in_that_frame(float x, float y, bool destroyed)
    {
        NewMainCamera(letterBoxed: false);
        var obj = Placed("shell", 20f, 0f);
        obj.AddComponent<DestroyWhenOutCamera>();
        // The object first spends a frame inside the view, so what removes it is the move and not
        // where it was created.
        Frames(1);
        obj.transform.position = new Vector3(x, y, 0f);
        Frames(1);
        Assert.Equal(destroyed, obj.IsDestroyed);
    }

    [Fact]
    public void An_object_created_outside_goes_in_its_first_frame_and_a_named_object_goes_instead_of_the_watcher()
    {
        NewMainCamera(letterBoxed: false);
        var outside = Placed("shell", 40f, 0f);
        outside.AddComponent<DestroyWhenOutCamera>();
        var helicopter = Placed("helicopter", 20f, 0f);
        // Going from the new child back to its parent gives the helicopter, so the variable named
        // tail holds the helicopter and not the child.
        var tail = helicopter.CreateChild("tail").transform.parent!.sceneObject;
        var watcher = Placed("tail marker", -50f, 0f);
        // The watcher's own position, far left at -50, triggers the removal, but only the named
        // object is destroyed.
        watcher.AddComponent<DestroyWhenOutCamera>().objectToDestroy = tail;
        Frames(1);

        Assert.True(outside.IsDestroyed);
        Assert.True(helicopter.IsDestroyed);
        Assert.False(watcher.IsDestroyed);
    }

    [Fact]
    public void Without_an_offset_camera_on_the_main_camera_nothing_is_removed_and_it_is_reported()
    {
        var obj = Placed("shell", 400f, 0f);
        obj.AddComponent<DestroyWhenOutCamera>();
        // The second frame shows that the missing camera is reported once and not again each
        // frame.
        Frames(2);
        Assert.False(obj.IsDestroyed);
        Assert.Equal(1, Log.Warnings);
    }

    [Fact]
    public void A_left_limit_follower_stays_on_the_screens_left_edge_at_its_own_height_with_z_zero()
    {
        ScreenOf(2400, 1080);
        var camera = NewMainCamera(letterBoxed: true);
        var wall = Placed("left wall", 3f, 2f);
        wall.AddComponent<FollowCameraPoints>();
        Frames(1);
        // Pixel 0 is the screen's edge. The viewport starts 240 pixels further right, so the two
        // world points differ.
        float screenLeft = camera.ScreenToWorldPoint(Vector3.Zero).X;
        Assert.Equal(new Vector3(screenLeft, 2f, 0f), wall.transform.position);
        Assert.True(screenLeft < camera.ViewportToWorldPoint(Vector3.Zero).X);   // in the left bar, not at the viewport's edge

        camera.transform.position = new Vector3(35f, 0f, -10f);
        Frames(1);
        // The camera moved from x 20 to 35, so the edge and the wall with it move by 15.
        Assert.Equal(screenLeft + 15f, wall.transform.position.X, 4);
    }
}
