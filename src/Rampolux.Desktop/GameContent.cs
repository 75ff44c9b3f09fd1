using Rampolux.Platform;
using Rampolux.Platform.Data;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.Desktop;

/// <summary>Finds content/, makes the game's components known to scene data and hands the scene list to the scene manager.</summary>
public static class GameContent
{
    /// <param name="screenHeight">The drawing area's height: sprites are rasterised for it.</param>
    public static void Load(int screenHeight)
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
        GameFigures.Install();
        // Devices are read first in every frame, before any service that follows the pointers.
        InputSystem.Install();
        // Pointer routing to the interface, after the pointers are read, and the display font.
        UiEvents.Install();
        RenderingService.Install();
        // The main view is 10 world units high.
        SpriteLoader.pixelsPerUnit = screenHeight / 10f;
        SceneData.LoadBuildList();
    }
}
