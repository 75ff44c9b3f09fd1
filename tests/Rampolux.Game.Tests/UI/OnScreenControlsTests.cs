/*
 * Tests the touch controls: the paired on-screen buttons and the component that switches their
 * canvas on. The button tests lay two buttons on a canvas, queue touches or mouse input, run one
 * Engine.Step and read both buttons' control values as a (left, right) pair. The toggler tests set
 * the TouchControls flags, build a canvas that is off, and check it before and after the first
 * step. Engine and TouchControls hold static state, so both classes reset the engine before and
 * after each test.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.UI;
using Rampolux.UI;

namespace Rampolux.Game.Tests.UI;

/// <summary>Two paired direction buttons on a touch canvas, pressed with fingers and the mouse.</summary>
public class PairedOnScreenButtonTests : IDisposable
{
    const float FrameTime = 1f / 60f;
    const int Finger = 0, SecondFinger = 1;
    /// <summary>
    /// The left button covers x 50 to 150 and the right one 170 to 270, both y 400 to 500, so the
    /// first two points are their centres and the third lies outside both.
    /// </summary>
    static readonly Vector2 OverLeft = new(100, 450), OverRight = new(220, 450), OverNothing = new(600, 200);

    readonly Canvas canvas;
    readonly PairedOnScreenButton left, right;

    public PairedOnScreenButtonTests()
    {
        UiEvents.Install();
        Engine.Reset();
        Assets.Clear();
        SceneManager.CreateEmpty();
        canvas = new SceneObject("Virtual Controls").AddComponent<Canvas>();
        left = Button("Left Button", "<Gamepad>/dpad/left", new(50, 400));
        // Both buttons must exist before the next statement can make each the other's partner.
        right = Button("Right Button", "<Gamepad>/dpad/right", new(170, 400));
        (left.otherButton, right.otherButton) = (right, left);
    }

    public void Dispose() => Engine.Reset();

    PairedOnScreenButton Button(string name, string path, Vector2 topLeft)
    {
        var obj = new SceneObject(name, canvas.transform);
        // Kept inactive while it is put together, so the button is first enabled with its control
        // path already set.
        obj.SetActive(false);
        var rect = obj.AddComponent<UiRect>();
        (rect.anchorMin, rect.anchorMax, rect.pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        (rect.anchoredPosition, rect.sizeDelta) = (topLeft, new(100, 100));
        obj.AddComponent<Image>();
        var button = obj.AddComponent<PairedOnScreenButton>();
        button.m_ControlPath = path;
        obj.SetActive(true);
        return button;
    }

    (float left, float right) Values => (left.control!.value, right.control!.value);

    /// <summary>One frame in which a finger is down (or lifts) at a position; the two controls after it.</summary>
    (float, float) Touch(int id, Vector2 at, bool down)
    {
        // Queued input takes effect in the step that follows, so the returned values already
        // include this touch.
        InputSystem.QueueTouch(id, at, down);
        Engine.Step(FrameTime);
        return Values;
    }

    (float, float) Finger1(Vector2 at, bool down) => Touch(Finger, at, down);

    (float, float) Mouse(Vector2 at, bool? press = null)
    {
        InputSystem.SetMousePosition(at);
        // A null press only moves the pointer and leaves the mouse button as it was, which gives
        // both hovering and dragging.
        if (press is bool down) InputSystem.QueueControl("<Mouse>/leftButton", down ? 1f : 0f);
        Engine.Step(FrameTime);
        return Values;
    }

    [Fact]
    public void A_finger_slid_from_one_button_to_its_partner_moves_the_press_and_lifting_releases_both()
    {
        Assert.Equal((1f, 0f), Finger1(OverLeft, down: true));
        Assert.Equal((0f, 1f), Finger1(OverRight, down: true));
        Assert.Equal((1f, 0f), Finger1(OverLeft, down: true));
        Assert.Equal((0f, 1f), Finger1(OverRight, down: true));
        Assert.Equal((0f, 0f), Finger1(OverRight, down: false));
    }

    /// <summary>
    /// Only entering the partner moves a press. Leaving for empty canvas changes nothing, so the
    /// left control stays at 1 until the finger lifts.
    /// </summary>
    [Fact]
    public void A_finger_slid_off_both_buttons_keeps_its_button_pressed_until_it_lifts()
    {
        Assert.Equal((1f, 0f), Finger1(OverLeft, down: true));
        Assert.Equal((1f, 0f), Finger1(OverNothing, down: true));
        Assert.Equal((0f, 0f), Finger1(OverNothing, down: false));
    }

    [Fact]
    public void The_mouse_presses_and_slides_like_a_finger_and_merely_passing_over_changes_nothing()
    {
        Assert.Equal((0f, 0f), Mouse(OverLeft));
        Assert.Equal((0f, 0f), Mouse(OverRight));
        Assert.Equal((0f, 1f), Mouse(OverRight, press: true));
        Assert.Equal((1f, 0f), Mouse(OverLeft));
        Assert.Equal((0f, 0f), Mouse(OverLeft, press: false));
        // After the release, passing over a button must again do nothing, so no pressed state may
        // linger.
        Assert.Equal((0f, 0f), Mouse(OverRight));
    }

    [Fact]
    public void Two_fingers_hold_both_buttons_until_either_lifts()
    {
        InputSystem.QueueTouch(Finger, OverLeft, down: true);
        InputSystem.QueueTouch(SecondFinger, OverRight, down: true);
        Engine.Step(FrameTime);
        Assert.Equal((1f, 1f), Values);

        // Lifting either finger releases both controls, although the first finger is still down on
        // the left button; its own lift afterwards must change nothing.
        Assert.Equal((0f, 0f), Touch(SecondFinger, OverRight, down: false));
        Assert.Equal((0f, 0f), Finger1(OverLeft, down: false));
    }

    [Fact]
    public void A_pointer_up_on_a_button_that_was_never_pressed_still_releases_both()
    {
        Assert.Equal((0f, 1f), Touch(SecondFinger, OverRight, down: true));
        // Called directly, without a touch, so that the left button gets a pointer up with no
        // pointer down before it.
        left.OnPointerUp(new PointerEventData());
        Assert.Equal((0f, 0f), Values);
    }

    [Fact]
    public void A_button_without_a_partner_drives_only_its_own_control()
    {
        (left.otherButton, right.otherButton) = (null, null);
        Assert.Equal((1f, 0f), Finger1(OverLeft, down: true));
        // With no partner to release, sliding onto the right button presses it while the left
        // stays pressed.
        Assert.Equal((1f, 1f), Finger1(OverRight, down: true));
        // The lift reaches the left button, where the touch began, so the right control stays at
        // 1.
        Assert.Equal((0f, 1f), Finger1(OverRight, down: false));
        Assert.Equal(0, Log.Exceptions);
    }

    [Fact]
    public void The_player_action_set_walks_and_aims_from_the_touch_buttons()
    {
        var actions = new PlayerInputActions();
        var heard = new List<string>();
        actions.Vulkaron.LeftMovement.performed.Subscribe(_ => heard.Add("left performed"));
        actions.Vulkaron.LeftMovement.canceled.Subscribe(_ => heard.Add("left cancelled"));
        actions.Vulkaron.RightMovement.performed.Subscribe(_ => heard.Add("right performed"));
        actions.Vulkaron.RightMovement.canceled.Subscribe(_ => heard.Add("right cancelled"));
        actions.Vulkaron.Enable();

        Finger1(OverLeft, down: true);
        Finger1(OverRight, down: true);
        Finger1(OverRight, down: false);
        // On a slide the new direction is performed before the old one is cancelled, so for a
        // moment both are held.
        Assert.Equal(["left performed", "right performed", "left cancelled", "right cancelled"], heard);
    }
}

public class VirtualControlsTogglerTests : IDisposable
{
    public VirtualControlsTogglerTests()
    {
        Engine.Reset();
        SceneManager.CreateEmpty();
    }

    public void Dispose()
    {
        // These flags are static and would otherwise carry over into later tests.
        TouchControls.touchscreenPresent = TouchControls.forced = false;
        Engine.Reset();
    }

    /// <summary>
    /// Either flag alone is enough to show the canvas; with neither it stays off.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_touch_canvas_is_switched_on_before_the_first_frame_where_touch_controls_are_wanted(bool touchscreen, bool forced, bool shown)
    {
        (TouchControls.touchscreenPresent, TouchControls.forced) = (touchscreen, forced);
        var canvasObject = new SceneObject("Virtual Controls");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.SetActive(false);
        new SceneObject("Toggler").AddComponent<VirtualControlsToggler>().virtualControlsCanvas = canvas;
        // Adding the toggler does not switch the canvas yet; that happens within the first step.
        Assert.False(canvasObject.activeSelf);

        Engine.Step(1f / 60f);
        Assert.Equal(shown, canvasObject.activeSelf);
    }
}
