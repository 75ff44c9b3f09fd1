using Rampolux.Platform;

namespace Rampolux.Desktop;

/// <summary>Finds content/ and hands the scene list to the scene manager.</summary>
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
    }
}
