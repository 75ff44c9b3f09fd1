/*
 * Wraps one loaded input asset and gives typed access to its two maps. The constructor loads the
 * asset and resolves each map and action by name once; the view structs then hand out those stored
 * references. A user subscribes to single actions or gives a whole handler object to SetCallbacks,
 * then enables the map it wants, and disposes the wrapper when finished. Views hold only a
 * reference to the wrapper, so the actions, the current handler objects and the scheme indices are
 * shared by every view of the same instance.
 */
using System.Collections;
using Rampolux.Platform.Input;

namespace Rampolux;

/// <summary>
/// The player's action set: the "Vulkaron" map for the monster and the "UI" map for pause and the
/// screens. Every component that reads input builds its own instance, so each copy of each map is
/// enabled, disabled and heard independently. All maps start disabled.
/// </summary>
public sealed class PlayerInputActions : IInputActionCollection, IDisposable
{
    public const string StoredSetName = "PlayerInputActions";

    /// <summary>
    /// Owned by this instance and released by Dispose. Members that forward to it act on the whole
    /// asset, not on one map.
    /// </summary>
    public InputActionAsset asset { get; }

    // Vulkaron
    readonly InputActionMap m_Vulkaron;
    /// <summary>
    /// The handler object now subscribed through SetCallbacks, or null. It is kept here because
    /// each read of Vulkaron makes a new view, which could not remember whom to unsubscribe.
    /// </summary>
    internal IVulkaronActions? m_VulkaronActionsCallbackInterface;
    readonly InputAction m_Vulkaron_Smash;
    readonly InputAction m_Vulkaron_GroundSmash;
    readonly InputAction m_Vulkaron_Laser;
    readonly InputAction m_Vulkaron_Jump;
    readonly InputAction m_Vulkaron_LeftMovement;
    readonly InputAction m_Vulkaron_RightMovement;
    readonly InputAction m_Vulkaron_UpLaserMovement;
    readonly InputAction m_Vulkaron_DownLaserMovement;

    // UI
    readonly InputActionMap m_UI;
    internal IUIActions? m_UIActionsCallbackInterface;
    readonly InputAction m_UI_Pause;
    readonly InputAction m_UI_Continue;

    // Scheme indices are looked up on first use.
    internal int m_KeyboardSchemeIndex;
    internal int m_GamepadSchemeIndex;
    internal int m_PointerSchemeIndex;

    public PlayerInputActions()
    {
        // -1 means not looked up yet; the default of 0 would not do, since it is a valid index
        // into the scheme list.
        m_KeyboardSchemeIndex = -1;
        m_GamepadSchemeIndex = -1;
        m_PointerSchemeIndex = -1;
        asset = InputActionAsset.Load(StoredSetName);

        // A missing map or action throws here, at construction, instead of leaving a null to fail
        // at its first use. The names are the asset's own, spaces included, so renaming one there
        // needs the same change here.
        m_Vulkaron = asset.FindActionMap("Vulkaron", throwIfNotFound: true)!;
        m_Vulkaron_Smash = m_Vulkaron.FindAction("Smash", throwIfNotFound: true)!;
        m_Vulkaron_GroundSmash = m_Vulkaron.FindAction("Ground Smash", throwIfNotFound: true)!;
        m_Vulkaron_Laser = m_Vulkaron.FindAction("Laser", throwIfNotFound: true)!;
        m_Vulkaron_Jump = m_Vulkaron.FindAction("Jump", throwIfNotFound: true)!;
        m_Vulkaron_LeftMovement = m_Vulkaron.FindAction("Left Movement", throwIfNotFound: true)!;
        m_Vulkaron_RightMovement = m_Vulkaron.FindAction("Right Movement", throwIfNotFound: true)!;
        m_Vulkaron_UpLaserMovement = m_Vulkaron.FindAction("Up Laser Movement", throwIfNotFound: true)!;
        m_Vulkaron_DownLaserMovement = m_Vulkaron.FindAction("Down Laser Movement", throwIfNotFound: true)!;

        m_UI = asset.FindActionMap("UI", throwIfNotFound: true)!;
        m_UI_Pause = m_UI.FindAction("Pause", throwIfNotFound: true)!;
        m_UI_Continue = m_UI.FindAction("Continue", throwIfNotFound: true)!;
    }

    /// <summary>
    /// Ends the use of the asset and so of the actions taken from it; the screens call this when
    /// they are destroyed and drop their reference.
    /// </summary>
    public void Dispose() => asset.Dispose();

    public InputBinding? bindingMask
    {
        get => asset.bindingMask;
        set => asset.bindingMask = value;
    }

    public IReadOnlyList<InputDevice>? devices
    {
        get => asset.devices;
        set => asset.devices = value;
    }

    public IReadOnlyList<InputControlScheme> controlSchemes => asset.controlSchemes;

    public bool Contains(InputAction action) => asset.Contains(action);

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Switches on both maps at once. A screen that needs only the menu actions enables the UI view
    /// instead, which leaves the monster's map as it was.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public IEnumerable<InputBinding> bindings => asset.bindings;

    /// <summary>
    /// An unknown name gives null unless throwIfNotFound is set, unlike the lookups in the
    /// constructor.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    /// <summary>
    /// Builds a new struct on each read, with no heap allocation; views made at different times
    /// still reach the same map and handler field.
    /// </summary>
    public VulkaronActions Vulkaron => new(this);

    public UIActions UI => new(this);

    public InputControlScheme KeyboardScheme
    {
        get
        {
            // The first read searches by name and keeps the index; later reads only index the
            // asset's list. This holds as long as the order of the schemes does not change.
            if (m_KeyboardSchemeIndex == -1) m_KeyboardSchemeIndex = asset.FindControlSchemeIndex("Keyboard");
            return asset.controlSchemes[m_KeyboardSchemeIndex];
        }
    }

    public InputControlScheme GamepadScheme
    {
        get
        {
            if (m_GamepadSchemeIndex == -1) m_GamepadSchemeIndex = asset.FindControlSchemeIndex("Gamepad");
            return asset.controlSchemes[m_GamepadSchemeIndex];
        }
    }

    public InputControlScheme PointerScheme
    {
        get
        {
            if (m_PointerSchemeIndex == -1) m_PointerSchemeIndex = asset.FindControlSchemeIndex("Pointer");
            return asset.controlSchemes[m_PointerSchemeIndex];
        }
    }

    /// <summary>One handler for all three lists of an action, so a handler object hears every phase.</summary>
    static void Subscribe(InputAction action, Action<InputAction.CallbackContext> handler)
    {
        // A single press and release can therefore call the handler several times, once for each
        // phase it goes through; a handler that should act once must check the phase.
        action.started.Subscribe(handler);
        action.performed.Subscribe(handler);
        action.canceled.Subscribe(handler);
    }

    static void Unsubscribe(InputAction action, Action<InputAction.CallbackContext> handler)
    {
        // The caller passes a newly made delegate, so removal depends on delegates being equal
        // when their target and method are the same, not on being the same instance.
        action.started.Unsubscribe(handler);
        action.performed.Unsubscribe(handler);
        action.canceled.Unsubscribe(handler);
    }

    /// <summary>A view of the wrapper's "Vulkaron" map; it owns nothing and may be copied freely.</summary>
    public readonly struct VulkaronActions
    {
        /// <summary>
        /// Null in a default-constructed view, whose members would then throw; take views from the
        /// wrapper's properties.
        /// </summary>
        readonly PlayerInputActions m_Wrapper;

        public VulkaronActions(PlayerInputActions wrapper) => m_Wrapper = wrapper;

        public InputAction Smash => m_Wrapper.m_Vulkaron_Smash;
        public InputAction GroundSmash => m_Wrapper.m_Vulkaron_GroundSmash;
        public InputAction Laser => m_Wrapper.m_Vulkaron_Laser;
        public InputAction Jump => m_Wrapper.m_Vulkaron_Jump;
        public InputAction LeftMovement => m_Wrapper.m_Vulkaron_LeftMovement;
        public InputAction RightMovement => m_Wrapper.m_Vulkaron_RightMovement;
        public InputAction UpLaserMovement => m_Wrapper.m_Vulkaron_UpLaserMovement;
        public InputAction DownLaserMovement => m_Wrapper.m_Vulkaron_DownLaserMovement;

        public InputActionMap Get() => m_Wrapper.m_Vulkaron;
        /// <summary>
        /// Affects this map alone; the other map of the same wrapper keeps its state.
        /// </summary>
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;

        /// <summary>
        /// Lets a view be passed wherever a plain map is expected.
        /// </summary>
        public static implicit operator InputActionMap(VulkaronActions set) => set.Get();

        /// <summary>Makes <paramref name="instance"/> the one handler object of every phase of every action; null removes the old one.</summary>
        public void SetCallbacks(IVulkaronActions? instance)
        {
            // The old object goes first, or it would go on hearing the actions; setting the same
            // object twice would also make it hear each phase twice.
            if (m_Wrapper.m_VulkaronActionsCallbackInterface is { } old)
            {
                Unsubscribe(Smash, old.OnSmash);
                Unsubscribe(GroundSmash, old.OnGroundSmash);
                Unsubscribe(Laser, old.OnLaser);
                Unsubscribe(Jump, old.OnJump);
                Unsubscribe(LeftMovement, old.OnLeftMovement);
                Unsubscribe(RightMovement, old.OnRightMovement);
                Unsubscribe(UpLaserMovement, old.OnUpLaserMovement);
                Unsubscribe(DownLaserMovement, old.OnDownLaserMovement);
            }
            // Stored before the null check, so that clearing with null also forgets the old
            // object.
            m_Wrapper.m_VulkaronActionsCallbackInterface = instance;
            if (instance is null) return;
            // These lines must match the unsubscribing ones above, action for action; one missing
            // there would leave a replaced handler still called.
            Subscribe(Smash, instance.OnSmash);
            Subscribe(GroundSmash, instance.OnGroundSmash);
            Subscribe(Laser, instance.OnLaser);
            Subscribe(Jump, instance.OnJump);
            Subscribe(LeftMovement, instance.OnLeftMovement);
            Subscribe(RightMovement, instance.OnRightMovement);
            Subscribe(UpLaserMovement, instance.OnUpLaserMovement);
            Subscribe(DownLaserMovement, instance.OnDownLaserMovement);
        }
    }

    /// <summary>A view of the wrapper's "UI" map; it owns nothing and may be copied freely.</summary>
    public readonly struct UIActions
    {
        readonly PlayerInputActions m_Wrapper;

        public UIActions(PlayerInputActions wrapper) => m_Wrapper = wrapper;

        public InputAction Pause => m_Wrapper.m_UI_Pause;
        public InputAction Continue => m_Wrapper.m_UI_Continue;

        public InputActionMap Get() => m_Wrapper.m_UI;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;

        public static implicit operator InputActionMap(UIActions set) => set.Get();

        /// <summary>Makes <paramref name="instance"/> the one handler object of every phase of both actions; null removes the old one.</summary>
        public void SetCallbacks(IUIActions? instance)
        {
            // Only the stored handler object is removed here. Handlers subscribed directly to an
            // action, as the menus do with Continue and Pause, stay in place.
            if (m_Wrapper.m_UIActionsCallbackInterface is { } old)
            {
                Unsubscribe(Pause, old.OnPause);
                Unsubscribe(Continue, old.OnContinue);
            }
            m_Wrapper.m_UIActionsCallbackInterface = instance;
            if (instance is null) return;
            Subscribe(Pause, instance.OnPause);
            Subscribe(Continue, instance.OnContinue);
        }
    }

    /// <summary>
    /// A new action needs a method here as well as its field, its lookup, its view property and
    /// both lines in SetCallbacks.
    /// </summary>
    public interface IVulkaronActions
    {
        void OnSmash(InputAction.CallbackContext context);
        void OnGroundSmash(InputAction.CallbackContext context);
        void OnLaser(InputAction.CallbackContext context);
        void OnJump(InputAction.CallbackContext context);
        void OnLeftMovement(InputAction.CallbackContext context);
        void OnRightMovement(InputAction.CallbackContext context);
        void OnUpLaserMovement(InputAction.CallbackContext context);
        void OnDownLaserMovement(InputAction.CallbackContext context);
    }

    /// <summary>
    /// Implemented by an object given to UIActions.SetCallbacks; each method hears started,
    /// performed and canceled alike.
    /// </summary>
    public interface IUIActions
    {
        void OnPause(InputAction.CallbackContext context);
        void OnContinue(InputAction.CallbackContext context);
    }
}
