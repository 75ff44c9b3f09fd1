/*
 * Drives the monster's head with simulated keys, pointer positions and fixed frames, then checks
 * its local angle, its scale and the direction in which it is drawn. The constructor lays the
 * ground before a test builds its monster. Most keyboard tests start from Facing, which waits
 * until the head may move; the mouse tests start from MouseAimed, which runs Facing and then
 * switches the mode, and they aim through PointAt. A monster facing left is mirrored by a root X
 * scale of -1, so local angles are the same for both facings while the drawn X changes sign.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Vulkaron;

public class VulkaronHeadTests : MonsterTest
{
    const float Step = 1f / 60f; // one frame's turn at the default speed of 1 degree per second

    public VulkaronHeadTests() => Ground(-50f, 50f);

    /// <summary>The monster facing the given way, once the spawn state has let the head move.</summary>
    static Monster Facing(bool left)
    {
        var monster = BuildMonster();
        if (left) Tap("leftArrow"); // walks and aims at once, but the head is still locked
        Frames(10);
        Assert.True(monster.head.CanMove);
        Assert.Equal(left ? -1f : 1f, monster.transform.localScale.X);
        // The tap that turns the monster must not have turned the head, so that tests can count
        // their angles from 0.
        Assert.Equal(0f, monster.head.transform.localEulerAngles.Z, 3);
        return monster;
    }

    /// <summary>
    /// Angles are read from 0 to 360, so 45 degrees below the horizontal comes back as 315, not
    /// -45. The monster's mirroring does not enter into it.
    /// </summary>
    static float LocalAngle(Monster monster) => monster.head.transform.localEulerAngles.Z;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Aiming_up_raises_the_drawn_head_to_just_past_the_cone_and_aiming_down_lowers_it_to_just_below(bool facingLeft)
    {
        var monster = Facing(facingLeft);
        float forward = facingLeft ? -1f : 1f;

        Press("upArrow");
        float lastY = monster.DrawnHeadDirection.Y;
        // Fifty seconds at 1 degree per second would turn the head 50 degrees, enough to reach the
        // 45 degree limit and then show that it stays there.
        for (int i = 0; i < 60 * 50; i++)
        {
            Frames(1);
            float y = monster.DrawnHeadDirection.Y;
            Assert.True(y >= lastY - 1e-5f, "the head never turns down while up is held");
            lastY = y;
        }
        float top = LocalAngle(monster);
        // The last step may carry the head past 45 by up to one frame's turn, about 0.017 degrees;
        // the extra 1e-3 absorbs rounding.
        Assert.InRange(top, 45f, 45f + Step + 1e-3f);
        Vector2 drawn = monster.DrawnHeadDirection;
        // The local angle gives (cos, sin), and the mirroring only changes the sign of X: about
        // (0.707, 0.707) facing right and (-0.707, 0.707) facing left.
        AssertNear(new Vector2(forward * MathF.Cos(top * Rotation.Deg2Rad), MathF.Sin(top * Rotation.Deg2Rad)), drawn);

        Release("upArrow");
        Press("downArrow");
        // From 45 above to 45 below is about 90 degrees, so 100 seconds leave some ten seconds
        // held against the lower limit.
        Frames(60 * 100);
        float bottom = LocalAngle(monster);
        Assert.InRange(bottom, 315f - Step - 1e-3f, 315f);
        drawn = monster.DrawnHeadDirection;
        // The sine of -45 degrees is about -0.707, so -0.7 is passed only when the head is
        // practically at the limit.
        Assert.True(drawn.Y < -0.7f, $"the head points down ahead, drawn {drawn}");
        Assert.Equal(forward, MathF.Sign(drawn.X));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_head_above_the_cone_still_turns_down_and_with_up_and_down_held_it_stays(bool facingLeft)
    {
        var monster = Facing(facingLeft);
        // The angle is written directly because holding up stops just past 45 and could not bring
        // the head to 50.
        monster.head.transform.localEulerAngles = new Vector3(0f, 0f, 50f);
        Press("upArrow");
        Frames(30);
        Assert.Equal(50f, LocalAngle(monster), 3);

        Press("downArrow");
        Frames(60);
        // Down alone would have lowered the head by a degree in these 60 frames, so an unchanged
        // angle shows that the two keys cancel out.
        Assert.Equal(50f, LocalAngle(monster), 3);

        Release("upArrow");
        Frames(60);
        Assert.Equal(49f, LocalAngle(monster), 1);
        Assert.True(monster.DrawnHeadDirection.Y < MathF.Sin(50f * Rotation.Deg2Rad));
    }

    [Fact]
    public void The_left_arrow_walks_left_and_aims_up_with_one_press()
    {
        var monster = Facing(left: false);
        // At 30 degrees per second the 30 frames turn the head 15 degrees, whose sine is 0.26. The
        // default speed would give half a degree, too little for the 0.2 checked below.
        monster.head.rotationSpeed = 30f;
        Press("leftArrow");
        Frames(30);
        Assert.Equal(-1f, monster.velocity.X);
        Assert.Equal(-1f, monster.transform.localScale.X);
        Vector2 drawn = monster.DrawnHeadDirection;
        Assert.True(drawn.X < 0f && drawn.Y > 0.2f, $"drawn {drawn}");
    }

    [Fact]
    public void Before_the_animation_has_left_a_lock_state_the_head_does_not_aim()
    {
        var monster = BuildMonster(controller: Controller(lockHeadAtSpawn: false));
        monster.head.rotationSpeed = 30f;
        Press("upArrow");
        // A whole second passes and the head is still locked, so time alone does not free it.
        Frames(60);
        Assert.False(monster.head.CanMove);
        Assert.Equal(0f, LocalAngle(monster), 3);

        monster.head.SetCanMove(true);
        Frames(1);
        // One frame at 30 degrees per second is 0.5 degrees, so the turn starts in the first frame
        // after the unlock.
        Assert.Equal(0.5f, LocalAngle(monster), 2); // presses made while locked still count
    }

    [Fact]
    public void Enabling_the_head_again_resets_its_angle_and_scale()
    {
        var monster = Facing(left: false);
        monster.head.initialRotation = 10f;
        monster.head.transform.localEulerAngles = new Vector3(0f, 0f, 40f);
        monster.head.transform.localScale = new Vector3(1f, -1f, 1f);
        // The reset comes with the change from off to on, so the head has to be switched off
        // first. The angle must then be initialRotation, 10, and not the 40 set above.
        monster.head.enabled = false;
        monster.head.enabled = true;
        Assert.Equal(10f, monster.head.transform.eulerAngles.Z, 3);
        Assert.Equal(Vector3.One, monster.head.transform.localScale);
    }

    // --- following the mouse ---

    static (Monster monster, Camera camera) MouseAimed(bool facingLeft, bool instant = true, Rect? viewport = null)
    {
        var camera = MainCamera(new Vector2(0f, 2f), size: 6f);
        if (viewport is { } rect) camera.rect = rect;
        camera.sceneObject.AddComponent<OffsetCamera>();
        var monster = Facing(facingLeft);
        monster.head.moveMode = VulkaronHead.MoveMode.FollowMouse;
        monster.head.instantRotation = instant;
        return (monster, camera);
    }

    /// <summary>
    /// Converts the world point to a screen point and then to pointer coordinates, and runs one
    /// frame so that the head reacts. Tests that time a turn must count that frame.
    /// </summary>
    static void PointAt(Camera camera, Vector2 world)
    {
        InputSystem.SetMousePosition(Camera.PointerFromScreenPoint(camera.WorldToScreenPoint(new Vector3(world, 0f))));
        Frames(1);
    }

    static Vector2 HeadPosition(Monster monster) => new(monster.head.transform.position.X, monster.head.transform.position.Y);

    public static TheoryData<bool, float, float> Pointers => new()
    {
        // facing left, pointer offset from the head (x, y)
        { false, 4f, 2f },
        { true, -4f, 2f },
        { false, -4f, 0f },   // straight behind
        { true, 4f, 0f },
        { false, -3f, -1f },
        { true, 3f, -1f },
        { false, 0.5f, 4f },  // nearly straight up
        { true, -0.5f, 4f },
    };

    [Theory, MemberData(nameof(Pointers))]
    public void The_drawn_head_points_at_the_pointer_and_stays_the_right_way_up(bool facingLeft, float dx, float dy)
    {
        var (monster, camera) = MouseAimed(facingLeft);
        Vector2 head = HeadPosition(monster);
        PointAt(camera, head + new Vector2(dx, dy));

        AssertNear(Vector2.Normalize(new Vector2(dx, dy)), monster.DrawnHeadDirection);
        // The head's own up axis taken into world space, which includes the mirroring of the
        // monster and the flip of the head.
        Vector3 up = monster.head.transform.TransformPoint(Vector3.UnitY) - monster.head.transform.position;
        Assert.True(up.Y > -1e-3f, $"the head is drawn upside down: its up is {up}");
    }

    [Fact]
    public void A_head_pointing_behind_the_monster_is_flipped_upside_down_once_it_has_passed_straight_up()
    {
        var (monster, camera) = MouseAimed(facingLeft: false, instant: false);
        monster.head.rotationSpeed = 90f;
        PointAt(camera, HeadPosition(monster) + new Vector2(-5f, 0f));
        var seen = new List<(float angle, float scaleY)>();
        // At 90 degrees per second the half turn takes 120 frames, so 150 cover the whole turn and
        // some rest at 180.
        for (int i = 0; i < 150; i++)
        {
            seen.Add((LocalAngle(monster), monster.head.transform.localScale.Y));
            Frames(1);
        }
        // The flip holds strictly between 90 and 270 degrees: at exactly 90 the head is still
        // unflipped. Each sample pairs angle and scale from the same frame, so a flip one frame
        // late would fail.
        Assert.All(seen, s => Assert.Equal(s.angle > 90f && s.angle < 270f ? -1f : 1f, s.scaleY));
        Assert.Equal(180f, LocalAngle(monster), 2);
        Assert.Equal(-1f, monster.head.transform.localScale.Y);
        AssertNear(new Vector2(-1f, 0f), monster.DrawnHeadDirection);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pointer_jump_of_a_quarter_turn_is_followed_at_the_rotation_speed(bool facingLeft)
    {
        var (monster, camera) = MouseAimed(facingLeft, instant: false);
        monster.head.rotationSpeed = 90f;
        float forward = facingLeft ? -1f : 1f;
        PointAt(camera, HeadPosition(monster) + new Vector2(forward * 5f, 0f));
        Frames(10);
        AssertNear(new Vector2(forward, 0f), monster.DrawnHeadDirection);

        PointAt(camera, HeadPosition(monster) + new Vector2(0f, 5f)); // first frame of the turn
        // With the frame inside PointAt this makes 30 frames of 1.5 degrees, or 45 degrees, which
        // is half of the quarter turn.
        Frames(29);
        Vector2 halfway = monster.DrawnHeadDirection;
        AssertNear(new Vector2(forward, 1f) / MathF.Sqrt(2f), halfway, 1e-2f);
        Frames(40);
        AssertNear(new Vector2(0f, 1f), monster.DrawnHeadDirection, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_bars_beside_the_view_the_head_still_points_at_the_pointer(bool facingLeft)
    {
        // The view covers the width from 0.1 to 0.9, leaving a bar of a tenth on either side that
        // the pointer conversion has to allow for.
        var (monster, camera) = MouseAimed(facingLeft, viewport: new Rect(0.1f, 0f, 0.8f, 1f));
        Frames(1);
        var target = HeadPosition(monster) + new Vector2(facingLeft ? -3f : 3f, 3f);
        PointAt(camera, target);
        AssertNear(Vector2.Normalize(target - HeadPosition(monster)), monster.DrawnHeadDirection);
    }
}
