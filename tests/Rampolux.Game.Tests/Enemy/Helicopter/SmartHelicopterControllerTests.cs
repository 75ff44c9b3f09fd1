using System.Numerics;
using Rampolux.Core;
using Rampolux.Enemy.Helicopter;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Util;
using Rampolux.Vulkaron;
using static Rampolux.Game.Tests.Fixtures;
using Phase = Rampolux.Enemy.Helicopter.SmartHelicopterController.AttackPhases;

namespace Rampolux.Game.Tests.Enemy.Helicopter;

/// <summary>
/// The view is 960x540 pixels over a camera at (0, 0) with half-height 5: x from −8.89 to 8.89, y
/// from −5 to 5, so the target box spans y 0 to 3. The head stands at (headX, headY), cone 45°.
/// </summary>
public class SmartHelicopterControllerTests : HelicopterTest
{
    const float RightEdge = 5f * 16f / 9f;
    readonly (int width, int height) screenBefore = (Screen.width, Screen.height);

    public SmartHelicopterControllerTests() => (Screen.width, Screen.height) = (960, 540);

    public override void Dispose()
    {
        (Screen.width, Screen.height) = screenBefore;
        base.Dispose();
    }

    SceneObject monster = null!;
    VulkaronHead head = null!;

    static void MainCamera(float size = 5f)
    {
        using var batch = Engine.Batch();
        var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        obj.transform.position = new Vector3(0f, 0f, -10f);
        obj.AddComponent<Camera>().orthographicSize = size;
        obj.AddComponent<OffsetCamera>();
    }

    /// <summary>The monster's meter on a body at the feet, its head (inactive, as when it is hidden) above them.</summary>
    void NewMonster(float headX, float headY)
    {
        monster = Monster(new Vector2(headX - 1f, headY - 3f)).sceneObject;
        var headObj = monster.CreateChild("Head", new Vector3(1f, 3f, 0f));
        using (Engine.Batch())
        {
            head = headObj.AddComponent<VulkaronHead>();
            head.rotationConeDegree = 45f;
        }
    }

    SmartHelicopterController NewHelicopter(Vector2 at, Action<SmartHelicopterController>? configure = null,
        float headX = -4f, float headY = -1f, float cameraSize = 5f, float tilt = 0f)
    {
        MainCamera(cameraSize);
        NewMonster(headX, headY);
        NewPool();
        using var batch = Engine.Batch();
        var obj = new SceneObject("smart helicopter");
        obj.transform.position = new Vector3(at, 0f);
        obj.transform.localScale = new Vector3(1.5f, 1f, 1f);
        obj.transform.localEulerAngles = new Vector3(0f, 0f, tilt);
        var rb = obj.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        NewGun(obj);
        var smart = obj.AddComponent<SmartHelicopterController>();
        smart.chaseSpeed = 2f;
        smart.attackAccelerationSpeedCurve = Curve.Linear(0f, 0f, 1f, 4f);
        smart.attackDecelerationSpeedCurve = Curve.Linear(0f, 1f, 1f, 0f);
        configure?.Invoke(smart);
        return smart;
    }

    static Rigidbody2D Body(SmartHelicopterController h) => h.GetComponent<Rigidbody2D>()!;

    float AngleFromHead(Vector2 p)
    {
        Vector3 h = head.transform.position;
        return Rotation.ToEuler(Mathe.LookRotation2D(new Vector3(p.X - h.X, p.Y - h.Y, 0f))).Z;
    }

    [Fact]
    public void Right_of_the_view_it_flies_level_at_the_chase_speed_and_stands_still_for_one_frame_once_inside()
    {
        var heli = NewHelicopter(new Vector2(RightEdge + 1f, 2f));
        Frames(1);
        Assert.Equal(new Vector2(-2f, 0f), Body(heli).velocity);

        float yBefore = Body(heli).position.Y;
        FramesUntil(() => Body(heli).velocity == Vector2.Zero);
        Assert.True(Body(heli).position.X < RightEdge);
        Assert.Equal(yBefore, Body(heli).position.Y);
        Assert.Equal(Phase.FirstAccelerate, heli.CurrentAttackPhase);
        Frames(1);
        Assert.NotEqual(Vector2.Zero, Body(heli).velocity);
    }

    [Fact]
    public void Its_points_lie_right_of_the_head_inside_the_upper_box_within_reach_and_never_in_the_blind_spot()
    {
        int rejected = 0;
        for (int seed = 1; seed <= 150; seed++)
        {
            Engine.Reset();
            SceneManager.CreateEmpty();
            Rng.Seed(seed);
            var heli = NewHelicopter(new Vector2(2f, 1.5f), headY: -1f);
            Frames(1);
            Vector2 start = Body(heli).position;
            // Each rejected point costs a frame of standing still; a usable one sets it moving.
            for (int i = 0; i < 120 && Body(heli).velocity == Vector2.Zero; i++)
            {
                Frames(1);
                if (Body(heli).velocity != Vector2.Zero) break;
                rejected++;
                Assert.Equal(start, Body(heli).position);
            }
            Vector2 t = heli.TargetPosition;
            Assert.InRange(t.X, -4f + 1f, RightEdge - 1f);
            Assert.InRange(t.Y, 0f, 3f);
            Assert.InRange(Vector2.Distance(t, start), 0f, 5f + 1e-4f);
            float a = AngleFromHead(t);
            Assert.False(45f < a && a < 135f, $"seed {seed}: {t} is {a} degrees above the head");
        }
        Assert.True(rejected > 0, "no point was ever drawn in the blind spot: the test proves nothing");
    }

    [Fact]
    public void With_the_head_right_of_the_whole_box_it_stays_still_and_keeps_drawing()
    {
        var heli = NewHelicopter(new Vector2(2f, 1.5f), headX: RightEdge - 0.5f);
        Frames(60);
        Assert.Equal(Vector2.Zero, Body(heli).velocity);
        Assert.Equal(new Vector2(2f, 1.5f), Body(heli).position);
        Assert.Equal(Phase.FirstAccelerate, heli.CurrentAttackPhase);
    }

    [Fact]
    public void It_brakes_when_the_rest_of_the_way_is_less_than_speed_times_its_braking_space_and_comes_to_rest_near_the_point()
    {
        // Top speed 10 and braking from 1 to 0 in a second: the braking space is 0.5, so it brakes 5 units out.
        var heli = NewHelicopter(new Vector2(16f, 1f), smart =>
        {
            smart.attackAccelerationSpeedCurve = Curve.Linear(0f, 0f, 1f, 10f);
            smart.minDistance = 14f;
            smart.maxDistance = 14f;
        }, headX: -15f, cameraSize: 10f);
        Frames(1);
        Vector2 target = heli.TargetPosition;
        Assert.True(Vector2.Distance(Body(heli).position, target) > 7f);

        Frames(1);
        Assert.Equal(10f, Body(heli).velocity.Length(), 3);     // full speed from the first frame of the first move
        float before = Vector2.Distance(Body(heli).position, target);
        while (heli.CurrentAttackPhase == Phase.FirstAccelerate)
        {
            before = Vector2.Distance(Body(heli).position, target);
            Frames(1);
        }
        Assert.Equal(Phase.Decelerate, heli.CurrentAttackPhase);
        Assert.InRange(before, 4.5f, 5f + 10f / 60f);

        // Braking: the speed falls along the curve, from 10 toward 0 over the second.
        Frames(30);
        Assert.Equal(5f, Body(heli).velocity.Length(), 0);
        FramesUntil(() => heli.CurrentAttackPhase == Phase.Attack);
        Frames(2);
        Assert.Equal(Vector2.Zero, Body(heli).velocity);
        Assert.InRange(Vector2.Distance(Body(heli).position, target), 0f, 0.35f);
    }

    [Fact]
    public void After_its_batch_it_picks_the_next_point_and_speeds_up_along_its_curve_from_rest()
    {
        var heli = NewHelicopter(new Vector2(2f, 1.5f));
        FramesUntil(() => heli.CurrentAttackPhase == Phase.Attack);
        Frames(1);
        Assert.Equal(1, GameFigures.ShotsFired);
        Vector2 first = heli.TargetPosition;

        FramesUntil(() => heli.CurrentAttackPhase == Phase.Accelerate);
        Assert.Equal(3, GameFigures.ShotsFired);                 // the batch, a second apart
        Assert.NotEqual(first, heli.TargetPosition);
        Assert.Equal(Vector2.Zero, Body(heli).velocity);
        // Up the curve from 0 to 4 over a second, frame by frame, until it brakes.
        int frames = 0;
        for (; frames < 120; frames++)
        {
            Frames(1);
            if (heli.CurrentAttackPhase != Phase.Accelerate) break;
            Assert.Equal(4f * (frames + 1) / 60f, Body(heli).velocity.Length(), 3);
        }
        Assert.True(frames >= 10, $"braked after {frames} frames");
    }

    // Fly to a point, fire a batch, pick the next point, again and again: the batch and the cycle
    // run in what the helicopter was built with.
    [Fact]
    public void Cycle_after_cycle_of_batches_allocates_nothing()
    {
        var heli = NewHelicopter(new Vector2(2f, 1.5f), smart => smart.projectilesPerBatch = 2);
        heli.GetComponent<HelicopterAttack>()!.projectileSpeed = 0.01f; // the shots hang in the air: only the gun is counted
        Func<bool> attacking = () => heli.CurrentAttackPhase == Phase.Attack;
        Func<bool> movingOn = () => heli.CurrentAttackPhase != Phase.Attack;
        void Cycle()
        {
            FramesUntil(attacking);
            FramesUntil(movingOn);
        }
        // Its first flights take it over ground the physics has not yet seen it on.
        for (int i = 0; i < 3; i++) Cycle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(8, GameFigures.ShotsFired); // the pool's eight shots, none made in play
    }

    [Fact]
    public void The_monster_walking_past_its_point_restarts_the_cycle_and_ends_the_batch()
    {
        var heli = NewHelicopter(new Vector2(2f, 1.5f), smart => smart.projectilesPerBatch = 5);
        FramesUntil(() => GameFigures.ShotsFired == 1);
        Assert.Equal(Phase.Attack, heli.CurrentAttackPhase);

        Place(monster, new Vector2(heli.TargetPosition.X + 0.5f, -4f));   // the head is now right of the point
        Frames(2);
        Assert.Equal(Phase.FirstAccelerate, heli.CurrentAttackPhase);
        Frames(50);
        Assert.Equal(1, GameFigures.ShotsFired);
    }

    [Theory]
    [InlineData(3f, false, 1.5f, 10f)]
    [InlineData(-6f, false, -1.5f, 350f)]    // left of the head: mirrored, and so is its tilt
    [InlineData(-6f, true, 1.5f, 10f)]
    public void It_faces_the_head_and_mirrors_its_tilt_with_its_sprite(float x, bool disableFlipping, float scaleX, float tiltZ)
    {
        var heli = NewHelicopter(new Vector2(x, 1.5f), smart => smart.disableFlipping = disableFlipping, tilt: 10f);
        Frames(2);
        Assert.Equal(scaleX, heli.transform.localScale.X);
        Assert.Equal(tiltZ, heli.transform.localEulerAngles.Z, 3);
    }
}
