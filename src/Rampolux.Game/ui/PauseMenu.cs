using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.UI;

/// <summary>
/// Pauses and resumes the game from the "Pause" action or the on-screen pause button; from the
/// menu the player can also start the level over or leave for the main menu.
/// </summary>
public sealed class PauseMenu : Component
{
    public Canvas? pauseMenu;
    public Sprite? pauseImage;
    public Sprite? playImage;
    Image? image;
    PlayerInputActions? playerInputActions;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image is not null) image.sprite = pauseImage;
        playerInputActions = new PlayerInputActions();
        playerInputActions.UI.Enable();
        playerInputActions.UI.Pause.performed.Subscribe(OnPause);
    }

    protected override void OnDestroy()
    {
        // A later scene's input must never reach a menu that is gone.
        playerInputActions?.Dispose();
        playerInputActions = null;
        // A scene left while paused must not leave the next one frozen. The menu's object may have
        // gone first in the same unload; its active flag still tells whether the game was paused.
        if (pauseMenu is not null && pauseMenu.sceneObject.activeSelf) Time.timeScale = 1f;
    }

    public void TogglePauseMenu()
    {
        if (pauseMenu!.sceneObject.activeSelf) ResumePlay();
        else StartPause();
    }

    /// <summary>The level from its beginning: no checkpoint, a new play.</summary>
    public void RestartLevel()
    {
        LeaveLevel();
        SceneManager.LoadScene(SceneManager.activeScene.buildIndex);
    }

    public void GoToMainMenu()
    {
        LeaveLevel();
        SceneManager.LoadScene(SceneLoader.MainMenuBuildIndex);
    }

    void LeaveLevel()
    {
        // No second press may reach the menu while the load waits for the frame's end.
        playerInputActions?.UI.Disable();
        LevelManager.Instance?.ResetLevel();
    }

    void OnPause(InputAction.CallbackContext context) => TogglePauseMenu();

    void StartPause()
    {
        pauseMenu!.sceneObject.SetActive(true);
        if (image is not null) image.sprite = playImage;
        Time.timeScale = 0f;
    }

    void ResumePlay()
    {
        pauseMenu!.sceneObject.SetActive(false);
        if (image is not null) image.sprite = pauseImage;
        Time.timeScale = 1f;
    }
}
