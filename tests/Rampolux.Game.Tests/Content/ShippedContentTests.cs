using Rampolux.Platform;
using Rampolux.Platform.Data;

namespace Rampolux.Game.Tests.Content;

/// <summary>The content folder that ships with the game, read with the game's own component types.</summary>
public class ShippedContentTests : GameTest
{
    public ShippedContentTests() => GameComponents.Register();

    [Fact]
    public void Every_shipped_file_loads_without_problems()
    {
        var problems = ContentCheck.CheckAll();
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.Message)));
    }

    [Fact]
    public void The_first_scene_of_the_build_list_builds()
    {
        SceneData.LoadBuildList();
        var scene = SceneManager.LoadNow(0);
        Assert.NotEmpty(scene.Roots);
        Assert.Equal(0, Log.Errors);
    }
}
