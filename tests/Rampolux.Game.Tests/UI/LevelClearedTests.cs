/*
 * Tests what happens when the monster reaches a level's end: a panel shows the level's figures,
 * GameFigures keeps a result, and after three seconds the next scene loads with LevelManager
 * reset. The constructor registers a two-scene build list and loads entry 0, so NewLevel builds
 * the street before each test body. A test then damages targets, moves the monster into the end's
 * trigger with WalkToTheEnd, steps frames and reads GameFigures, the panel and the active scene.
 * TheMonster, End and Panel search the scene on each use, so they need the street still loaded.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Destroyable;
using Rampolux.Destroyable.MiniObject;
using Rampolux.Enemy;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Platform.UI;
using Rampolux.UI;
using Rampolux.Vulkaron;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.UI;

/// <summary>
/// A level's end in a level built in code: the monster at x 0, two buildings, a passer-by and a
/// car, the end's trigger at x 6, then the next scene.
/// </summary>
public class LevelClearedTests : GameTest
{
    public LevelClearedTests()
    {
        SceneManager.SetBuildList([new SceneEntry("street", _ => NewLevel()), new SceneEntry("next", _ => { })]);
        SceneManager.LoadNow(0);
        Frames(1);
    }

    static void NewLevel()
    {
        new SceneObject("Level Manager").AddComponent<LevelManager>();
        var monster = Monster(Vector2.Zero);
        monster.sceneObject.AddComponent<VulkaronDeath>();
        for (int i = 0; i < 2; i++)
        {
            var building = new SceneObject($"Building {i}");
            building.AddComponent<Building>();
            // Ten health matches the 10 damage the tests deal, so one hit destroys a target.
            building.CreateChild("Complete").AddComponent<Health>().fullHealth = 10f;
        }
        foreach (var (name, tag) in new[] { ("Passer-by", GameFigures.CrowdTag), ("Car", "Untagged") })
        {
            var small = new SceneObject(name) { tag = tag };
            small.AddComponent<Health>().fullHealth = 10f;
            small.AddComponent<MiniObjectController>();
        }

        var end = Box("Level End", new Vector2(6f, 0f), new Vector2(1f, 4f), trigger: true);
        var cleared = end.AddComponent<LevelCleared>();
        cleared.secondsShown = 3f;
        var loader = end.AddComponent<SceneLoader>();
        // This handler both resets the level and loads the next scene, and it runs only when the
        // shown time has run out.
        cleared.onFinished.Wire(loader.LoadNextSceneAndResetLevel);
        var panel = end.CreateChild("Panel");
        // The panel is switched off before its board is added, so the board first comes on when
        // LevelCleared shows the panel.
        panel.SetActive(false);
        var board = panel.AddComponent<FiguresBoard>();
        board.values = panel.AddComponent<Text>();
        cleared.panel = panel;
    }

    static SceneObject TheMonster => SceneObject.FindWithTag("Player")!;
    static LevelCleared End => SceneObject.FindComponent<LevelCleared>()!;
    static SceneObject Panel => End.panel!;

    /// <summary>
    /// Places the monster inside the trigger instead of walking it there, then steps two frames so
    /// the overlap is noticed before the caller's asserts.
    /// </summary>
    static void WalkToTheEnd()
    {
        Place(TheMonster, new Vector2(6f, 0f));
        Frames(2);
    }

    [Fact]
    public void Walking_past_the_end_shows_the_levels_figures_then_loads_the_next_scene_with_the_level_reset()
    {
        var manager = LevelManager.Instance!;
        // Gives the later reset something to undo: the checkpoint has to go from 3 back to
        // negative infinity.
        manager.SetNewCheckpoint(3f);
        SceneObject.FindComponents<Health>()[0].TakeDamage(10f);
        Frames(60);
        TheMonster.GetComponent<VulkaronDeath>()!.Restart();   // a death keeps counting into the same level
        // The waits of 60, 2 and 58 frames make 120, which is the two seconds expected in the
        // result.
        Frames(2);
        foreach (var health in SceneObject.FindComponents<Health>()[1..]) health.TakeDamage(10f);
        Frames(58);
        Assert.False(Panel.activeSelf);
        Assert.Empty(GameFigures.LevelResults);

        WalkToTheEnd();
        Assert.True(Panel.activeSelf);
        var result = Assert.Single(GameFigures.LevelResults);
        Assert.Equal(("street", 2, 0, 1, 1, 1), (result.scene, result.buildings, result.enemies, result.crowd, result.smallObjects, result.deaths));
        // Compared to one decimal, because reaching the end may add a frame or two: 122 / 60 is
        // 2.03 and still rounds to 2.0.
        Assert.Equal(2f, result.seconds, 1);
        // One line each for buildings, enemies, crowd, small objects and deaths, then the time as
        // minutes and seconds.
        Assert.Equal("2\n0\n1\n1\n1\n0:02", Panel.GetComponent<Text>()!.text);

        // Stops about ten frames short of the 180 the panel stays up; the 12 frames after the
        // assert carry it past the end.
        Frames(3 * 60 - 10);
        Assert.Equal(0, SceneManager.activeScene.buildIndex);   // the moment lasts
        Frames(12);
        Assert.Equal("next", SceneManager.activeScene.name);
        Assert.Equal((2, float.NegativeInfinity), (manager.GetPlayCount(), manager.GetLastCheckpointX()));
    }

    // New games clearing the street again, its panel shown again: each level's result is kept and its
    // figures' text written in place, so that a level's start and end allocate nothing.
    [Fact]
    public void Results_of_levels_cleared_again_are_kept_and_their_figures_shown_without_allocating()
    {
        // Reaching the end once turns the panel on and leaves the first of the results counted
        // below.
        WalkToTheEnd();
        var board = Panel.GetComponent<FiguresBoard>()!;
        (string step, Action run)[] steps =
        [
            ("a new game", GameFigures.StartNewRun),
            ("the level begun", GameFigures.BeginLevel),
            ("the level finished", () => GameFigures.FinishLevel()),
            ("the board off", () => board.enabled = false),
            ("the board on", () => board.enabled = true),
        ];
        var allocated = new long[steps.Length];
        for (int round = 0; round < 4; round++)
            for (int i = 0; i < steps.Length; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                steps[i].run();
                // Round 0 only warms up, so one-time allocations are not counted; the three rounds
                // after it must allocate nothing.
                if (round > 0) allocated[i] += GC.GetAllocatedBytesForCurrentThread() - before;
            }

        // One result from walking to the end and one from each of the four rounds: starting a new
        // run does not drop earlier results.
        Assert.Equal(5, GameFigures.LevelResults.Count);
        Assert.Equal("0\n0\n0\n0\n0\n0:00", Panel.GetComponent<Text>()!.text);
        Assert.True(allocated.All(bytes => bytes == 0),
            string.Join(", ", steps.Select((s, i) => $"{s.step}: {allocated[i]} B")));
    }

    [Fact]
    public void A_monster_under_fire_once_the_street_is_cleared_lives_on_into_the_next_scene()
    {
        var meter = TheMonster.GetComponent<VulkaronMeter>()!;
        // Wired so that an empty meter would restart the monster, with the drain over time
        // switched on as a second way to empty it.
        meter.onZero.Wire(TheMonster.GetComponent<VulkaronDeath>()!.Restart);
        meter.SetShouldApplyDecreaseSpeed(true);
        WalkToTheEnd();

        // A shell lands on the monster in the moment, hard enough to empty any meter.
        var shell = Box("Shell", new Vector2(6f, 0f), trigger: true);
        shell.AddComponent<VulkaronDamager>().damage = 10 * meter.fullMeter;
        Frames(2);
        Assert.True(meter.Meter > 0f, "the cleared monster's meter ran out");

        Frames(3 * 60);
        Assert.Equal("next", SceneManager.activeScene.name);
    }

    [Fact]
    public void The_end_reached_again_after_a_death_in_the_moment_adds_no_second_result_and_the_game_adds_up_its_levels()
    {
        WalkToTheEnd();
        // Restarting while the panel is up takes the cleared state back, so the end can be reached
        // a second time.
        TheMonster.GetComponent<VulkaronDeath>()!.Restart();
        Frames(2);
        Assert.False(End.IsCleared);
        WalkToTheEnd();
        Assert.True(End.IsCleared);
        Assert.Single(GameFigures.LevelResults);

        GameFigures.StartNewRun();
        SceneManager.LoadNow(0);
        Frames(1);
        // The first Health found belongs to a building, which is why the total below expects one
        // building.
        SceneObject.FindComponents<Health>()[0].TakeDamage(10f);
        WalkToTheEnd();
        Assert.Equal(2, GameFigures.LevelResults.Count);
        Assert.Equal(1, GameFigures.GameTotals().buildings);   // the new game counts from the menu on
    }
}
