using Rampolux.Platform;
using Rampolux.Platform.Data;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.Desktop;

/// <summary>Finds content/, counts the game's figures, hands the scene list to the scene manager and checks what every scene uses.</summary>
public static class GameContent
{
    /// <param name="screenHeight">The drawing area's height: sprites are rasterised for it.</param>
    public static void Load(int screenHeight) => ThrowIfRefused(Begin(screenHeight).GetAwaiter().GetResult());

    /// <summary>
    /// <see cref="Load"/>, with the shared content checked on a worker meanwhile, so that the start
    /// scene can be read at the same time; the task gives what refuses the run.
    /// </summary>
    public static Task<IReadOnlyList<ContentException>> Begin(int screenHeight)
    {
        try
        {
            _ = ContentPaths.Root;
        }
        catch (DirectoryNotFoundException e)
        {
            throw new StartupException(e.Message);
        }
        GameFigures.Install();
        // The main view is 10 world units high.
        SpriteLoader.pixelsPerUnit = screenHeight / 10f;
        SceneData.LoadBuildList();
        return Task.Run(SharedContentProblems);
    }

    public static void ThrowIfRefused(IReadOnlyList<ContentException> problems)
    {
        if (problems.Count > 0) throw new ContentRefusedException(problems);
    }

    /// <summary>What every scene uses, checked before the first one: the player's action set as the game reads it, and the display font.</summary>
    static IReadOnlyList<ContentException> SharedContentProblems()
    {
        var problems = new List<ContentException>();
        string actionSet = InputActionSetDescription.FileOf(PlayerInputActions.StoredSetName);
        try
        {
            new PlayerInputActions().Dispose();
        }
        catch (ContentException e) { problems.AddRange(e.All); }
        catch (FileNotFoundException) { problems.Add(new ContentException(actionSet, 0, "The player's action set is missing")); }
        // A map or an action that the game asks for by name is not in the file.
        catch (ArgumentException e) { problems.Add(new ContentException(actionSet, 1, $"{e.Message}, which the game reads")); }
        try
        {
            _ = UiFont.Default;
        }
        catch (ContentException e) { problems.AddRange(e.All); }
        return problems;
    }
}
