using Rampolux.Platform.Data;

namespace Rampolux.Game.Tests.Content;

public class ShippedContentTests : GameTest
{
    [Fact]
    public void Every_shipped_scene_and_template_loads_with_the_game_components()
    {
        GameComponents.Register();
        var problems = ContentCheck.CheckAll();
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.Message)));
    }
}
