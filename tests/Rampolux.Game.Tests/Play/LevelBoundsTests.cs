/*
 * Checks both ways a level confines what is in it: the wall at the right end stops a walking
 * monster, and whatever gets beyond it falls out and is removed or dies. Bodies are placed by
 * position near or past the wall, which spares playing the whole street first.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Desktop.Autopilot;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Data;
using Rampolux.Platform.Physics;

namespace Rampolux.Game.Tests.Play;

public class LevelBoundsTests : LevelPlay
{
    public static TheoryData<string> Levels()
    {
        // The cases come from the build list, so a scene added there whose name starts with
        // lower-case "level" is tested without a change here.
        var levels = new TheoryData<string>();
        foreach (var entry in SceneData.ReadBuildList())
            if (entry.Name.StartsWith("level", StringComparison.Ordinal)) levels.Add(entry.Name);
        return levels;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Walking_on_past_the_levels_end_stops_at_the_wall_at_the_end_of_the_street(string level)
    {
        Open(level);
        Wait(0.5f);
        var wall = Find("Level Wall Right").GetComponent<BoxCollider2D>()!;
        // Beyond the level's end, where nothing clears the level any more: only the wall holds the monster.
        var body = Monster.GetComponent<Rigidbody2D>()!;
        body.position = new Vector2(wall.bounds.min.X - 8f, body.position.Y);
        Wait(0.5f);

        // Starting at minus infinity makes the first frame count as progress whatever the
        // monster's position.
        float furthest = float.NegativeInfinity;
        int stillFrames = 0;
        HoldUntil(PadButton.Right, () =>
        {
            // Has to run before furthest is updated, or no frame would ever show progress. Gains
            // up to 0.0001 count as standing, and 30 such frames in a row end the walk.
            stillFrames = MonsterX > furthest + 1e-4f ? 0 : stillFrames + 1;
            furthest = MathF.Max(furthest, MonsterX);
            return stillFrames >= 30;
        }, 10f, "walk right until the monster gets no further");

        var monster = Monster.GetComponent<BoxCollider2D>()!.bounds;
        // The gap between the monster's right side and the wall's near face: down to -0.05 is a
        // slight overlap, up to 0.1 a small space.
        Assert.InRange(wall.bounds.min.X - monster.max.X, -0.05f, 0.1f);
        Assert.InRange(Monster.transform.position.Y, -0.1f, 0.1f);   // still on the street
        // An empty meter kills the monster, and a dead one would stop too, so this shows that it
        // was the wall.
        Assert.False(Meter.IsZero());
    }

    [Fact]
    public void A_body_that_falls_below_the_level_is_removed_and_the_monster_that_falls_dies()
    {
        Open("level1");
        Wait(0.5f);
        var bounds = Monster.GetComponent<LevelBounds>()!;
        var wall = Find("Level Wall Right").GetComponent<BoxCollider2D>()!;
        var rubble = new SceneObject("Stray Rubble") { layer = Find("Street").layer };
        // Three units past the wall's far side, where the body finds no street under it.
        rubble.transform.position = new Vector3(wall.bounds.max.X + 3f, 2f, 0f);
        rubble.AddComponent<Rigidbody2D>();
        rubble.AddComponent<BoxCollider2D>().size = Vector2.One;
        PlayUntil(() => rubble.IsDestroyed, 10f, "the rubble beyond the street falls out of the level");

        // The monster over the edge: its fall is its death, and the level starts again at the checkpoint.
        var body = Monster.GetComponent<Rigidbody2D>()!;
        body.position = new Vector2(wall.bounds.max.X + 3f, body.position.Y);
        PlayUntil(() => Monster.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Death"), 10f, "the fallen monster dies");
        // Ties the death to the fall: a monster that died higher up would fail here.
        Assert.True(Monster.transform.position.Y < bounds.FloorY + 1f);
        // Monster is read afresh each frame, so the condition comes true once the reloaded monster
        // has replaced the fallen one.
        PlayUntil(() => Monster.transform.position.Y > -1f, 10f, "the level starts again with the monster on the street");
    }
}
