using System.Numerics;
using Rampolux.Enemy.Helicopter;
using Rampolux.Platform;
using Rampolux.Vulkaron;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Enemy.Helicopter;

public class HelicopterControllerTests : HelicopterTest
{
    VulkaronMeter monster = null!;

    HelicopterController NewHelicopter(float x, float range = 5f, float moveSpeed = 1f, float rangeSensibility = 1f, float monsterX = 0f)
    {
        monster = Monster(new Vector2(monsterX, 0f));
        NewPool();
        using var batch = Engine.Batch();
        var obj = new SceneObject("helicopter");
        obj.transform.position = new Vector3(x, 6f, 0f);
        obj.transform.localScale = new Vector3(2f, 1f, 1f);
        NewGun(obj);
        var controller = obj.AddComponent<HelicopterController>();
        controller.range = range;
        controller.moveSpeed = moveSpeed;
        controller.rangeSensibility = rangeSensibility;
        return controller;
    }

    float Distance(HelicopterController h) => h.transform.position.X - monster.transform.position.X;

    void MoveMonsterTo(float x)
    {
        Place(monster.sceneObject, new Vector2(x, 0f));
        Frames(2);
    }

    [Fact]
    public void With_the_defaults_it_chases_at_one_unit_a_second_stops_at_five_fires_every_second_and_chases_again_only_past_six()
    {
        var heli = NewHelicopter(8f);
        Frames(60);
        Assert.Equal(7f, heli.transform.position.X, 1);
        Assert.Equal(0, GameFigures.ShotsFired);

        FramesUntil(() => GameFigures.ShotsFired == 1);
        Assert.InRange(Distance(heli), 4.98f, 5f);              // the first shot comes the moment it is in range
        float hover = heli.transform.position.X;
        Frames(125);
        Assert.Equal(3, GameFigures.ShotsFired);                // and then one every second
        Assert.Equal(hover, heli.transform.position.X);

        MoveMonsterTo(-0.9f);                                   // 5.9 away: still within range plus the margin
        Frames(30);
        Assert.Equal(hover, heli.transform.position.X);

        MoveMonsterTo(-1.1f);                                   // 6.1: the chase resumes, and ends at 5 again
        Frames(5);
        Assert.True(heli.transform.position.X < hover);
        int shots = GameFigures.ShotsFired;
        FramesUntil(() => GameFigures.ShotsFired > shots);
        Assert.InRange(Distance(heli), 4.98f, 5f);
    }

    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(0f, 2f)]     // right above the monster counts as right of it
    [InlineData(-3f, -2f)]
    public void It_faces_the_monster_by_the_sign_of_its_x_scale(float x, float scaleX)
    {
        var heli = NewHelicopter(x, range: 10f);
        Frames(2);
        Assert.Equal(new Vector3(scaleX, 1f, 0f), heli.transform.localScale);
    }

    // The monster steps in and out of a hovering helicopter's range: it stops and starts firing
    // again and again without allocating (the pool's shots aside, made by the first round).
    [Fact]
    public void Starting_to_fire_again_and_again_allocates_nothing()
    {
        var heli = NewHelicopter(5.5f, rangeSensibility: 0.1f);
        Frames(1);
        long Round()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            heli.transform.position = new Vector3(monster.transform.position.X + 4f, 6f, 0f); // in range: it fires
            Frames(1);
            heli.transform.position = new Vector3(monster.transform.position.X + 8f, 6f, 0f); // out of range: it stops
            Frames(1);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Two rounds first: besides the pool's shots, the first shot's first overlap test on this thread
        // sets up the physics library's per-thread counters, which a test thread meets at any time.
        Round();
        Round();

        long allocated = 0;
        for (int round = 0; round < 4; round++) allocated += Round();

        Assert.Equal(0, allocated);
        Assert.Equal(6, GameFigures.ShotsFired);
    }

    [Fact]
    public void A_helicopter_left_of_the_monster_flies_right_toward_it()
    {
        var heli = NewHelicopter(-9f, moveSpeed: 2f);
        Frames(60);
        Assert.Equal(-7f, heli.transform.position.X, 1);
    }

    [Fact]
    public void Stop_moving_keeps_the_distance_it_has_for_the_next_chase()
    {
        var heli = NewHelicopter(4f);
        Frames(2);
        Assert.Equal(1, GameFigures.ShotsFired);
        heli.StopMoving();
        Assert.Equal(4f, heli.range);

        MoveMonsterTo(-2.5f);                                   // 6.5 away: past the old range plus the margin
        int shots = GameFigures.ShotsFired;
        FramesUntil(() => GameFigures.ShotsFired > shots);
        Assert.InRange(Distance(heli), 3.98f, 4f);
    }

    [Fact]
    public void A_helicopter_switched_off_stops_firing()
    {
        var heli = NewHelicopter(4f);
        Frames(2);
        heli.enabled = false;
        Frames(240);
        Assert.Equal(1, GameFigures.ShotsFired);
    }
}
