using Rampolux.Platform;
using Rampolux.Platform.Input;

namespace Rampolux.UI;

/// <summary>The end screen: input waits a moment, so a press meant for the last level does not skip it, then "Continue" goes back to the main menu.</summary>
public sealed class EndScene : Component
{
    [Min(0)] public float secondsBeforeInput = 2f;
    public SceneObject? textObject;
    float timer;
    bool canTakeInput;
    PlayerInputActions? playerInputActions;

    public bool CanTakeInput => canTakeInput;

    // Heard only once the map is enabled; subscribed at load, so the moment input opens allocates nothing.
    protected override void Awake()
    {
        playerInputActions = new PlayerInputActions();
        playerInputActions.UI.Continue.performed.Subscribe(RestartGame);
    }

    protected override void Update()
    {
        if (canTakeInput) return;
        timer += Time.deltaTime;
        if (!(timer > secondsBeforeInput)) return;
        canTakeInput = true;
        textObject?.SetActive(true);
        playerInputActions!.UI.Enable();
    }

    protected override void OnDestroy()
    {
        playerInputActions?.Dispose();
        playerInputActions = null;
    }

    void RestartGame(InputAction.CallbackContext context)
    {
        playerInputActions!.UI.Disable();
        SceneManager.LoadScene(SceneLoader.MainMenuBuildIndex);
    }
}
