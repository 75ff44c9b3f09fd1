/*
 * Checks what happens when something enters a flag's trigger area: the flag's "active" animation,
 * the meter's drain and the checkpoint in the level manager. The constructor supplies the level
 * manager, NewFlag the flag, and WalkOnto puts a walker on it and lets the contact be noticed.
 * Negative infinity stands for no checkpoint recorded.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Common;

public class FlagTests : GameTest
{
    readonly LevelManager levelManager;

    public FlagTests()
    {
        levelManager = new SceneObject("Level Manager").AddComponent<LevelManager>();
    }

    /// <summary>A flag at x 6 with its trigger area and animator.</summary>
    static Animator NewFlag(Flag.FlagPosition position)
    {
        // The batch keeps the flag from being created until its position field and its animator
        // are both in place.
        using (Engine.Batch())
        {
            var obj = Box("flag", new Vector2(6f, 0f), new Vector2(1f, 4f), trigger: true);
            obj.AddComponent<Flag>().flagPosition = position;
            return AnimatorWithBools(obj, "active");
        }
    }

    static void WalkOnto(SceneObject walker)
    {
        // Lets the walker and the flag start apart, so that the move that follows is an entry into
        // the area.
        Frames(2);
        Place(walker, new Vector2(6f, 0f));
        Frames(2);
    }

    [Theory]
    [InlineData(Flag.FlagPosition.Start, true, 6f)]
    [InlineData(Flag.FlagPosition.Middle, true, 6f)]
    [InlineData(Flag.FlagPosition.End, false, float.NegativeInfinity)]
    public void The_monsters_touch_raises_the_flag_switches_the_drain_and_records_start_and_middle_checkpoints(
        Flag.FlagPosition position, bool drains, float checkpointX)
    {
        var flag = NewFlag(position);
        var meter = Monster(new Vector2(-5f, 0f));
        // Starts the drain at the opposite of the expected value, so it passes only if the flag
        // switches it.
        meter.SetShouldApplyDecreaseSpeed(!drains);

        WalkOnto(meter.sceneObject);

        Assert.True(flag.GetBool("active"));
        Assert.Equal(drains, meter.ShouldApplyDecreaseSpeed);
        Assert.Equal(checkpointX, levelManager.GetLastCheckpointX());
    }

    [Fact]
    public void A_touch_by_anything_but_the_monster_changes_nothing()
    {
        var flag = NewFlag(Flag.FlagPosition.Start);
        // Stands 8 units up, away from the flag. A meter therefore exists to be changed by mistake
        // when the crowd walks on.
        var meter = Monster(new Vector2(-5f, 8f));
        var crowd = Box("crowd", new Vector2(-5f, 0f), body: RigidbodyType2D.Kinematic, tag: "Helicopter");

        WalkOnto(crowd);

        Assert.False(flag.GetBool("active"));
        Assert.False(meter.ShouldApplyDecreaseSpeed);
        Assert.Equal(float.NegativeInfinity, levelManager.GetLastCheckpointX());
    }

    [Fact]
    public void A_monster_without_a_meter_raises_the_flag_but_sets_no_checkpoint_and_is_reported()
    {
        var flag = NewFlag(Flag.FlagPosition.Middle);
        // Carries the monster's tag without a VulkaronMeter, so it is accepted as the monster but
        // the look-up of the meter finds none.
        var monster = Box("monster", new Vector2(-5f, 0f), body: RigidbodyType2D.Kinematic, tag: "Player");

        WalkOnto(monster);

        Assert.True(flag.GetBool("active"));
        Assert.Equal(float.NegativeInfinity, levelManager.GetLastCheckpointX());
        Assert.True(Log.Contains("No vorsk meter found.", LogLevel.Warning));
        // The missing meter must be handled with the warning and not end in an exception.
        Assert.Equal(0, Log.Exceptions);
    }
}
