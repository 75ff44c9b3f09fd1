/*
 * Covers what the level manager remembers (checkpoint, play count, sorting counter) and how it
 * places the monster between the tagged start and end points. BuildLevel creates the tagged
 * objects together with the manager, and a frame must pass before the manager is used, since that
 * is when it starts. The scene load tests register BuildLevel as the scene factory, so each load
 * brings a second manager. The first one must survive, take over references to the new scene's
 * objects and keep its state.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Vulkaron;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Core;

public abstract class LevelManagerTest : GameTest
{
    protected static readonly AudioClip Checkpoint = Clip("checkpoint");

    /// <summary>A level: its manager, a start point at x 0, an end point at x 10 and the monster.</summary>
    protected static LevelManager BuildLevel(float monsterX = 0f, bool withStartPoint = true)
    {
        // Within one batch the manager may be created first and still find the start, end and
        // monster objects made after it.
        using (Engine.Batch())
        {
            var manager = new SceneObject("Level Manager").AddComponent<LevelManager>();
            manager.checkpointSfx = [Checkpoint];
            if (withStartPoint) new SceneObject("start") { tag = "Start Point" }.transform.position = Vector3.Zero;
            new SceneObject("end") { tag = "End Point" }.transform.position = new Vector3(10f, 0f, 0f);
            var monster = new SceneObject("monster") { tag = "Player" };
            monster.transform.position = new Vector3(monsterX, 2f, 0f);
            monster.AddComponent<VulkaronDeath>();
            return manager;
        }
    }

    protected static void Load(int buildIndex)
    {
        SceneManager.LoadScene(buildIndex);
        Frames(1);
    }

    protected static Transform TheMonster => SceneObject.FindWithTag("Player")!.transform;
}

public class LevelManagerTests : LevelManagerTest
{
    /// <summary>
    /// The track runs from 0 to 10, so x 5 gives 0.5; -5 and 15 lie outside and are clamped to 0
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(5f, 0.5f)]
    [InlineData(10f, 1f)]
    [InlineData(15f, 1f)]
    public void Position_percentage_is_the_monsters_x_between_start_and_end_clamped(float monsterX, float expected)
    {
        var manager = BuildLevel(monsterX);
        Frames(1);
        Assert.Equal(expected, manager.GetPositionPercentage());
    }

    [Fact]
    public void Without_a_start_point_or_once_it_is_gone_the_position_percentage_is_one()
    {
        var manager = BuildLevel(2f, withStartPoint: false);
        Frames(1);
        Assert.Equal(1f, manager.GetPositionPercentage());

        // An object that appears after the start is not noticed until the references are
        // refreshed. The monster at 2 of 10 then gives 0.2.
        var start = new SceneObject("late start") { tag = "Start Point" };
        manager.UpdateObjectsReferences();
        Assert.Equal(0.2f, manager.GetPositionPercentage());
        SceneObject.Destroy(start);
        Frames(1);
        Assert.Equal(1f, manager.GetPositionPercentage());
    }

    /// <summary>
    /// Columns are the flags in the order reached, the x recorded at the end, and the sounds
    /// played. In 10, 10, 5 only the first counts, as an equal x is not further right. A fresh
    /// level stands at negative infinity, so even -3 is recorded.
    /// </summary>
    public static TheoryData<float[], float, int> Checkpoints => new()
    {
        { [10f, 10f], 10f, 1 },
        { [10f, 10f, 5f], 10f, 1 },
        { [5f, 10f], 10f, 2 },
        { [-3f], -3f, 1 },
        { [], float.NegativeInfinity, 0 },
    };

    [Theory]
    [MemberData(nameof(Checkpoints))]
    public void Only_a_checkpoint_further_right_is_recorded_and_each_record_plays_the_checkpoint_sound(float[] flagXs, float lastX, int sounds)
    {
        var sound = NewSoundManager();
        // The flags come in the same frame with the same clip, so with a time limit the second
        // sound of the 5, 10 row would be dropped.
        sound.minTimeBetweenSfxs = 0f;
        var manager = BuildLevel();
        Frames(1);
        // The check uses the difference, so voices that already play do not count.
        int before = AudioSystem.PlayingVoices;
        foreach (float x in flagXs) manager.SetNewCheckpoint(x);
        Assert.Equal(lastX, manager.GetLastCheckpointX());
        Assert.Equal(sounds, AudioSystem.PlayingVoices - before);
    }

    [Fact]
    public void An_empty_checkpoint_sound_list_records_silently()
    {
        var manager = BuildLevel();
        manager.checkpointSfx = [];
        Frames(1);
        manager.SetNewCheckpoint(4f);
        Assert.Equal(4f, manager.GetLastCheckpointX());
        Assert.Equal(0, Log.Warnings + Log.Exceptions);
    }

    [Fact]
    public void The_first_start_and_each_reset_give_a_fresh_level_state_and_count_a_play()
    {
        var manager = BuildLevel();
        Frames(1);
        Assert.Equal((1, float.NegativeInfinity), (manager.GetPlayCount(), manager.GetLastCheckpointX()));
        manager.SetNewCheckpoint(6f);
        manager.GetNextSortingOrder();
        manager.GetNextSortingOrder();

        manager.ResetLevel();
        Assert.Equal((2, float.NegativeInfinity), (manager.GetPlayCount(), manager.GetLastCheckpointX()));
        // Two numbers were taken before the reset, so a counter that had not been cleared would go
        // on with 3.
        Assert.Equal([1, 2, 3], new[] { manager.GetNextSortingOrder(), manager.GetNextSortingOrder(), manager.GetNextSortingOrder() });
    }
}

public class LevelManagerSceneLoadTests : LevelManagerTest
{
    public LevelManagerSceneLoadTests()
    {
        // The monsters stand at different x, so the position percentage tells whose scene the
        // manager refers to: 0.1 for the first and 0.3 for the second.
        SceneManager.SetBuildList([
            new SceneEntry("level 1", _ => BuildLevel(monsterX: 1f)),
            new SceneEntry("level 2", _ => BuildLevel(monsterX: 3f)),
        ]);
        SceneManager.LoadNow(0);
        Frames(1);
    }

    [Fact]
    public void A_later_copy_refreshes_the_survivors_references_and_removes_itself_without_starting()
    {
        var survivor = LevelManager.Instance!;
        survivor.SetNewCheckpoint(4f);

        SceneManager.LoadNow(1);
        // The copy has already switched its object off, so the search must include inactive ones.
        // It has to happen before the next frame, in which the copy is destroyed.
        var copy = SceneObject.FindComponents<LevelManager>(includeInactive: true).Single(m => m != survivor);
        Assert.False(copy.sceneObject.activeSelf);
        Assert.Equal(0.3f, survivor.GetPositionPercentage());   // the new scene's monster
        Frames(1);

        Assert.Same(survivor, LevelManager.Instance);
        Assert.True(copy.sceneObject.IsDestroyed);
        // A play count of 2 or a lost checkpoint would mean that a start had run again during the
        // load.
        Assert.Equal((1, 4f), (survivor.GetPlayCount(), survivor.GetLastCheckpointX()));
    }

    [Fact]
    public void A_restart_after_death_reloads_the_level_and_keeps_the_checkpoint_play_count_and_sorting_counter()
    {
        var manager = LevelManager.Instance!;
        manager.SetNewCheckpoint(7f);
        manager.GetNextSortingOrder();
        var oldMonster = TheMonster;

        // The restart only asks for the reload; the frame after it carries the load out.
        oldMonster.sceneObject.GetComponent<VulkaronDeath>()!.Restart();
        Frames(1);

        Assert.NotSame(oldMonster, TheMonster);
        Assert.Equal(0, SceneManager.activeScene.buildIndex);
        Assert.Same(manager, LevelManager.Instance);
        // One sorting number was taken before the restart, so the next is 2. The play count stays
        // 1 because a restart after death is not a level reset.
        Assert.Equal((7f, 1, 2), (manager.GetLastCheckpointX(), manager.GetPlayCount(), manager.GetNextSortingOrder()));
        TheMonster.position = new Vector3(8f, 0f, 0f);
        // The move is made on the new monster, so 0.8 shows that the manager no longer looks at
        // the old one.
        Assert.Equal(0.8f, manager.GetPositionPercentage());
    }

    [Fact]
    public void A_fresh_engine_has_no_level_manager()
    {
        Assert.NotNull(LevelManager.Instance);
        // The instance outlives scene loads, so only resetting the engine clears it between runs.
        Engine.Reset();
        Assert.Null(LevelManager.Instance);
    }
}
