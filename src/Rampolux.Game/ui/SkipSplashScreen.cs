/*
 * Turns the Continue action into the animator trigger "skip": Awake builds the input actions and
 * subscribes GoNext, Start enables the UI actions so that presses arrive, and OnDestroy disposes
 * of them.
 */
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Input;

namespace Rampolux.UI;

/// <summary>Lets "Continue" cut the splash animation short; the animation itself moves the game on.</summary>
public sealed class SkipSplashScreen : Component
{
    PlayerInputActions? playerInputActions;
    Animator? animator;

    protected override void Awake()
    {
        playerInputActions = new PlayerInputActions();
        playerInputActions.UI.Continue.performed.Subscribe(GoNext);
        animator = GetComponent<Animator>();
    }

    protected override void Start() => playerInputActions!.UI.Enable();

    protected override void OnDestroy()
    {
        playerInputActions?.Dispose();
        playerInputActions = null;
    }

    /// <summary>
    /// Without an Animator on this object a press does nothing.
    /// </summary>
    void GoNext(InputAction.CallbackContext context) => animator?.SetTrigger("skip");
}
