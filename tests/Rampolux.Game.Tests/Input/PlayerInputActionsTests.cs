/*
 * Checks the player's input action set from three sides: what pressing a control performs, how
 * callback objects are attached and swapped, and which maps, bindings and schemes are stored. The
 * tests share a base that resets the engine and keeps a journal of strings. A test makes one or
 * more action sets, attaches listeners, enables maps, then queues control values and steps the
 * engine. What the listeners wrote is compared with the expected lines in order. The content tests
 * skip the input path and read the asset directly.
 */
using Rampolux.Platform;
using Rampolux.Platform.Input;

namespace Rampolux.Game.Tests.Input;

/// <summary>
/// xUnit builds a new instance for each test, so the constructor and Dispose bracket every test and
/// the journal starts empty. Unlike GameTest, it resets the engine without starting the game.
/// </summary>
public abstract class PlayerInputTest : IDisposable
{
    protected readonly List<string> journal = [];

    /// <summary>
    /// The reset comes first so that the empty scene is created on a fresh engine and isn't thrown
    /// away by it.
    /// </summary>
    protected PlayerInputTest()
    {
        Engine.Reset();
        Assets.Clear();
        SceneManager.CreateEmpty();
    }

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Writes lines such as "movement Jump performed". The started phase isn't recorded, so one
    /// press gives one line per action and the release another. An empty name leaves a leading
    /// space in the line.
    /// </summary>
    protected void Hear(InputAction action, string who)
    {
        action.performed.Subscribe(_ => journal.Add($"{who} {action.name} performed"));
        action.canceled.Subscribe(_ => journal.Add($"{who} {action.name} canceled"));
    }

    protected void HearAll(PlayerInputActions actions, string who)
    {
        // The set enumerates its actions across both maps, so a listener is attached even to
        // actions whose map is still disabled.
        foreach (var action in actions) Hear(action, who);
    }

    /// <summary>
    /// Queues the value, then steps one frame so that listeners have run by the time it returns.
    /// The control stays down until a second call with down false; a test that omits it goes on
    /// with the control held.
    /// </summary>
    protected static void Press(string path, bool down = true)
    {
        InputSystem.QueueControl(path, down ? 1f : 0f);
        Engine.Step(1f / 60f);
    }

    /// <summary>
    /// Copies the journal before clearing it, so each call returns just what was heard since the
    /// previous one.
    /// </summary>
    protected string[] Heard()
    {
        var heard = journal.ToArray();
        journal.Clear();
        return heard;
    }
}

public class PlayerInputActionsBehaviourTests : PlayerInputTest
{
    /// <summary>
    /// Left arrow is bound to two actions, and each copy listens to a different one. The paused
    /// copy listens to all of its actions but was disabled again, so any line from it would break
    /// the exact comparison.
    /// </summary>
    [Fact]
    public void Left_arrow_performs_walking_and_aiming_on_every_enabled_copy_and_releasing_cancels_both()
    {
        var movement = new PlayerInputActions();
        var head = new PlayerInputActions();
        var paused = new PlayerInputActions();
        Hear(movement.Vulkaron.LeftMovement, "movement");
        Hear(head.Vulkaron.UpLaserMovement, "head");
        HearAll(paused, "paused");
        movement.Vulkaron.Enable();
        head.Vulkaron.Enable();
        paused.Vulkaron.Enable();
        paused.Vulkaron.Disable();

        Press("<Keyboard>/leftArrow");
        Assert.Equal(["movement Left Movement performed", "head Up Laser Movement performed"], Heard());
        Press("<Keyboard>/leftArrow", down: false);
        Assert.Equal(["movement Left Movement canceled", "head Up Laser Movement canceled"], Heard());
    }

    /// <summary>
    /// Each row is a control followed by the full list of actions it may perform. The keyboard rows
    /// include Continue through the UI map's any-key binding, while the gamepad's dpad has no
    /// Continue binding. For example, A gives Left Movement, Up Laser Movement and Continue. The
    /// last two rows name no action, so the press must perform nothing.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/leftArrow", "Left Movement", "Up Laser Movement", "Continue")]
    [InlineData("<Keyboard>/a", "Left Movement", "Up Laser Movement", "Continue")]
    [InlineData("<Gamepad>/dpad/left", "Left Movement", "Up Laser Movement")]
    [InlineData("<Keyboard>/rightArrow", "Right Movement", "Down Laser Movement", "Continue")]
    [InlineData("<Keyboard>/d", "Right Movement", "Down Laser Movement", "Continue")]
    [InlineData("<Gamepad>/dpad/right", "Right Movement", "Down Laser Movement")]
    [InlineData("<Keyboard>/upArrow", "Up Laser Movement", "Continue")]
    [InlineData("<Keyboard>/w", "Up Laser Movement", "Continue")]
    [InlineData("<Gamepad>/dpad/up", "Up Laser Movement")]
    [InlineData("<Keyboard>/downArrow", "Down Laser Movement", "Continue")]
    [InlineData("<Keyboard>/s", "Down Laser Movement", "Continue")]
    [InlineData("<Gamepad>/dpad/down", "Down Laser Movement")]
    [InlineData("<Keyboard>/z", "Smash", "Continue")]
    [InlineData("<Gamepad>/buttonWest", "Smash", "Continue")]
    [InlineData("<Keyboard>/x", "Ground Smash", "Continue")]
    [InlineData("<Gamepad>/buttonNorth", "Ground Smash", "Continue")]
    [InlineData("<Keyboard>/c", "Laser", "Continue")]
    [InlineData("<Gamepad>/buttonEast", "Laser", "Continue")]
    [InlineData("<Keyboard>/space", "Jump", "Continue")]
    [InlineData("<Gamepad>/buttonSouth", "Jump", "Continue")]
    [InlineData("<Keyboard>/p", "Pause", "Continue")]
    [InlineData("<Gamepad>/start", "Pause", "Continue")]
    [InlineData("<Gamepad>/select", "Continue")]
    [InlineData("<Keyboard>/enter", "Continue")]
    [InlineData("<Keyboard>/escape", "Pause", "Continue")]
    [InlineData("<Mouse>/leftButton", "Continue")]
    [InlineData("<Mouse>/rightButton")]
    [InlineData("<Gamepad>/leftShoulder")]
    public void Each_control_performs_exactly_its_actions(string path, params string[] actions)
    {
        var set = new PlayerInputActions();
        HearAll(set, "");
        set.Enable();

        Press(path);

        // Both sides are sorted, so the order of delivery doesn't matter here. A canceled line in
        // the same frame would keep its suffix and fail the comparison. Trim removes the space
        // left by the empty listener name.
        var performed = Heard().Select(h => h.Replace(" performed", "").Trim()).Order();
        Assert.Equal(actions.Order(), performed);
        Press(path, down: false);
        // The earlier call emptied the journal, so this counts the release alone: one cancel for
        // each action performed, and zero for the unbound controls.
        Assert.Equal(actions.Length, Heard().Count(h => h.EndsWith("canceled")));
    }

    /// <summary>
    /// K has no binding of its own, so it can reach Continue only through the any-key binding. It
    /// is released before the touch so that the touch starts a new press. The touch stays down,
    /// which is why the expected list ends without a second cancel.
    /// </summary>
    [Fact]
    public void Any_key_performs_continue_and_a_touch_does_too()
    {
        var screen = new PlayerInputActions();
        Hear(screen.UI.Continue, "screen");
        screen.UI.Enable();

        Press("<Keyboard>/k");
        Press("<Keyboard>/k", down: false);
        InputSystem.QueueTouch(0, new(100, 100), down: true);
        Engine.Step(1f / 60f);

        Assert.Equal(["screen Continue performed", "screen Continue canceled", "screen Continue performed"], Heard());
    }

    [Fact]
    public void A_consumer_that_disabled_its_own_map_hears_nothing_while_another_copy_still_does()
    {
        var movement = new PlayerInputActions();
        var attack = new PlayerInputActions();
        Hear(movement.Vulkaron.Jump, "movement");
        Hear(attack.Vulkaron.Smash, "attack");
        movement.Vulkaron.Enable();
        attack.Vulkaron.Enable();
        attack.Vulkaron.Disable();

        // Space stays held while Z is pressed. Z also reaches the movement copy's Smash, but
        // nothing listens there, so a single Jump line is expected.
        Press("<Keyboard>/space");
        Press("<Keyboard>/z");

        Assert.Equal(["movement Jump performed"], Heard());
        Assert.True(movement.Vulkaron.enabled);
        Assert.False(attack.Vulkaron.enabled);
    }

    [Fact]
    public void Enabling_one_copys_ui_map_leaves_the_others_alone()
    {
        var pause = new PlayerInputActions();
        var menu = new PlayerInputActions();

        pause.UI.Enable();

        Assert.True(pause.UI.enabled);
        Assert.False(menu.UI.enabled);
        Assert.False(pause.Vulkaron.enabled);
        // A set made after another copy's map was enabled must still start with all its actions
        // disabled.
        Assert.All(new PlayerInputActions(), a => Assert.False(a.enabled));
    }

    /// <summary>
    /// Identity is compared, not names: two copies hold equally named actions that are different
    /// objects. A lookup takes a bare action name or a "map/action" path, and a miss gives null
    /// unless throwing is asked for.
    /// </summary>
    [Fact]
    public void The_views_reach_the_wrappers_own_maps_and_actions()
    {
        var set = new PlayerInputActions();
        var other = new PlayerInputActions();
        PlayerInputActions.VulkaronActions view = set.Vulkaron;
        InputActionMap map = view;

        Assert.Same(set.asset.FindActionMap("Vulkaron"), map);
        Assert.Same(map, set.Vulkaron.Get());
        Assert.Same(set.asset.FindActionMap("UI"), (InputActionMap)set.UI);
        Assert.Same(set.FindAction("Ground Smash"), view.GroundSmash);
        Assert.Same(set.FindAction("UI/Continue"), set.UI.Continue);
        Assert.NotSame(other.Vulkaron.Jump, set.Vulkaron.Jump);
        Assert.True(set.Contains(view.Laser));
        // Membership goes by instance, so the other copy's Laser is refused although this set has
        // an action of that name.
        Assert.False(set.Contains(other.Vulkaron.Laser));
        Assert.Null(set.FindAction("Dance"));
        Assert.Throws<ArgumentException>(() => set.FindAction("Dance", throwIfNotFound: true));
    }

    [Fact]
    public void The_binding_mask_and_device_list_pass_through_to_the_asset()
    {
        var set = new PlayerInputActions();
        HearAll(set, "");
        set.Vulkaron.Enable();

        // Space is bound to Jump in the Keyboard group, so the mask silences it.
        set.bindingMask = InputBinding.MaskByGroup("Gamepad");
        Assert.Equal(InputBinding.MaskByGroup("Gamepad"), set.asset.bindingMask);
        Press("<Keyboard>/space");
        Assert.Empty(Heard());

        // Index 2 is the third gamepad, whose path is "/Gamepad3". The same button on the first
        // gamepad must go unheard. Continue is bound to that button too but stays out of the
        // result because the UI map isn't enabled.
        set.devices = [InputSystem.gamepads[2]];
        Assert.Same(InputSystem.gamepads[2], Assert.Single(set.asset.devices!));
        Press("/Gamepad1/buttonSouth");
        Assert.Empty(Heard());
        Press("/Gamepad3/buttonSouth");
        Assert.Equal([" Jump performed"], Heard());
    }
}

public class PlayerInputActionsCallbackTests : PlayerInputTest
{
    /// <summary>
    /// Records every phase it is called with, started included, unlike the base's listeners. The
    /// list is passed in, so a test can give each handler its own.
    /// </summary>
    sealed class VulkaronHandler(List<string> journal) : PlayerInputActions.IVulkaronActions
    {
        void Note(InputAction.CallbackContext c) => journal.Add($"{c.action.name} {c.phase}");
        public void OnSmash(InputAction.CallbackContext context) => Note(context);
        public void OnGroundSmash(InputAction.CallbackContext context) => Note(context);
        public void OnLaser(InputAction.CallbackContext context) => Note(context);
        public void OnJump(InputAction.CallbackContext context) => Note(context);
        public void OnLeftMovement(InputAction.CallbackContext context) => Note(context);
        public void OnRightMovement(InputAction.CallbackContext context) => Note(context);
        public void OnUpLaserMovement(InputAction.CallbackContext context) => Note(context);
        public void OnDownLaserMovement(InputAction.CallbackContext context) => Note(context);
    }

    sealed class UIHandler(List<string> journal) : PlayerInputActions.IUIActions
    {
        public void OnPause(InputAction.CallbackContext context) => journal.Add($"Pause {context.phase}");
        public void OnContinue(InputAction.CallbackContext context) => journal.Add($"Continue {context.phase}");
    }

    /// <summary>
    /// Three lists per action, so the eight actions of the Vulkaron map give 24.
    /// </summary>
    static IEnumerable<ActionCallbackList> ListsOf(InputActionMap map) =>
        map.actions.SelectMany(a => new[] { a.started, a.performed, a.canceled });

    [Fact]
    public void Set_callbacks_twice_with_one_object_leaves_it_once_on_each_of_the_24_lists()
    {
        var set = new PlayerInputActions();
        var handler = new VulkaronHandler(journal);

        set.Vulkaron.SetCallbacks(handler);
        // Setting the same object again must not add up: with a second subscription the counts
        // below would be 2 and each phase would be journalled twice.
        set.Vulkaron.SetCallbacks(handler);

        Assert.Equal(24, ListsOf(set.Vulkaron).Count());
        Assert.All(ListsOf(set.Vulkaron), list => Assert.Equal(1, list.Count));
        set.Vulkaron.Enable();
        Press("<Keyboard>/a");
        Press("<Keyboard>/a", down: false);
        Assert.Equal([
            "Left Movement Started", "Left Movement Performed", "Up Laser Movement Started", "Up Laser Movement Performed",
            "Left Movement Canceled", "Up Laser Movement Canceled",
        ], Heard());
    }

    [Fact]
    public void Set_callbacks_with_none_removes_the_old_object_but_keeps_other_handlers()
    {
        var set = new PlayerInputActions();
        Hear(set.Vulkaron.Jump, "component");
        set.Vulkaron.SetCallbacks(new VulkaronHandler(journal));

        set.Vulkaron.SetCallbacks(null);

        Assert.Null(set.m_VulkaronActionsCallbackInterface);
        // The component's listener still holds Jump's performed and canceled lists, so 24 minus 2
        // are empty.
        Assert.Equal(22, ListsOf(set.Vulkaron).Count(l => l.Count == 0));
        set.Vulkaron.Enable();
        Press("<Keyboard>/space");
        Assert.Equal(["component Jump performed"], Heard());
    }

    [Fact]
    public void Set_callbacks_with_another_object_moves_every_phase_to_it()
    {
        // Separate lists show which handler was called. Start is bound to both Pause and Continue,
        // so one press and release takes both actions through all three phases.
        var set = new PlayerInputActions();
        var first = new List<string>();
        var second = new List<string>();
        set.UI.SetCallbacks(new UIHandler(first));
        var replacement = new UIHandler(second);

        set.UI.SetCallbacks(replacement);
        set.UI.Enable();
        Press("<Gamepad>/start");
        Press("<Gamepad>/start", down: false);

        Assert.Same(replacement, set.m_UIActionsCallbackInterface);
        Assert.Empty(first);
        Assert.Equal([
            "Pause Started", "Pause Performed", "Continue Started", "Continue Performed", "Pause Canceled", "Continue Canceled",
        ], second);
    }
}

public class PlayerInputActionsContentTests : PlayerInputTest
{
    /// <summary>
    /// The columns are map, place, action, path and group. Places count from 1 within each map and
    /// follow stored order, which doesn't group bindings by action: Pause has its third binding
    /// after all those of Continue.
    /// </summary>
    public static readonly TheoryData<string, int, string, string, string> StoredBindings = new()
    {
        { "Vulkaron", 1, "Smash", "<Keyboard>/z", "Keyboard" },
        { "Vulkaron", 2, "Smash", "<Gamepad>/buttonWest", "Gamepad" },
        { "Vulkaron", 3, "Ground Smash", "<Keyboard>/x", "Keyboard" },
        { "Vulkaron", 4, "Ground Smash", "<Gamepad>/buttonNorth", "Gamepad" },
        { "Vulkaron", 5, "Laser", "<Keyboard>/c", "Keyboard" },
        { "Vulkaron", 6, "Laser", "<Gamepad>/buttonEast", "Gamepad" },
        { "Vulkaron", 7, "Jump", "<Keyboard>/space", "Keyboard" },
        { "Vulkaron", 8, "Jump", "<Gamepad>/buttonSouth", "Gamepad" },
        { "Vulkaron", 9, "Left Movement", "<Keyboard>/leftArrow", "Keyboard" },
        { "Vulkaron", 10, "Left Movement", "<Keyboard>/a", "Keyboard" },
        { "Vulkaron", 11, "Left Movement", "<Gamepad>/dpad/left", "Gamepad" },
        { "Vulkaron", 12, "Right Movement", "<Keyboard>/rightArrow", "Keyboard" },
        { "Vulkaron", 13, "Right Movement", "<Keyboard>/d", "Keyboard" },
        { "Vulkaron", 14, "Right Movement", "<Gamepad>/dpad/right", "Gamepad" },
        { "Vulkaron", 15, "Down Laser Movement", "<Keyboard>/rightArrow", "Keyboard" },
        { "Vulkaron", 16, "Down Laser Movement", "<Keyboard>/d", "Keyboard" },
        { "Vulkaron", 17, "Down Laser Movement", "<Keyboard>/downArrow", "Keyboard" },
        { "Vulkaron", 18, "Down Laser Movement", "<Keyboard>/s", "Keyboard" },
        { "Vulkaron", 19, "Down Laser Movement", "<Gamepad>/dpad/right", "Gamepad" },
        { "Vulkaron", 20, "Down Laser Movement", "<Gamepad>/dpad/down", "Gamepad" },
        { "Vulkaron", 21, "Up Laser Movement", "<Keyboard>/leftArrow", "Keyboard" },
        { "Vulkaron", 22, "Up Laser Movement", "<Keyboard>/a", "Keyboard" },
        { "Vulkaron", 23, "Up Laser Movement", "<Keyboard>/upArrow", "Keyboard" },
        { "Vulkaron", 24, "Up Laser Movement", "<Keyboard>/w", "Keyboard" },
        { "Vulkaron", 25, "Up Laser Movement", "<Gamepad>/dpad/left", "Gamepad" },
        { "Vulkaron", 26, "Up Laser Movement", "<Gamepad>/dpad/up", "Gamepad" },
        { "UI", 1, "Pause", "<Gamepad>/start", "Gamepad" },
        { "UI", 2, "Pause", "<Keyboard>/p", "Keyboard" },
        { "UI", 3, "Continue", "<Keyboard>/anyKey", "Keyboard" },
        { "UI", 4, "Continue", "<Gamepad>/buttonEast", "Gamepad" },
        { "UI", 5, "Continue", "<Gamepad>/buttonNorth", "Gamepad" },
        { "UI", 6, "Continue", "<Gamepad>/buttonSouth", "Gamepad" },
        { "UI", 7, "Continue", "<Gamepad>/buttonWest", "Gamepad" },
        { "UI", 8, "Continue", "<Gamepad>/select", "Gamepad" },
        { "UI", 9, "Continue", "<Gamepad>/start", "Gamepad" },
        { "UI", 10, "Continue", "<Touchscreen>/Press", "Pointer" },
        { "UI", 11, "Continue", "<Mouse>/press", "Pointer" },
        { "UI", 12, "Pause", "<Keyboard>/escape", "Keyboard" },
    };

    [Theory]
    [MemberData(nameof(StoredBindings))]
    public void Every_stored_binding_is_in_its_place(string mapName, int number, string action, string path, string group)
    {
        var map = new PlayerInputActions().asset.FindActionMap(mapName)!;
        // Turns the row's place, counted from 1, into a list index.
        var binding = map.bindings[number - 1];

        Assert.Equal((action, path, group), (binding.action, binding.path, binding.groups));
        Assert.Equal(("", "", ""), (binding.name, binding.interactions, binding.processors));
        Assert.False(binding.isComposite || binding.isPartOfComposite);
    }

    [Fact]
    public void The_maps_hold_their_actions_and_bindings_in_stored_order_with_unique_identifiers()
    {
        var set = new PlayerInputActions();

        Assert.Equal("PlayerInputActions", set.asset.name);
        Assert.Equal(["Vulkaron", "UI"], set.asset.actionMaps.Select(m => m.name));
        // Up Laser Movement comes before Down here, while their bindings are stored the other way
        // round.
        Assert.Equal(["Smash", "Ground Smash", "Laser", "Jump", "Left Movement", "Right Movement", "Up Laser Movement", "Down Laser Movement"],
            set.Vulkaron.Get().actions.Select(a => a.name));
        Assert.Equal(["Pause", "Continue"], set.UI.Get().actions.Select(a => a.name));
        // With each row checked in its place, an equal total (26 + 12 = 38) rules out bindings
        // that the table doesn't list.
        Assert.Equal(StoredBindings.Count, set.bindings.Count());
        Assert.All(set, a => Assert.Equal("Button", a.expectedControlType));
        // Maps, actions and bindings are pooled, so an identifier shared between two kinds also
        // fails.
        var ids = set.asset.actionMaps.Select(m => m.id)
            .Concat(set.Select(a => a.id))
            .Concat(set.bindings.Select(b => b.id!)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Theory]
    [InlineData("Keyboard", "<Keyboard>", false)]
    [InlineData("Gamepad", "<Gamepad>", false)]
    [InlineData("Pointer", "<Pointer>", true)]
    public void The_control_schemes_are_stored_in_order_with_their_devices(string name, string device, bool optional)
    {
        var set = new PlayerInputActions();
        // The last arm takes any other name, so a new row needs its own arm or it would test the
        // pointer scheme.
        var scheme = name switch { "Keyboard" => set.KeyboardScheme, "Gamepad" => set.GamepadScheme, _ => set.PointerScheme };

        Assert.Equal((name, name), (scheme.name, scheme.bindingGroup));
        Assert.Equal(new InputControlScheme.DeviceRequirement(device, optional, false), Assert.Single(scheme.deviceRequirements));
        Assert.Equal(["Keyboard", "Gamepad", "Pointer"], set.controlSchemes.Select(s => s.name));
    }

    [Fact]
    public void Scheme_indices_are_looked_up_on_first_read_only()
    {
        var set = new PlayerInputActions();
        // Reads the stored fields and not the scheme properties, since reading a property would
        // itself trigger the lookup. -1 means not looked up yet.
        Assert.Equal((-1, -1, -1), (set.m_KeyboardSchemeIndex, set.m_GamepadSchemeIndex, set.m_PointerSchemeIndex));

        var first = set.PointerScheme;
        Assert.Equal((-1, -1, 2), (set.m_KeyboardSchemeIndex, set.m_GamepadSchemeIndex, set.m_PointerSchemeIndex));
        set.m_PointerSchemeIndex = 0; // a second read trusts the stored index
        // Index 0 is the keyboard scheme, so the pointer property returning that same object
        // proves it used the stored index and didn't search by name again.
        Assert.Same(set.KeyboardScheme, set.PointerScheme);
        Assert.Equal("Pointer", first.name);
    }
}
