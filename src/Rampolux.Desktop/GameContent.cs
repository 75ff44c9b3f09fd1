using Rampolux.Platform;
using Rampolux.Platform.Data;
using Rampolux.Platform.Input;

namespace Rampolux.Desktop;

/// <summary>Finds content/, makes the game's components known to scene data and hands the scene list to the scene manager.</summary>
public static class GameContent
{
    public static void Load()
    {
        try
        {
            _ = ContentPaths.Root;
        }
        catch (DirectoryNotFoundException e)
        {
            throw new StartupException(e.Message);
        }
        GameComponents.Register();
        // Devices are read first in every frame, before any service that follows the pointers.
        InputSystem.Install();
        SceneData.LoadBuildList();
    }
}
