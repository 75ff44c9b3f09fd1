/*
 * Checks a component that keeps an enemy's controller switched off until the monster comes within
 * range, and removes the enemy once the monster has passed beyond that range. PlaceEnemy builds
 * the enemy and StartAt the monster. Most tests then raise the monster's onMove event by hand with
 * an x position, which reaches the handlers without moving the body. Let a frame pass after
 * placing an enemy and before raising reports, as that is when its controller is seen to be off.
 * Other tests cover handler clean-up, the enemy counts in GameFigures and the interplay with
 * SleepFarFromView.
 */
using System.Numerics;
using Rampolux.Destroyable.MiniObject;
using Rampolux.Enemy;
using Rampolux.Game.Tests.Vulkaron;
using Rampolux.Platform;

namespace Rampolux.Game.Tests.Common;

public class ActivateNearVulkaronTests : MonsterTest
{
    /// <summary>Stands in for an enemy's controller: only whether it is switched on matters.</summary>
    sealed class EnemyController : Component;

    sealed record Enemy(SceneObject obj, EnemyController controller, ActivateNearVulkaron activation);

    /// <summary>An enemy as a scene creates it: its fields are set before its creation step.</summary>
    static Enemy PlaceEnemy(float x, float range = 10f, string? kind = null)
    {
        // The batch holds back the creation step until it is disposed on return. Without it the
        // activation would start before its controller and range are set.
        using var batch = Engine.Batch();
        var obj = new SceneObject("enemy");
        obj.transform.position = new Vector3(x, 3f, 0f);
        if (kind is not null) obj.AddComponent<EnemyKind>().kind = kind;
        var controller = obj.AddComponent<EnemyController>();
        var activation = obj.AddComponent<ActivateNearVulkaron>();
        activation.scriptComponent = controller;
        activation.range = range;
        return new Enemy(obj, controller, activation);
    }

    Monster StartAt(float x)
    {
        Ground(-100f, 300f);
        var monster = BuildMonster(x);
        return monster;
    }

    /// <summary>
    /// With the enemy at 50 and a range of 10, a report above 40 wakes it and a report above 60
    /// removes it once awake. Both comparisons are strict.
    /// </summary>
    [Theory]
    [InlineData(new[] { 39f, 40f }, false, true)]             // exactly at the range does not wake it
    [InlineData(new[] { 40f, 40.01f }, true, true)]
    [InlineData(new[] { 40.01f, 55f, 60f }, true, true)]      // exactly past the range does not remove it
    [InlineData(new[] { 40.01f, 60.01f }, true, false)]
    [InlineData(new[] { 60.01f }, true, true)]                // one report both wakes it and, only at the next, removes it
    [InlineData(new[] { 60.01f, 60.02f }, true, false)]
    public void Reports_of_the_monster_wake_the_enemy_inside_its_range_and_remove_it_past_the_range(float[] reports, bool enabled, bool active)
    {
        var monster = StartAt(0f);
        var enemy = PlaceEnemy(50f);
        Frames(1);
        Assert.False(enemy.controller.enabled);

        foreach (float x in reports) monster.movement.onMove.Raise(x);

        Assert.Equal(enabled, enemy.controller.enabled);
        Assert.Equal(active, enemy.obj.activeSelf);
    }

    [Fact]
    public void An_enemy_the_monster_has_already_passed_is_removed_before_its_first_frame()
    {
        StartAt(20f);
        // Enemy at 5 with a range of 10 is passed beyond 15, and the monster starts at 20, so no
        // report is needed to remove it.
        var enemy = PlaceEnemy(5f);
        Engine.Step(Frame);

        Assert.False(enemy.obj.activeSelf);
        Assert.False(enemy.controller.enabled);
    }

    [Fact]
    public void A_removed_or_switched_off_enemy_leaves_no_handler_on_the_monster()
    {
        var monster = StartAt(0f);
        var waiting = PlaceEnemy(100f);
        var woken = PlaceEnemy(50f);
        Frames(1);
        // The monster's event may have other listeners, so the checks below compare against this
        // count and not against a fixed number.
        int before = monster.movement.onMove.Count;
        Assert.True(before >= 2);

        // Past 40, so it wakes the enemy at 50, but far short of the 90 that would wake the one at
        // 100.
        monster.movement.onMove.Raise(45f);
        Assert.True(woken.controller.enabled);
        Assert.Equal(before, monster.movement.onMove.Count);   // the waking handler gave way to the removing one

        // Past 60, which removes the woken enemy and its handler. The other handler goes with the
        // switch-off below, making two fewer in all.
        monster.movement.onMove.Raise(61f);
        waiting.obj.SetActive(false);                           // a death that switches the enemy off
        Assert.Equal(before - 2, monster.movement.onMove.Count);
    }

    [Fact]
    public void The_monster_walking_up_wakes_the_enemy_through_its_own_reports()
    {
        var monster = StartAt(0f);
        // Wakes once the reports pass 8 - 5 = 3, which is where the body is expected at the end.
        var enemy = PlaceEnemy(8f, range: 5f);
        Frames(1);
        Assert.False(enemy.controller.enabled);

        Press("rightArrow");
        // Gives up after 600 frames, ten seconds, so a monster that does not get there fails the
        // assertion instead of hanging the test.
        for (int i = 0; i < 600 && !enemy.controller.enabled; i++) Frames(1);

        Assert.True(enemy.controller.enabled);
        Assert.InRange(monster.transform.position.X, 2.9f, 3.1f);   // reports run a little ahead of the body
    }

    [Fact]
    public void Enemies_of_a_kind_count_as_placed_awake_and_destroyed_and_other_woken_objects_do_not()
    {
        var monster = StartAt(0f);
        var first = PlaceEnemy(20f, kind: "helicopter");
        PlaceEnemy(40f, kind: "helicopter");
        PlaceEnemy(30f, kind: "armoredTank");
        PlaceEnemy(15f);                                       // a crowd, say: woken, but no enemy
        // Health sits on a child while the kind sits on its parent, so the death must be credited
        // to the enemy above it.
        var health = first.obj.CreateChild("Body").AddComponent<Health>();
        health.meterPointsOnDeath = 0f;
        Frames(1);

        // With a range of 10 this wakes the enemies at 20, 30 and 15 but not the one at 40, which
        // needs more than 30. The one at 15 has no kind, so two count as awake.
        monster.movement.onMove.Raise(25f);
        health.TakeDamage(1000f);

        Assert.Equal(3, GameFigures.EnemiesPlaced);
        Assert.Equal(2, GameFigures.EnemiesAwake);
        Assert.Equal(1, GameFigures.EnemiesDestroyed);
        Assert.Equal((2, 1), (GameFigures.OfKind("helicopter")!.Placed, GameFigures.OfKind("helicopter")!.Destroyed));
        Assert.Equal((1, 0), (GameFigures.OfKind("armoredTank")!.Placed, GameFigures.OfKind("armoredTank")!.Destroyed));
        Assert.Null(GameFigures.OfKind("smartHelicopter"));

        // The report is made of nested dictionaries typed as object, so each level is cast to its
        // concrete type. The sorted inner one gives the kinds in alphabetical order.
        var enemies = (Dictionary<string, object>)((Dictionary<string, object?>)GameFigures.Report())["enemies"]!;
        var byKind = (SortedDictionary<string, Dictionary<string, int>>)enemies["byKind"];
        Assert.Equal(["armoredTank", "helicopter"], byKind.Keys);
        Assert.Equal(1, byKind["helicopter"]["destroyed"]);
    }
    /// <summary>A controller that works every frame it is switched on.</summary>
    sealed class Chaser : Component
    {
        public int frames;

        /// <summary>
        /// Counts the updates it receives, so a test can tell a controller that really runs from
        /// one merely marked as enabled.
        /// </summary>
        protected override void Update() => frames++;
    }

    [Fact]
    public void A_waiting_enemy_far_from_the_view_rests_and_once_woken_chases_wherever_the_view_is()
    {
        var monster = StartAt(0f);
        MainCamera(Vector2.Zero);
        Chaser chaser;
        SleepFarFromView rest;
        using (Engine.Batch())
        {
            var obj = new SceneObject("enemy");
            obj.transform.position = new Vector3(60f, 3f, 0f);
            chaser = obj.AddComponent<Chaser>();
            var activation = obj.AddComponent<ActivateNearVulkaron>();
            activation.scriptComponent = chaser;
            activation.range = 10f;
            rest = obj.AddComponent<SleepFarFromView>();
        }
        Frames(2);
        Assert.True(rest.Asleep);

        // Past 60 - 10 = 50, so the enemy wakes. The rest must end within this call, as no frame
        // runs before the next check.
        monster.movement.onMove.Raise(55f);
        Assert.False(rest.Asleep);
        Frames(30);
        // The test leaves the camera where it was, so the enemy is as far from the view as before
        // and has to stay awake for being woken, not for being near.
        Assert.False(rest.Asleep);
        // Thirty frames give 30 updates, or 29 if the first one after waking does not count.
        Assert.InRange(chaser.frames, 29, 30);
    }
}
