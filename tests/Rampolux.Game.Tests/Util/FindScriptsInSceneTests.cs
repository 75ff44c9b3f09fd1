/*
 * Tests a component that logs the path of each other object carrying the same kind of component as
 * scriptToFind, then a count and whether its own object has one too. Each test builds a small
 * scene, clears the log, runs one frame and compares the logged lines in order.
 */
using Rampolux.Platform;
using Rampolux.Platform.Rendering;
using Rampolux.Util;

namespace Rampolux.Game.Tests.Util;

public class FindScriptsInSceneTests : GameTest
{
    static List<string> Lines() => Log.Entries.Select(e => e.Message).ToList();

    [Fact]
    public void Every_other_object_with_the_kind_is_logged_by_its_path_then_the_count_and_whether_its_own_object_was_among_them()
    {
        var street = new SceneObject("Street");
        var lamp = street.CreateChild("Lamps").CreateChild("Lamp 3");
        lamp.AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("Tree") { };
        hidden.AddComponent<SpriteRenderer>();
        // Inactive objects are searched too, so Tree must still appear.
        hidden.SetActive(false);
        var finder = new SceneObject("Finder");
        var own = finder.AddComponent<SpriteRenderer>();
        new SceneObject("Sound").AddComponent<Camera>();
        finder.AddComponent<FindScriptsInScene>().scriptToFind = own;
        Log.Clear();

        Frames(1);

        Assert.Equal(["Street/Lamps/Lamp 3", "Tree", "Found 2 objects. Check: True."], Lines());
    }

    [Fact]
    public void A_kind_that_its_own_object_lacks_is_reported_unchecked()
    {
        var other = new SceneObject("Other Camera").AddComponent<Camera>();
        // The finder's object has no Camera, so the check reads False while the other camera still
        // counts.
        new SceneObject("Finder").AddComponent<FindScriptsInScene>().scriptToFind = other;
        Log.Clear();
        Frames(1);
        Assert.Equal(["Other Camera", "Found 1 objects. Check: False."], Lines());
    }
}
