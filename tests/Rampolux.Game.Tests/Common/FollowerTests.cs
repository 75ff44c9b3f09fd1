/*
 * Checks three small components that place objects: one that follows a target with optional locks
 * on moving up or left, one that copies a position when enabled, and one that hands out rising
 * sorting orders. The tests move the followed object, step frames where needed and compare
 * positions. The sorting test depends on a level manager that has started, since its start resets
 * the counter.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Common;

public class FollowerTests : GameTest
{
    // The target walks left and then jumps; the follower ends where the locks leave it.
    [Theory]
    [InlineData(false, false, 2f, 6f)]
    [InlineData(false, true, 5f, 6f)]
    [InlineData(true, false, 2f, 1f)]
    [InlineData(true, true, 5f, 1f)]
    public void Locks_keep_the_follower_from_moving_up_or_left(bool lockYUp, bool lockXLeft, float expectedX, float expectedY)
    {
        SceneObject targetObject, followerObject;
        FollowObject follower;
        // The target and the locks must be set before the follower is created, because its
        // position is checked with no frame in between.
        using (Engine.Batch())
        {
            targetObject = new SceneObject("target");
            targetObject.transform.position = new Vector3(5f, 1f, 4f);
            followerObject = new SceneObject("follower");
            follower = followerObject.AddComponent<FollowObject>();
            follower.target = targetObject.transform;
            follower.lockYUp = lockYUp;
            follower.lockXLeft = lockXLeft;
        }
        // The target's z of 4 is not taken over; the follower keeps its own 0.
        Assert.Equal(new Vector3(5f, 1f, 0f), followerObject.transform.position);   // the first update never clamps

        // Left from 5 to 2 in one frame and up from 1 to 6 in the next. The left lock holds x at
        // 5, the up lock holds y at 1, and neither affects the other axis.
        targetObject.transform.position = new Vector3(2f, 1f, 4f);
        Frames(1);
        targetObject.transform.position = new Vector3(2f, 6f, 4f);
        Frames(1);

        Assert.Equal(new Vector3(expectedX, expectedY, 0f), followerObject.transform.position);
        // Remembers where the follower ended up after the locks, not where the target is.
        Assert.Equal(new Vector2(expectedX, expectedY), follower.lastPosition);
    }

    [Fact]
    public void A_follower_on_enable_jumps_to_the_whole_position_each_time_it_is_enabled()
    {
        var leader = new SceneObject("leader").transform;
        leader.position = new Vector3(1f, 2f, 3f);
        var obj = new SceneObject("follower");
        // Switched off first, so that the component is not enabled before followTransform has been
        // set.
        obj.SetActive(false);
        obj.AddComponent<FollowOnEnable>().followTransform = leader;

        obj.SetActive(true);
        Assert.Equal(new Vector3(1f, 2f, 3f), obj.transform.position);

        obj.SetActive(false);
        leader.position = new Vector3(-4f, 0f, 1f);
        Frames(1);
        Assert.Equal(new Vector3(1f, 2f, 3f), obj.transform.position);   // only on enable
        obj.SetActive(true);
        Assert.Equal(new Vector3(-4f, 0f, 1f), obj.transform.position);
    }

    [Fact]
    public void Objects_created_later_draw_over_earlier_ones_and_one_without_a_sprite_renderer_takes_no_number()
    {
        new SceneObject("Level Manager").AddComponent<LevelManager>();
        Frames(1);   // the level manager's start resets the counter

        SpriteRenderer Numbered(string name)
        {
            var obj = new SceneObject(name);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.sprite = Sprite(name);
            obj.AddComponent<SetIncreasingSortingOrder>();
            return renderer;
        }

        var first = Numbered("first");
        // Placed between the two numbered objects: if it used up a number, the second would get 3
        // instead of 2.
        new SceneObject("bare").AddComponent<SetIncreasingSortingOrder>();
        var second = Numbered("second");

        Assert.Equal(1, first.sortingOrder);
        Assert.Equal(2, second.sortingOrder);
        Assert.True(Log.Contains("bare has no sprite renderer", LogLevel.Warning));
    }
}
