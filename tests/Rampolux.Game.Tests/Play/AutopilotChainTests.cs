using Rampolux.Platform;

namespace Rampolux.Game.Tests.Play;

/// <summary>The whole game played by itself: every screen and level of the scene list, in order, and back to the menu.</summary>
public class AutopilotChainTests : LevelPlay
{
    const int Menu = 1;
    const float SecondsPerScene = 300f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_plays_from_the_first_scene_through_every_level_to_the_end_screen_and_back_to_the_menu(int seed)
    {
        Open("0", autopilot: true, seed: seed);
        var visited = new List<Scene> { SceneManager.activeScene };
        var levels = new List<string>();
        AfterEachFrame = () =>
        {
            var scene = SceneManager.activeScene;
            if (ReferenceEquals(scene, visited[^1])) return;
            if (scene.buildIndex != visited[^1].buildIndex) visited.Add(scene);
            if (Sight is not null && !levels.Contains(scene.name)) levels.Add(scene.name);
        };
        PlayUntil(() => visited.Count > 2 && visited[^1].buildIndex == Menu, SecondsPerScene * SceneManager.sceneCountInBuildSettings,
            $"the autopilot comes back to the menu (scenes so far: {string.Join(" → ", visited.Select(s => s.name))})");
        AfterEachFrame = null;

        // The chain is the scene list in order, from the first scene to the one that leads back to the menu.
        string[] chain = [.. SceneManager.BuildList.Take(visited.Count - 1).Select(e => e.Name), SceneManager.BuildList[Menu].Name];
        Assert.Equal(chain, visited.Select(s => s.name).ToArray());
        Assert.NotEmpty(levels);
        Assert.DoesNotContain(visited[^2].name, levels);   // the last scene before the menu is the end screen, no level
        var figures = $"levels {string.Join(", ", levels)}; {System.Text.Json.JsonSerializer.Serialize(Autopilot!.Report())}";
        Assert.True(Autopilot.LevelsFinished == levels.Count, $"every level finished: {figures}");
    }
}
