/*
 * Listens for "Continue" from load until the scene is destroyed, through an input wrapper of its
 * own.
 */
using Rampolux.Platform;
using Rampolux.Platform.Input;

namespace Rampolux.UI;

/// <summary>The title screen: "Continue" starts a new game with the next scene.</summary>
public sealed class MainMenu : Component
{
    PlayerInputActions? playerInputActions;

    protected override void Awake()
    {
        playerInputActions = new PlayerInputActions();
        playerInputActions.UI.Continue.performed.Subscribe(StartGame);
        playerInputActions.UI.Enable();
    }

    protected override void OnDestroy()
    {
        playerInputActions?.Dispose();
        playerInputActions = null;
    }

    void StartGame(InputAction.CallbackContext context)
    {
        // Input goes off first, so another press cannot start a second run and load while this one
        // is pending.
        playerInputActions!.UI.Disable();
        GameFigures.StartNewRun();
        SceneManager.LoadScene(SceneLoader.NextBuildIndex);
    }
}
