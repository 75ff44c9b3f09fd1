/*
 * Runs the content check over the shipped data, then builds scene 0 of the build list. Engine,
 * assets and layers are static, so they are cleared before and after each test.
 */
using Rampolux.Platform.Data;

namespace Rampolux.Platform.Tests.Data;

/// <summary>The content folder that ships with the game.</summary>
public class ShippedContentTests : IDisposable
{
    public ShippedContentTests()
    {
        Engine.Reset();
        Assets.Clear();
        Layers.Reset();
    }

    public void Dispose()
    {
        Engine.Reset();
        Assets.Clear();
        Layers.Reset();
    }

    [Fact]
    public void Every_shipped_scene_and_template_loads_without_problems()
    {
        var problems = ContentCheck.CheckAll();
        // Joining the messages makes a failure show what each problem is, not just that the count
        // was wrong.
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
