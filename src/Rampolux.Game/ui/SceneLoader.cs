using Rampolux.Core;
using Rampolux.Platform;

namespace Rampolux.UI;

/// <summary>Moves the game on to the next scene of the list, for scene-data events at a level's end.</summary>
public sealed class SceneLoader : Component
{
    /// <summary>Where the end screen and the pause menu send the player back to.</summary>
    public const int MainMenuBuildIndex = 1;

    /// <summary>The scene after the active one, taken at the moment of asking.</summary>
    public static int NextBuildIndex => SceneManager.activeScene.buildIndex + 1;

    public void LoadNextScene() => SceneManager.LoadScene(NextBuildIndex);

    /// <summary>The next scene starts without the finished level's checkpoint, as a new play.</summary>
    public void LoadNextSceneAndResetLevel()
    {
        LevelManager.Instance?.ResetLevel();
        LoadNextScene();
    }
}
