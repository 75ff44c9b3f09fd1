/*
 * Follows the path from virtual cameras through CameraBrain to the real camera. The constructor
 * sets up a camera with a brain and a target; tests add virtual cameras, step frames and read
 * where the camera ended up. Choosing the active virtual camera happens as soon as it is asked
 * for, but the camera moves only when a frame runs. Noise is kept apart from that position, as
 * ShakeOffset and ShakeRoll, so tests read CameraXY for the steady place and DrawnXY for the
 * shaken one.
 */
using System.Numerics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Rendering;

public class VirtualCameraTests : RenderingTest
{
    readonly Camera camera;
    readonly CameraBrain brain;
    readonly Transform target;

    /// <summary>
    /// The test framework creates a new instance for each test case, so these objects are not
    /// carried over from one to the next.
    /// </summary>
    public VirtualCameraTests()
    {
        camera = MainCamera();
        brain = camera.sceneObject.AddComponent<CameraBrain>();
        target = new SceneObject("monster").transform;
    }

    /// <summary>
    /// Without a follow target the virtual camera's own transform decides the place, which the
    /// priority and noise tests use.
    /// </summary>
    VirtualCamera Virtual(string name, int priority, Transform? follow = null)
    {
        var vcam = new SceneObject(name).AddComponent<VirtualCamera>();
        vcam.priority = priority;
        vcam.follow = follow;
        return vcam;
    }

    Vector2 CameraXY => new(camera.transform.position.X, camera.transform.position.Y);

    /// <summary>Where the picture is drawn from: the camera's place plus the noise's shake.</summary>
    Vector2 DrawnXY => CameraXY + camera.ShakeOffset;

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.5f, 15)]
    [InlineData(2f, 30)]
    public void The_camera_catches_up_with_a_moved_target_by_its_damping(float damping, int frames)
    {
        var vcam = Virtual("follow", 10, target);
        vcam.damping = new Vector2(damping, damping);
        target.position = new Vector3(4f, 1f, 0f);
        // This frame must come before the target moves again, since the first one jumps to the
        // target and damping shows only afterwards.
        Frames(1);
        Assert.Equal(new Vector2(4f, 1f), CameraXY); // a new live camera starts on its target

        target.position = new Vector3(14f, -1f, 0f);
        Frames(frames);
        // The remaining distance shrinks to 1% over the damping time, at any frame rate.
        float left = MathF.Exp(-4.60517f * frames * Frame / damping);
        // The factor is the natural logarithm of 100. With damping 0.5 and 15 frames, or 0.25
        // seconds, a tenth of the way remains: the camera is at (13, -0.8) on its way from (4, 1)
        // to (14, -1).
        AssertNear(new Vector2(14f - 10f * left, -1f + 2f * left), CameraXY);
        Assert.Equal(-10f, camera.transform.position.Z);
    }

    [Fact]
    public void Zero_damping_follows_at_once_and_the_offset_shifts_the_framing()
    {
        var vcam = Virtual("follow", 10, target);
        vcam.damping = Vector2.Zero;
        vcam.followOffset = new Vector2(3f, 2f);
        // Uses up the initial jump, so that the next frame tests following with zero damping and
        // not the start.
        Frames(1);
        target.position = new Vector3(-7f, 0f, 0f);
        Frames(1);
        // Target plus offset: -7 + 3 = -4 and 0 + 2 = 2.
        Assert.Equal(new Vector2(-4f, 2f), CameraXY);
    }

    [Fact]
    public void The_dead_zone_holds_the_camera_until_the_target_reaches_its_edge()
    {
        var vcam = Virtual("follow", 10, target);
        vcam.damping = Vector2.Zero;
        // The zone is given as a full size, so the target may stray 2 units sideways and 1 up or
        // down from the centre.
        vcam.deadZone = new Vector2(4f, 2f);
        Frames(1);

        target.position = new Vector3(1.5f, 0.8f, 0f);
        Frames(1);
        Assert.Equal(Vector2.Zero, CameraXY);

        target.position = new Vector3(5f, -3f, 0f);
        Frames(1);
        // The camera moves just far enough to put the target on the zone's edge: 5 - 2 = 3 and -3
        // + 1 = -2.
        Assert.Equal(new Vector2(3f, -2f), CameraXY);
    }

    [Fact]
    public void Bounds_keep_the_whole_view_inside_them()
    {
        var vcam = Virtual("follow", 10, target);
        vcam.useBounds = true;
        vcam.boundsMin = new Vector2(0f, -1f);
        vcam.boundsMax = new Vector2(300f, 8f);
        target.position = new Vector3(2f, 0f, 0f);
        Frames(1);
        // Half the view's width is 5 × 16 / 9 = 8.8889. Centred on the target at x = 2 the view
        // would reach to -6.8889, so it is pushed right until its left edge meets the bounds.
        AssertNear(new Vector2(8.8889f, 3.5f), CameraXY); // left edge at 0; the 9-unit-high bounds are too low for the 10-unit view: centred
    }

    [Fact]
    public void The_brain_reports_the_highest_priority_enabled_virtual_camera_and_cuts_to_it()
    {
        var low = Virtual("low", 5);
        low.transform.position = new Vector3(-20f, 0f, 0f);
        var high = Virtual("high", 20);
        high.transform.position = new Vector3(20f, 3f, 0f);
        high.lens.orthographicSize = 7f;
        Frames(1);

        Assert.Same(high, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector2(20f, 3f), CameraXY);
        Assert.Equal(7f, camera.orthographicSize);

        high.enabled = false;
        // The answer changes before a frame has run, while the camera's place and size follow in
        // the next one, in a single cut of 40 units.
        Assert.Same(low, brain.ActiveVirtualCamera);
        Frames(1);
        Assert.Equal(new Vector2(-20f, 0f), CameraXY);
        Assert.Equal(5f, camera.orthographicSize);

        var tie = Virtual("tie", 5);
        Assert.Same(tie, brain.ActiveVirtualCamera); // on a tie the one enabled last wins
        // Deactivating the object and disabling the component both take a virtual camera out of
        // the choice. With the high one already disabled, none is left.
        tie.sceneObject.SetActive(false);
        low.enabled = false;
        Assert.Null(brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Noise_gains_of_zero_give_no_jitter()
    {
        var vcam = Virtual("still", 10);
        vcam.transform.position = new Vector3(2f, 1f, 0f);
        var noise = vcam.sceneObject.AddComponent<VirtualCameraNoiseStage>();
        noise.amplitudeGain = 0f;
        noise.frequencyGain = 0f;

        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            // Exact equality is meant here: even a tiny remainder of noise would make a still
            // picture tremble.
            Assert.Equal(new Vector2(2f, 1f), DrawnXY);
            Assert.Equal(0f, camera.ShakeRoll);
            Assert.Equal(Quaternion.Identity, camera.transform.rotation);
        }
    }

    [Fact]
    public void Noise_jitters_smoothly_within_its_amplitude_and_repeats_for_the_same_seed()
    {
        var vcam = Virtual("shaky", 10);
        var noise = vcam.sceneObject.AddComponent<VirtualCameraNoiseStage>();
        noise.amplitudeGain = 2f;
        noise.frequencyGain = 3f;
        noise.positionAmplitude = new Vector2(0.2f, 0.1f);
        noise.seed = 7;

        var path = new List<Vector2>();
        var rolls = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            Frames(1);
            path.Add(DrawnXY);
            rolls.Add(camera.ShakeRoll);
            Assert.Equal(Vector2.Zero, CameraXY); // the shake is drawn only: the camera itself stays put
            Assert.Equal(Quaternion.Identity, camera.transform.rotation);
        }

        // The gain multiplies the amplitude: 2 × 0.2 = 0.4 sideways and 2 × 0.1 = 0.2 up and down.
        // The checks after it require real movement, so that a constant zero cannot pass, and
        // steps short enough to look smooth.
        Assert.All(path, p => Assert.True(MathF.Abs(p.X) <= 0.4f && MathF.Abs(p.Y) <= 0.2f, $"{p} is beyond the amplitude"));
        Assert.All(rolls, r => Assert.InRange(r, -2f, 2f));
        Assert.True(path.Max(p => p.X) - path.Min(p => p.X) > 0.2f, "the camera barely moved");
        Assert.True(rolls.Max() - rolls.Min() > 0.5f, "the camera barely rolled");
        for (int i = 1; i < path.Count; i++)
            Assert.True(Vector2.Distance(path[i], path[i - 1]) < 0.1f, $"a jump between frames {i - 1} and {i}");

        // Starts over with a new scene, so the camera field belongs to the old one and the replay
        // needs its own camera and brain. Settings and seed must match the first run.
        Engine.Reset();
        SceneManager.CreateEmpty();
        var again = MainCamera();
        again.sceneObject.AddComponent<CameraBrain>();
        var repeat = Virtual("shaky", 10).sceneObject.AddComponent<VirtualCameraNoiseStage>();
        (repeat.amplitudeGain, repeat.frequencyGain, repeat.positionAmplitude, repeat.seed) = (2f, 3f, new Vector2(0.2f, 0.1f), 7);
        Frames(60);
        // Index 59 holds the place after the 60th frame, the same moment the replay has reached.
        // The values must match exactly, not nearly.
        Assert.Equal(path[59], new Vector2(again.transform.position.X, again.transform.position.Y) + again.ShakeOffset);
    }

    [Fact]
    public void A_shake_moves_the_drawn_picture_but_not_the_camera_its_conversions_or_what_it_sees()
    {
        var vcam = Virtual("shaky", 10);
        var noise = vcam.sceneObject.AddComponent<VirtualCameraNoiseStage>();
        noise.positionAmplitude = new Vector2(0.5f, 0.5f);
        noise.seed = 3;
        SpriteAt("marker", Vector3.Zero);
        Frames(20);
        Assert.NotEqual(Vector2.Zero, camera.ShakeOffset);

        Vector3 steadyCorner = camera.ScreenToWorldPoint(Vector3.Zero);
        Assert.Equal(Vector2.Zero, CameraXY);
        // The lower left corner follows from the unshaken centre: 5 units down and 5 times the
        // aspect to the left.
        AssertNear(new Vector2(-5f * camera.aspect, -5f), new Vector2(steadyCorner.X, steadyCorner.Y));

        // The picture is drawn from the shaken centre: the marker at the origin lands off the middle.
        var view = Build()[0];
        // The view is 10 units high, so this is the number of pixels per world unit.
        float unit = view.viewport.height / 10f;
        Vector2 drawn = Vector2.Transform(Vector2.Zero, view.worldToViewport);
        Vector2 middle = new(view.viewport.width * 0.5f, view.viewport.height * 0.5f);
        Vector2 shift = (middle - drawn) / unit;
        // Y changes sign because the viewport counts downwards. An offset of (0.2, 0.1) draws the
        // marker 0.2 left of the middle and 0.1 below it, a shift of (0.2, -0.1).
        AssertNear(new Vector2(camera.ShakeOffset.X, -camera.ShakeOffset.Y), shift, 0.05f);

        noise.amplitudeGain = 0f;
        Frames(1);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        Assert.Equal(0f, camera.ShakeRoll);
        AssertNear(middle, Vector2.Transform(Vector2.Zero, Build()[0].worldToViewport), 1e-3f);
    }

    [Fact]
    public void The_camera_stands_still_while_the_game_is_paused()
    {
        var vcam = Virtual("follow", 10, target);
        vcam.sceneObject.AddComponent<VirtualCameraNoiseStage>();
        Frames(10);
        var before = camera.transform.position;
        Time.timeScale = 0f;
        // The target moves while time stands still, so a camera that still followed it would give
        // itself away; the frames themselves keep running.
        target.position = new Vector3(5f, 0f, 0f);
        Frames(10);
        Assert.Equal(before, camera.transform.position);
    }
}
