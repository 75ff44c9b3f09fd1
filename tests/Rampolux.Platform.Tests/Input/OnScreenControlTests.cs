/*
 * Checks that on-screen controls drive actions through a virtual device, and that handling input
 * in steady play allocates no managed memory. The on-screen tests build a button on a scene
 * object, press or lift it, and read the journal without running a frame, since its values reach
 * the actions at once. The allocation tests warm up first, then compare this thread's count of
 * allocated bytes before and after the measured input, so whatever the test itself allocates must
 * stay outside the two readings.
 */
using Rampolux.Platform.Input;

namespace Rampolux.Platform.Tests.Input;

/// <summary>
/// Opens the protected sending of values to the tests, and keeps the path in a plain field so that
/// it can be set before the component is enabled.
/// </summary>
public sealed class TestOnScreenButton : OnScreenControl
{
    public string path = "";

    protected override string controlPathInternal
    {
        get => path;
        set => path = value;
    }

    public void Press() => SendValueToControl(1f);
    public void Lift() => SendValueToControl(0f);
}

public class OnScreenControlTests : InputTest
{
    /// <summary>
    /// The object is inactive while the component is added, so the path is in place before the
    /// button first comes alive. Enabled with its empty path, it would log an error and drive
    /// nothing.
    /// </summary>
    static TestOnScreenButton Button(string path)
    {
        var obj = new SceneObject("Left Button");
        obj.SetActive(false);
        var button = obj.AddComponent<TestOnScreenButton>();
        button.path = path;
        obj.SetActive(true);
        return button;
    }

    [Fact]
    public void An_on_screen_button_drives_a_virtual_device_that_bindings_hear_at_once()
    {
        var set = ListeningSet("Move Left");
        var button = Button("<Gamepad>/dpad/left");

        button.Press();
        Assert.Equal(["Move Left Started", "Move Left Performed"], Heard());
        Assert.True(button.control!.device.isVirtual);
        Assert.Equal("OnScreenGamepad", button.control.device.name);

        // Now the key and the on-screen button both hold Move Left. The action starts once and is
        // canceled only when the last of them lets go, so neither the key's press nor the button's
        // lift is heard.
        Down("<Keyboard>/a");
        Frames(1);
        button.Lift();
        Assert.Empty(Heard()); // the key still holds it
        Up("<Keyboard>/a");
        Frames(1);
        Assert.Equal(["Move Left Canceled"], Heard());
    }

    [Fact]
    public void Disabling_a_held_on_screen_button_releases_its_control()
    {
        var set = ListeningSet("Jump");
        var button = Button("<Keyboard>/space");
        button.Press();
        // Drops the callbacks of the press, so that the next reading shows only what disabling
        // caused.
        Heard();

        button.enabled = false;
        Assert.Equal(["Jump Canceled"], Heard());
        // A disabled button sends nothing, so pressing it again does not restart the action.
        button.Press();
        Assert.Empty(Heard());
    }

    [Fact]
    public void Buttons_of_one_kind_share_one_virtual_device()
    {
        var left = Button("<Gamepad>/dpad/left");
        var right = Button("<Gamepad>/dpad/right");

        Assert.Same(left.control!.device, right.control!.device);
        Assert.Single(InputSystem.devices, d => d.isVirtual);
    }

    /// <summary>
    /// An empty path, an unknown control, a control that follows others, the Pointer layout and a
    /// path to one particular device are all refused. The error count is still 1 after the press,
    /// so enabling and pressing together log once.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<Keyboard>/jump")]
    [InlineData("<Keyboard>/anyKey")]
    [InlineData("<Pointer>/press")]
    [InlineData("/Gamepad1/start")]
    public void A_path_it_cannot_drive_is_logged_and_drives_nothing(string path)
    {
        var button = Button(path);

        button.Press();

        Assert.Null(button.control);
        Assert.Equal(1, Log.Errors);
        Assert.True(Log.Contains("Left Button"));
    }
}

public class InputAllocationTests : InputTest
{
    [Fact]
    public void Steady_play_with_presses_and_releases_allocates_nothing()
    {
        var sets = new[] { NewSet(), NewSet(), NewSet() };
        int heard = 0;
        foreach (var set in sets)
        {
            foreach (var action in set) action.performed.Subscribe(_ => heard++);
            set.Enable();
        }
        // The controls are looked up once, before measuring, so the loop queues by control and
        // does no path lookup.
        var space = InputSystem.keyboard["space"];
        var pad = InputSystem.gamepads[0]["dpad/left"];
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The three inputs change at different rates: space every frame, the pad every
                // second frame, and the touch is down in one frame of three. Their presses and
                // releases so meet in many combinations.
                InputSystem.QueueControl(space, i % 2);
                InputSystem.QueueControl(pad, (i / 2) % 2);
                InputSystem.QueueTouch(1, new(i, i), down: i % 3 == 0);
                InputSystem.SetMousePosition(new(i, 0));
                Frames(1);
            }
        }
        // Lets buffers grow and code paths run once before the first reading.
        Play(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the measured frames did real work. Space goes down in 150 of the 300 frames,
        // and with three sets listening that alone makes 450 calls for Jump.
        Assert.True(heard > 300);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Every_finger_touching_down_at_once_allocates_nothing()
    {
        // One tap first, and the event queue grown, as in the first frames of play.
        for (int i = 0; i < InputLayouts.TouchSlots; i++) InputSystem.SetMousePosition(new(i, 0));
        InputSystem.QueueTouch(0, new(5, 5), down: true);
        Frames(1);
        InputSystem.QueueTouch(0, new(5, 5), down: false);
        Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // One finger for each touch slot, ids from 0 up, all queued for the same frame. The
        // queueing lies between the readings, so it may not allocate either.
        for (int finger = 0; finger < InputLayouts.TouchSlots; finger++) InputSystem.QueueTouch(finger, new(finger, 10), down: true);
        Frames(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(InputLayouts.TouchSlots, InputSystem.touchscreen.touchCount);
        Assert.Equal(0, allocated);
    }
}
