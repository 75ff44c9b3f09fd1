/*
 * Feeds simulated key, button, mouse and touch events to the input system and checks what actions,
 * pointers and control paths report. Events are queued by Down, Up, QueueControl or QueueTouch and
 * take effect only when Frames runs the input stage. Listen records an action's callbacks, and
 * Heard returns those recorded since its last call, so a bare Heard() discards what came before.
 * Each call to NewSet gives a separate set of actions, which stays silent until it is enabled.
 */
using System.Numerics;
using Rampolux.Platform.Input;

namespace Rampolux.Platform.Tests.Input;

/// <summary>
/// Covers the life of a button action: Started and Performed arrive together on the first press,
/// and Canceled when the last counted control is released or the action is stopped.
/// </summary>
public class ButtonActionTests : InputTest
{
    /// <summary>
    /// The first two rows release the same pair of keys in both orders; the others mix a key with a
    /// pad, and one pad with another.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/leftArrow", "<Keyboard>/a", "<Keyboard>/leftArrow", "<Keyboard>/a")]
    [InlineData("<Keyboard>/leftArrow", "<Keyboard>/a", "<Keyboard>/a", "<Keyboard>/leftArrow")]
    [InlineData("<Keyboard>/a", "<Gamepad>/dpad/left", "<Keyboard>/a", "<Gamepad>/dpad/left")]
    [InlineData("/Gamepad1/dpad/left", "/Gamepad3/dpad/left", "/Gamepad1/dpad/left", "/Gamepad3/dpad/left")]
    public void Two_bound_controls_held_together_perform_once_and_cancel_once_when_the_last_goes(
        string first, string second, string firstUp, string secondUp)
    {
        var set = NewSet();
        var left = set.FindAction("Move Left")!;
        Listen(left);
        set.Enable();

        Down(first);
        Frames(1);
        Assert.Equal(["Move Left Started", "Move Left Performed"], Heard());
        Down(second);
        Frames(1);
        Up(firstUp);
        Frames(1);
        // Covers two frames: neither the second press nor the first release may reach a listener,
        // as one bound control is down throughout.
        Assert.Empty(Heard());
        Assert.True(left.IsPressed());
        Assert.Equal(1f, left.ReadValue<float>());

        Up(secondUp);
        Frames(1);
        Assert.Equal(["Move Left Canceled"], Heard());
        Assert.False(left.IsPressed());
        Assert.Equal(0f, left.ReadValue<float>());
        // The set is still enabled, so the action goes back to Waiting; Disabled is kept for
        // actions whose map is off.
        Assert.Equal(InputActionPhase.Waiting, left.phase);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_perform_and_then_cancel_in_that_frame()
    {
        var set = ListeningSet("Jump");

        Down("<Keyboard>/space");
        Up("<Keyboard>/space");
        Down("<Keyboard>/space");
        Frames(1);

        // Events of one frame are applied one by one in queue order, not merged into a final
        // state. Press, release, press gives 2 + 1 + 2 callbacks and leaves the key held.
        Assert.Equal(["Jump Started", "Jump Performed", "Jump Canceled", "Jump Started", "Jump Performed"], Heard());
    }

    [Fact]
    public void Events_wait_for_the_input_stage_of_the_next_frame()
    {
        var set = ListeningSet("Jump");

        Down("<Keyboard>/space");
        Assert.Empty(Heard());
        // The device state lags in the same way as the callbacks, so polling and listening agree
        // within a frame.
        Assert.False(InputSystem.keyboard["space"].isPressed);
        Frames(1);
        Assert.True(InputSystem.keyboard["space"].isPressed);
        Assert.Equal(2, Heard().Length);
    }

    [Fact]
    public void A_control_held_across_disable_and_enable_does_nothing_until_pressed_again()
    {
        var set = NewSet();
        var left = set.FindAction("Move Left")!;
        Listen(left);
        set.Enable();
        Down("<Keyboard>/a");
        Frames(1);
        Heard();

        set.Disable();
        // Disabling cancels at once, with no frame in between.
        Assert.Equal(["Move Left Canceled"], Heard());
        Assert.Equal(InputActionPhase.Disabled, left.phase);

        // The key is still physically down, but enabling does not count it. It must go up, which
        // is silent, and down again before the action starts.
        set.Enable();
        Frames(1);
        Assert.Empty(Heard());
        Assert.False(left.IsPressed());

        Up("<Keyboard>/a");
        Frames(1);
        Assert.Empty(Heard()); // no cancellation without a performance

        Down("<Keyboard>/a");
        Frames(1);
        Assert.Equal(["Move Left Started", "Move Left Performed"], Heard());
    }

    [Fact]
    public void A_control_held_before_enabling_does_not_keep_the_action_going_for_another_one()
    {
        var set = NewSet();
        Listen(set.FindAction("Move Left")!);
        // Pressed while the set is off, so this key never counts as holding the action.
        Down("<Keyboard>/a");
        Frames(1);
        set.Enable();

        Down("<Keyboard>/leftArrow");
        Frames(1);
        Assert.Equal(["Move Left Started", "Move Left Performed"], Heard());
        Up("<Keyboard>/a");
        Frames(1);
        // Releasing the uncounted key must not end a performance that the arrow key is holding.
        Assert.Empty(Heard());
        Up("<Keyboard>/leftArrow");
        Frames(1);
        Assert.Equal(["Move Left Canceled"], Heard());
    }

    [Fact]
    public void Disabling_a_map_cancels_only_its_actions_in_progress()
    {
        var set = NewSet();
        var player = set.FindActionMap("Player")!;
        Listen(set.FindAction("Move Left")!);
        Listen(set.FindAction("Jump")!);
        Listen(set.FindAction("Pause")!);
        set.Enable();
        Down("<Keyboard>/a");
        Down("<Keyboard>/p");
        Frames(1);
        Heard();

        player.Disable();
        // Jump is in the same map but was not pressed, so it gets no cancellation, and Pause goes
        // on because it belongs to the Menu map.
        Assert.Equal(["Move Left Canceled"], Heard());
        Assert.False(player.enabled);
        Assert.True(set.FindActionMap("Menu")!.enabled);

        player.Disable(); // already disabled: nothing more
        Up("<Keyboard>/a");
        Up("<Keyboard>/p");
        Frames(1);
        // The release of "a" is silent, as Move Left was cancelled by the disabling; only Pause
        // was still in progress.
        Assert.Equal(["Pause Canceled"], Heard());
    }

    [Fact]
    public void A_handler_that_disables_its_map_during_a_performance_gets_the_cancellation_at_once()
    {
        var set = NewSet();
        var map = set.FindActionMap("Player")!;
        var jump = set.FindAction("Jump")!;
        Listen(jump);
        jump.performed.Subscribe(_ => map.Disable());
        set.Enable();

        Down("<Keyboard>/space");
        Frames(1);
        Up("<Keyboard>/space");
        Frames(1);

        // Canceled appears once: it comes from the disabling inside the handler, and the later
        // release finds the map off.
        Assert.Equal(["Jump Started", "Jump Performed", "Jump Canceled"], Heard());
    }

    [Fact]
    public void A_map_enabled_by_a_handler_does_not_hear_the_press_that_enabled_it()
    {
        var first = NewSet();
        var second = NewSet();
        Listen(first.FindAction("Jump")!, "first");
        Listen(second.FindAction("Jump")!, "second");
        // This enables the second set while the space press is still being dispatched, when a
        // newly live map could easily pick up the same event.
        first.FindAction("Jump")!.performed.Subscribe(_ => second.Enable());
        first.Enable();

        Down("<Keyboard>/space");
        Frames(1);
        Up("<Keyboard>/space");
        Frames(1);

        Assert.Equal(["first Started", "first Performed", "first Canceled"], Heard());
    }

    [Fact]
    public void A_map_enabled_by_a_handler_does_not_hear_any_key_following_the_key_that_enabled_it()
    {
        var first = NewSet();
        var second = NewSet();
        Listen(second.FindAction("Any")!, "second");
        first.FindAction("Jump")!.performed.Subscribe(_ => second.Enable());
        first.Enable();

        Down("<Keyboard>/space");
        Frames(1);
        Assert.Empty(Heard());
        // The order matters: x goes down before space goes up, so anyKey stays pressed without a
        // gap. Were space released first, x would be a fresh press of anyKey and the second set
        // would hear it.
        Down("<Keyboard>/x");
        Up("<Keyboard>/space");
        Up("<Keyboard>/x");
        Frames(1);
        Assert.Empty(Heard()); // "anyKey" was already down when it was enabled
    }

    [Fact]
    public void A_map_disabled_and_enabled_again_by_a_handler_does_not_take_the_press_for_a_new_one()
    {
        var first = NewSet();
        var second = NewSet();
        Listen(first.FindAction("Jump")!, "first");
        Listen(second.FindAction("Jump")!, "second");
        first.FindAction("Jump")!.performed.Subscribe(_ => { second.Disable(); second.Enable(); });
        first.Enable();
        second.Enable();

        Down("<Keyboard>/space");
        Frames(1);

        // The second set was live when the press arrived, yet it records nothing. The handler
        // restarts it before the press gets there, and the restarted map treats the key as already
        // held.
        Assert.Equal(["first Started", "first Performed"], Heard());
    }

    /// <summary>
    /// The space row matters because that key is also bound to Jump: a binding of its own does not
    /// keep a key from counting as any key.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/z")]
    [InlineData("<Keyboard>/space")]
    [InlineData("<Keyboard>/escape")]
    [InlineData("<Keyboard>/numpad7")]
    public void Any_key_performs_the_any_key_binding(string key)
    {
        var set = ListeningSet("Any");

        Down(key);
        Frames(1);
        Assert.Equal(["Any Started", "Any Performed"], Heard());
        // anyKey has no event of its own; its state follows from the keys of the keyboard.
        Assert.True(InputSystem.keyboard.anyKey.isPressed);
        Up(key);
        Frames(1);
        Assert.Equal(["Any Canceled"], Heard());
    }

    [Fact]
    public void Any_key_stays_pressed_until_the_last_key_is_released_and_ignores_other_devices()
    {
        var set = ListeningSet("Any");

        Down("<Keyboard>/q");
        Down("<Keyboard>/w");
        Down("<Gamepad>/buttonSouth");
        Frames(1);
        Up("<Keyboard>/q");
        Frames(1);
        Assert.Equal(["Any Started", "Any Performed"], Heard());
        Up("<Keyboard>/w");
        Frames(1);
        // The pad button is still down here, so the cancellation proves that it never counted
        // towards anyKey.
        Assert.Equal(["Any Canceled"], Heard());
    }

    [Fact]
    public void A_repeated_press_of_a_held_key_changes_nothing()
    {
        var set = ListeningSet("Jump");

        // The second event of each pair leaves the control's state as it was, and callbacks come
        // only from changes of state.
        Down("<Keyboard>/space");
        Down("<Keyboard>/space");
        Frames(1);
        Up("<Keyboard>/space");
        Up("<Keyboard>/space");
        Frames(1);

        Assert.Equal(["Jump Started", "Jump Performed", "Jump Canceled"], Heard());
    }

    [Fact]
    public void The_context_tells_the_action_the_phase_the_control_and_its_value()
    {
        var set = NewSet();
        var jump = set.FindAction("Jump")!;
        var contexts = new List<InputAction.CallbackContext>();
        jump.performed.Subscribe(contexts.Add);
        jump.canceled.Subscribe(contexts.Add);
        set.Enable();

        InputSystem.QueueControl("/Gamepad2/buttonSouth", 0.8f);
        Frames(1);
        Up("/Gamepad2/buttonSouth");
        Frames(1);

        Assert.Equal(2, contexts.Count);
        Assert.Same(jump, contexts[0].action);
        Assert.True(contexts[0].performed);
        // Device names count from 1 and the list from 0, so /Gamepad2 is gamepads[1].
        Assert.Same(InputSystem.gamepads[1]["buttonSouth"], contexts[0].control);
        // Read after the button was released, this still gives 0.8: a context keeps the value of
        // its own moment rather than looking at the control again.
        Assert.Equal(0.8f, contexts[0].ReadValue<float>());
        Assert.True(contexts[0].ReadValue<bool>());
        Assert.True(contexts[1].canceled);
        Assert.Equal(0f, contexts[1].ReadValue<float>());
    }

    [Fact]
    public void Copies_of_one_set_are_independent()
    {
        // Both sets have the same bindings, so the one key press would reach both if enabling were
        // shared between copies.
        var enabled = NewSet();
        var disabled = NewSet();
        Listen(enabled.FindAction("Jump")!, "enabled");
        Listen(disabled.FindAction("Jump")!, "disabled");
        enabled.Enable();

        Down("<Keyboard>/space");
        Frames(1);

        Assert.Equal(["enabled Started", "enabled Performed"], Heard());
        Assert.False(disabled.FindActionMap("Player")!.enabled);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_still_run()
    {
        var set = NewSet();
        var jump = set.FindAction("Jump")!;
        // Subscribed ahead of the recording listener, so that an exception escaping the dispatch
        // would show as a missing Performed.
        jump.performed.Subscribe(_ => throw new InvalidOperationException("boom"));
        Listen(jump);
        set.Enable();

        Down("<Keyboard>/space");
        Frames(1);

        Assert.Equal(["Jump Started", "Jump Performed"], Heard());
        Assert.Equal(1, Log.Exceptions);
        Assert.True(Log.Contains("boom"));
    }

    [Fact]
    public void Engine_reset_forgets_held_controls_and_enabled_maps_without_callbacks()
    {
        var set = ListeningSet("Jump");
        Down("<Keyboard>/space");
        Frames(1);
        Heard();
        Down("<Keyboard>/a"); // queued, never applied

        Engine.Reset();
        Frames(1);

        // Jump was held, but a reset drops it silently, where disabling or disposing would send
        // Canceled.
        Assert.Empty(Heard());
        Assert.False(set.FindActionMap("Player")!.enabled);
        Assert.False(InputSystem.keyboard["space"].isPressed);
        // The frame after the reset ran the input stage, so this key would be down had its queued
        // event survived.
        Assert.False(InputSystem.keyboard["a"].isPressed);
        Assert.False(InputSystem.keyboard.anyKey.isPressed);
    }

    [Fact]
    public void Disposing_a_set_cancels_what_is_held_and_drops_every_handler()
    {
        var set = ListeningSet("Jump");
        Down("<Keyboard>/space");
        Frames(1);
        Heard();

        set.Dispose();
        // The listener hears this, so the cancellation is sent before the handlers are dropped.
        Assert.Equal(["Jump Canceled"], Heard());
        Assert.Equal(0, set.FindAction("Jump")!.performed.Count);
        Assert.Throws<ObjectDisposedException>(set.Enable);
    }
}

/// <summary>
/// Covers what narrows a set down, by binding group or by device, and how bindings and actions are
/// looked up.
/// </summary>
public class BindingFilterTests : InputTest
{
    [Fact]
    public void A_binding_mask_leaves_only_matching_bindings_live_and_lets_go_of_what_it_rules_out()
    {
        var set = ListeningSet("Jump");
        Down("<Gamepad>/buttonSouth");
        Frames(1);
        Heard();

        set.bindingMask = InputBinding.MaskByGroup("Keyboard");
        // Setting the mask takes effect at once, without a frame: the pad binding that held Jump
        // is ruled out, so Jump is cancelled.
        Assert.Equal(["Jump Canceled"], Heard());
        // A new press is needed for the proof, since a button merely held from before would be
        // silent even without the mask.
        Up("<Gamepad>/buttonSouth");
        Down("<Gamepad>/buttonSouth");
        Frames(1);
        Assert.Empty(Heard());
        Down("<Keyboard>/space");
        Frames(1);
        Assert.Equal(["Jump Started", "Jump Performed"], Heard());

        set.bindingMask = null;
        // The pad's new press is queued before the key's release, so Jump has a live control down
        // at each step and neither cancels nor starts again.
        Up("<Gamepad>/buttonSouth");
        Down("<Gamepad>/buttonSouth");
        Up("<Keyboard>/space");
        Frames(1);
        Assert.Empty(Heard()); // the pad took over before the key let go
    }

    [Fact]
    public void A_device_list_restricts_the_controls_that_count()
    {
        var set = NewSet();
        Listen(set.FindAction("Jump")!);
        // Only the second pad is listed, so the same button on the first pad and the bound key are
        // both ignored.
        set.devices = [InputSystem.gamepads[1]];
        set.Enable();

        Down("/Gamepad1/buttonSouth");
        Down("<Keyboard>/space");
        Frames(1);
        Assert.Empty(Heard());
        Down("/Gamepad2/buttonSouth");
        Frames(1);
        Assert.Equal(["Jump Started", "Jump Performed"], Heard());
    }

    /// <summary>
    /// Groups separated by a semicolon are alternatives: "Gamepad;Pointer" finds the same Move Left
    /// binding as "Gamepad". The index counts within the action, so Tap gives 0 although other
    /// actions come before it in the set.
    /// </summary>
    [Theory]
    [InlineData("Keyboard", 0, "Jump")]
    [InlineData("Gamepad", 2, "Move Left")]
    [InlineData("Gamepad;Pointer", 2, "Move Left")]
    [InlineData("Pointer", 0, "Tap")]
    public void Find_binding_gives_the_first_match_and_its_index_within_its_action(string groups, int index, string actionName)
    {
        var set = NewSet();
        var mask = new InputBinding { groups = groups, action = actionName };

        Assert.Equal(index, set.FindBinding(mask, out var action));
        Assert.Equal(actionName, action!.name);
        // No match is reported as -1 with a null action, not as an exception.
        Assert.Equal(-1, set.FindBinding(new InputBinding { path = "<Keyboard>/f12" }, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Actions_are_found_by_name_identifier_or_map_and_name()
    {
        var set = NewSet();
        var pause = set.FindActionMap("Menu")!.actions[0];

        Assert.Same(pause, set.FindAction("pause"));
        Assert.Same(pause, set.FindAction("menu/pause"));
        Assert.Same(pause, set.FindAction("Menu/Pause"));
        // A map given in the name must be the action's own map; Pause belongs to Menu, so this
        // finds nothing even though the action exists.
        Assert.Null(set.FindAction("Player/Pause"));
        Assert.Throws<ArgumentException>(() => set.FindAction("Dance", throwIfNotFound: true));
        Assert.True(set.Contains(pause));
        // Membership goes by identity, so another copy's action of the same name does not count.
        Assert.False(NewSet().Contains(pause));
        // Enumerating a set runs through its maps in order, and through the actions of each map in
        // theirs.
        Assert.Equal(["Move Left", "Jump", "Any", "Tap", "Pause"], set.Select(a => a.name));
    }
}

/// <summary>
/// Covers touches and the mouse, both as a press that drives an action and as entries in the polled
/// list of pointers.
/// </summary>
public class PointerInputTests : InputTest
{
    [Fact]
    public void Two_fingers_press_the_touch_screen_once_until_the_last_one_lifts()
    {
        var set = ListeningSet("Tap");

        InputSystem.QueueTouch(7, new Vector2(10, 20), down: true);
        Frames(1);
        // Finger 9 lands before finger 7 lifts, so the screen is never free of touches and Tap is
        // not cancelled in between.
        InputSystem.QueueTouch(9, new Vector2(30, 40), down: true);
        InputSystem.QueueTouch(7, new Vector2(11, 21), down: false);
        Frames(1);
        Assert.Equal(["Tap Started", "Tap Performed"], Heard());
        Assert.Equal(1, InputSystem.touchscreen.touchCount);
        Assert.Equal(new Vector2(11, 21), InputSystem.touchscreen.position); // the first finger stays the primary one

        InputSystem.QueueTouch(9, new Vector2(30, 40), down: false);
        Frames(1);
        Assert.Equal(["Tap Canceled"], Heard());
    }

    [Fact]
    public void A_tap_within_one_frame_shows_in_the_pointers_as_pressed_and_released_this_frame()
    {
        InputSystem.QueueTouch(3, new Vector2(100, 200), down: true);
        InputSystem.QueueTouch(3, new Vector2(105, 200), down: false);
        Frames(1);

        var touch = Assert.Single(Pointers.Active, p => p.isTouch);
        // The touch ended within the frame, yet it stays listed for that frame with both flags set
        // and pressed false, so code that polls once a frame does not miss it. The position is
        // that of the lift.
        Assert.Equal((3, true, true, false), (touch.id, touch.pressedThisFrame, touch.releasedThisFrame, touch.pressed));
        Assert.Equal(new Vector2(105, 200), touch.position);

        Frames(1);
        // A finished touch is dropped on the following frame.
        Assert.DoesNotContain(Pointers.Active, p => p.isTouch);
    }

    [Fact]
    public void The_mouse_pointer_follows_moves_and_the_left_button_and_presses_the_pointer_binding()
    {
        var set = ListeningSet("Tap");

        InputSystem.SetMousePosition(new Vector2(320, 240));
        Down("<Mouse>/leftButton");
        Frames(1);
        Assert.Equal(["Tap Started", "Tap Performed"], Heard());
        Assert.Equal((new Vector2(320, 240), true, true), (Pointers.Mouse.position, Pointers.Mouse.pressed, Pointers.Mouse.pressedThisFrame));
        Assert.Equal(new Vector2(320, 240), InputSystem.mouse.position);

        Frames(1);
        // The button is still held; the flag marks only the frame in which the press was applied.
        Assert.False(Pointers.Mouse.pressedThisFrame);
        Up("<Mouse>/leftButton");
        Frames(1);
        Assert.Equal(["Tap Canceled"], Heard());
        Assert.True(Pointers.Mouse.releasedThisFrame);
    }

    [Fact]
    public void A_touch_that_was_never_down_lifting_changes_nothing()
    {
        InputSystem.QueueTouch(5, Vector2.One, down: false);
        Frames(1);

        Assert.Equal(0, InputSystem.touchscreen.touchCount);
        // The list is not empty even without touches, so a single entry means that the stray lift
        // added none.
        Assert.Single(Pointers.Active);
    }
}

/// <summary>
/// Covers the two forms of path: "&lt;Kind&gt;/control" names a kind of device, "/Device/control"
/// one particular device. Names match regardless of case.
/// </summary>
public class ControlPathTests : InputTest
{
    /// <summary>
    /// When a single control is wanted, a kind resolves to its first device: "&lt;Gamepad&gt;"
    /// gives Gamepad1.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/leftArrow", "Keyboard", "leftArrow")]
    [InlineData("<Gamepad>/dpad/left", "Gamepad1", "dpad/left")]
    [InlineData("<gamepad>/START", "Gamepad1", "start")]
    [InlineData("/Gamepad4/select", "Gamepad4", "select")]
    [InlineData("<Mouse>/leftButton", "Mouse", "leftButton")]
    [InlineData("<Touchscreen>/touch3/press", "Touchscreen", "touch3/press")]
    public void Paths_name_controls_for_writing(string path, string device, string control)
    {
        var found = InputSystem.FindControl(path);

        Assert.NotNull(found);
        Assert.Equal((device, control), (found.device.name, found.name));
    }

    /// <summary>
    /// anyKey and the mouse's press exist but are derived from other controls, so they cannot be
    /// set directly. The other rows find no control: an unknown key, a fifth pad, and a path with
    /// neither brackets nor a leading slash.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/anyKey", "follows other controls")]
    [InlineData("<Mouse>/press", "follows other controls")]
    [InlineData("<Keyboard>/jump", "no control")]
    [InlineData("/Gamepad5/start", "no control")]
    [InlineData("Keyboard/z", "no control")]
    public void Paths_that_name_nothing_writable_are_refused(string path, string problem)
    {
        var error = Assert.Throws<ArgumentException>(() => InputSystem.QueueControl(path, 1f));
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// As a binding, a kind covers each device of that kind, so "&lt;Gamepad&gt;/start" accepts the
    /// third pad, and Pointer takes in both mouse and touch screen. The last row shows that a key's
    /// binding does not match anyKey, though pressing the key also presses anyKey.
    /// </summary>
    [Theory]
    [InlineData("<Pointer>/press", "/Mouse/press", true)]
    [InlineData("<Pointer>/press", "/Touchscreen/press", true)]
    [InlineData("<Pointer>/leftButton", "/Mouse/leftButton", true)]
    [InlineData("<Touchscreen>/Press", "/Touchscreen/press", true)]
    [InlineData("<Mouse>/press", "/Touchscreen/press", false)]
    [InlineData("<Gamepad>/start", "/Gamepad3/start", true)]
    [InlineData("/Gamepad2/start", "/Gamepad3/start", false)]
    [InlineData("<Keyboard>/a", "/Keyboard/anyKey", false)]
    public void Binding_paths_match_controls_by_kind_of_device_and_name(string binding, string control, bool matches)
    {
        // FindControl also returns derived controls such as press and anyKey; only writing to them
        // is refused.
        Assert.Equal(matches, ControlPath.Parse(binding).Matches(InputSystem.FindControl(control)!));
    }
}
