/*
 * Plays small sprite animations written as YAML and checks which sprite ends up on the object's
 * SpriteRenderer. The constructor registers the sprites by name first, because clip text refers to
 * them by name and an unknown name is refused while parsing. Each playing test then builds an
 * animator with Animated, enters the first state with one Step, and advances time by hand before
 * it reads the renderer.
 */
using System.Numerics;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Animation;

public class SpriteFrameTests : AnimatorTest
{
    public SpriteFrameTests()
    {
        foreach (var name in new[] { "walk_0", "walk_1", "walk_2", "stand" }) Assets.Register(name, Pixel(name));
    }

    internal static Sprite Pixel(string name) => new(name, 1, 1, 100f, new Vector2(0.5f), new byte[4]);

    /// <summary>
    /// Both rows describe the same 0.3 s clip, once by frame rate and once by explicit times, so
    /// they must give the same sequence.
    /// </summary>
    [Theory]
    [InlineData("frameRate: 10\n      frames: [walk_0, walk_1, walk_2]")]
    [InlineData("length: 0.3\n      frames:\n        - { sprite: walk_0, time: 0 }\n        - { sprite: walk_1, time: 0.1 }\n        - { sprite: walk_2, time: 0.2 }")]
    public void Frames_show_one_after_another_on_the_objects_renderer_and_loop(string clip)
    {
        var obj = new SceneObject("Walker");
        var renderer = obj.AddComponent<SpriteRenderer>();
        Animated($"states:\n  Walk:\n    loop: true\n    clip:\n      {clip}\n", obj);

        var shown = new List<string?>();
        Step(Frame);
        shown.Add(renderer.sprite?.name);
        // Half a frame of offset puts the samples at 0.05, 0.15, 0.25 and 0.35 s, clear of the
        // frame boundaries where rounding could decide. The last one wraps to 0.05 and shows
        // walk_0 again.
        Step(0.05f);
        for (int i = 0; i < 4; i++)
        {
            shown.Add(renderer.sprite?.name);
            Step(0.1f);
        }
        Assert.Equal(["walk_0", "walk_0", "walk_1", "walk_2", "walk_0"], shown);
    }

    [Fact]
    public void A_non_looping_clip_holds_its_last_frame()
    {
        var obj = new SceneObject("Jumper");
        var renderer = obj.AddComponent<SpriteRenderer>();
        Animated("states:\n  Land:\n    clip: { frameRate: 10, frames: [walk_0, stand] }\n", obj);
        Step(Frame);
        // Ten steps cover 1 s of a 0.2 s clip, so the end is long past.
        Steps(10, 0.1f);
        Assert.Equal("stand", renderer.sprite?.name);
    }

    [Fact]
    public void A_frame_naming_an_unknown_sprite_is_a_data_error()
    {
        var problem = Assert.Throws<ContentException>(() =>
            AnimatorControllers.Parse("walker", "states:\n  Walk:\n    clip:\n      frameRate: 10\n      frames: [walk_0, wlak_1]\n"));
        // Lines count from 1: the frames list is on the fifth line of the text.
        Assert.Equal(5, problem.Line);
        Assert.Contains("wlak_1", problem.Problem);
    }
}
