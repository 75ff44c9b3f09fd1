using System.Numerics;
using Rampolux.Core;
using Rampolux.Enemy;
using Rampolux.Enemy.Tank;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Vulkaron;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Enemy;

/// <summary>Tanks built in code under a main camera at x 0: the view spans x ±8.89 on the 960x540 screen.</summary>
public abstract class TankTest : GameTest
{
    protected const float HalfViewWidth = 5f * 16f / 9f;
    protected static readonly float Sqrt98_1 = MathF.Sqrt(98.1f);

    protected TankTest()
    {
        MainCamera(0f);
        ShellTemplate = ObjectTemplate.FromFactory("shell", () =>
        {
            var shell = Box("shell", new Vector2(0f, -50f), new Vector2(0.2f, 0.2f), RigidbodyType2D.Dynamic, trigger: true);
            shell.GetComponent<Rigidbody2D>()!.gravityScale = 1f;
            shell.AddComponent<Health>().meterPointsOnDeath = 0f;
            shell.AddComponent<Projectile>();
            return shell;
        });
        Pool = new SceneObject("Object Pool").AddComponent<ObjectPool>();
        Pool.pools = [new Pool { template = ShellTemplate, size = 4 }];
    }

    protected ObjectTemplate ShellTemplate { get; }
    protected ObjectPool Pool { get; }

    /// <summary>A gun on a tank's root with its fire point at the end of a barrel child; counts its shots.</summary>
    protected TankAttack NewGun(SceneObject tank, Transform barrel, out Func<int> shots, float secondsBetweenShots = 0.5f)
    {
        var firePoint = new SceneObject("Fire Point", barrel).transform;
        firePoint.localPosition = new Vector3(-0.8f, 0f, 0f);
        var attack = tank.AddComponent<TankAttack>();
        attack.projectileTemplate = ShellTemplate;
        attack.firePoint = firePoint;
        attack.secondsBetweenShots = secondsBetweenShots;
        int fired = 0;
        attack.onShot.Wire(() => fired++);
        shots = () => fired;
        return attack;
    }

    /// <summary>A smart tank on a kinematic body, its cannon a child turned to a world angle.</summary>
    protected SmartTankController NewSmartTank(float x, float cannonAngle, out Func<int> shots, float rotationSpeed = 45f, float moveSpeed = 0f)
    {
        using (Engine.Batch())
        {
            var tank = new SceneObject("Smart Tank");
            tank.transform.position = new Vector3(x, 0f, 0f);
            tank.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            var cannonObject = new SceneObject("Cannon", tank.transform);
            cannonObject.transform.localPosition = new Vector3(0f, 1f, 0f);
            cannonObject.transform.rotation = Rotation.AboutZ(cannonAngle);
            var cannon = cannonObject.AddComponent<TankCannon>();
            cannon.rotationSpeed = rotationSpeed;
            cannon.tankAttack = NewGun(tank, cannonObject.transform, out shots);
            var controller = tank.AddComponent<SmartTankController>();
            controller.moveSpeed = moveSpeed;
            controller.cameraMargin = 1f;
            return controller;
        }
    }

    protected static float CannonAngle(SmartTankController tank) => tank.GetComponentInChildren<TankCannon>()!.transform.eulerAngles.Z;

    protected static float X(Component c) => c.transform.position.X;
}

public class SmartTankTests : TankTest
{
    [Fact]
    public void A_tank_entering_from_the_left_edge_drives_right_then_turns_its_cannon_up_at_its_speed_and_fires_only_once_aimed()
    {
        Monster(new Vector2(0f, 0f));
        var tank = NewSmartTank(-10f, TankCannon.PointRight, out var shots, rotationSpeed: 45f, moveSpeed: 2f);

        Frames(1);
        Assert.Equal(1, tank.direction);
        Assert.Equal(new Vector2(2f, 0f), tank.GetComponent<Rigidbody2D>()!.velocity);

        // Outside the view the barrel points the way the tank drives; it starts to turn once inside.
        while (CannonAngle(tank) == 180f)
        {
            Frames(1);
            Assert.True(X(tank) < 0f, "the cannon should turn once the tank is in view");
        }
        Assert.True(X(tank) > -HalfViewWidth, $"turning at x {X(tank)}, outside the view");

        // The monster is to its right: up and to the right is -135, 45 degrees on from 180.
        int turning = 1;
        float before = CannonAngle(tank);
        while (CannonAngle(tank) != 225f)
        {
            Frames(1);
            turning++;
            Assert.True(CannonAngle(tank) > before && CannonAngle(tank) <= 225f, $"{before} then {CannonAngle(tank)}");
            Assert.True(CannonAngle(tank) - before <= 45f * Frame + 1e-3f);
            before = CannonAngle(tank);
            Assert.Equal(0, shots());
            Assert.True(turning <= 62, "the cannon should arrive within about a second");
        }
        Assert.InRange(turning, 59, 61);

        Frames(1);
        Assert.Equal(1, shots());
    }

    [Fact]
    public void When_the_monster_passes_the_tank_the_cannon_turns_over_the_top_silent_and_fires_again_on_arrival()
    {
        var monster = Monster(new Vector2(5f, 0f));
        var tank = NewSmartTank(0f, TankCannon.AimUpRight, out var shots, rotationSpeed: 45f);
        Frames(35);   // aimed from the start: a shot at once, another after half a second
        Assert.Equal(2, shots());

        Place(monster.sceneObject, new Vector2(-5f, 0f));
        Frames(2);
        Assert.Equal(-45f, tank.GetComponentInChildren<TankCannon>()!.targetAngle);

        // 90 degrees anticlockwise at 45 a second, the barrel passing straight up: two quiet seconds.
        float before = CannonAngle(tank);
        for (int i = 0; i < 110; i++)
        {
            Frames(1);
            Assert.True(CannonAngle(tank) >= before, $"{before} then {CannonAngle(tank)}");
            before = CannonAngle(tank);
        }
        Assert.Equal(2, shots());
        Frames(15);
        Assert.Equal(315f, CannonAngle(tank));
        Assert.Equal(3, shots());
    }

    public static TheoryData<float, int, int, float> Edges => new()
    {
        // tank x, direction before the frame, direction after it, the cannon's target
        { HalfViewWidth - 0.5f, 1, -1, TankCannon.AimUpLeft },     // within the margin of the right edge: reverses
        { -HalfViewWidth + 0.5f, -1, 1, TankCannon.AimUpRight },   // within the margin of the left edge
        { -HalfViewWidth - 3f, -1, 1, TankCannon.PointRight },     // outside on the left: drives in, barrel ahead
        { HalfViewWidth + 3f, 1, -1, TankCannon.PointLeft },       // outside on the right
        { 3f, -1, -1, TankCannon.AimUpLeft },                      // inside: keeps going
        { -3f, 1, 1, TankCannon.AimUpRight },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void The_tank_turns_round_within_the_margin_of_either_edge_in_that_frame(float x, int before, int after, float target)
    {
        Monster(new Vector2(0f, 0f));
        var tank = NewSmartTank(x, 0f, out _, moveSpeed: 2f);
        Frames(1);
        tank.direction = before;
        Place(tank.sceneObject, new Vector2(x, 0f));

        Frames(1);

        Assert.Equal(after, tank.direction);
        Assert.Equal(new Vector2(after * 2f, 0f), tank.GetComponent<Rigidbody2D>()!.velocity);
        Assert.Equal(target, tank.GetComponentInChildren<TankCannon>()!.targetAngle);
    }
}

public class TankCannonTests : TankTest
{
    public static TheoryData<float, float, float> Turns => new()
    {
        // from, to, the first step at one degree a frame
        { 180f, -135f, 1f },    // up to the right
        { 180f, -45f, 1f },     // all the way over the top to the left
        { 0f, -45f, -1f },
        { 0f, -135f, -1f },
        { 225f, -45f, 1f },     // the monster passed: over the top
        { 315f, -135f, -1f },
        { 350f, 10f, 1f },      // across 0
        { 0f, 180f, -1f },      // half a turn: the barrel swings up, not through the hull
        { 180f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_cannon_turns_the_shorter_way_at_its_speed_and_lands_exactly_on_its_target(float from, float to, float firstStep)
    {
        Monster(new Vector2(30f, 0f));
        var tank = NewSmartTank(-30f, from, out _, rotationSpeed: 60f);
        var cannon = tank.GetComponentInChildren<TankCannon>()!;
        tank.enabled = false;   // the test sets the target itself
        Frames(1);
        cannon.SetTargetAngle(to);

        Frames(1);
        Assert.Equal(Rotation.Wrap360(from + firstStep), cannon.transform.eulerAngles.Z, 3);

        Frames(200);
        Assert.Equal(Rotation.Wrap360(to), cannon.transform.eulerAngles.Z);
    }

    [Fact]
    public void A_cannon_resting_on_a_travel_angle_never_fires()
    {
        Monster(new Vector2(30f, 0f));
        var tank = NewSmartTank(-30f, 180f, out var shots);
        tank.enabled = false;
        Frames(120);
        Assert.Equal(0, shots());
    }
}

public class TankAttackTests : TankTest
{
    public static TheoryData<float, float, float, float, float> Sides => new()
    {
        // tank x scale, barrel's local z angle, monster x (the fire point is at 0, 0), shell velocity x and y:
        // √(10 × 9.81) = √98.1 ≈ 9.905 along 45 degrees gives 7.004 each way.
        { 1f, -135f, 10f, 7.004f, 7.004f },   // a turret aimed up to the right at a monster on its right
        { 1f, -45f, -10f, -7.004f, 7.004f },  // and up to the left
        { -1f, -45f, 10f, 7.004f, 7.004f },   // a mirrored tank: its fixed barrel, drawn up and left, now points up and right
        { 1f, -45f, -10f, -7.004f, 7.004f },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_shell_leaves_along_the_drawn_barrel_toward_the_monster_at_the_speed_that_lands_it_there(float tankScaleX, float barrelAngle, float monsterX, float vx, float vy)
    {
        Monster(new Vector2(monsterX, 0f));
        TankAttack attack;
        Transform barrel;
        using (Engine.Batch())
        {
            var tank = new SceneObject("tank");
            tank.transform.localScale = new Vector3(tankScaleX, 1f, 1f);
            barrel = new SceneObject("Barrel", tank.transform).transform;
            barrel.localRotation = Rotation.AboutZ(barrelAngle);
            attack = NewGun(tank, barrel, out _);
            // The fire point sits where the monster's distance is measured from: the origin.
            attack.firePoint!.localPosition = Vector3.Zero;
        }
        Frames(1);

        attack.ShootOnce();

        var shell = SceneObject.FindComponents<Projectile>().Single(p => p.sceneObject.activeSelf);
        Vector2 v = shell.GetComponent<Rigidbody2D>()!.velocity;
        Assert.Equal(Sqrt98_1, v.Length(), 3);
        Assert.Equal(vx, v.X, 2);
        Assert.Equal(vy, v.Y, 2);
        // The drawn barrel is its local -x axis through the whole world matrix, mirror and all.
        Vector3 drawn = Vector3.Normalize(barrel.TransformPoint(-Vector3.UnitX) - barrel.position);
        Assert.Equal(v.X / v.Length(), drawn.X, 3);
        Assert.Equal(v.Y / v.Length(), drawn.Y, 3);
    }

    // The cannon swings off its aim and back, again and again. The meter is empty, so the gun holds
    // its fire and only its starting and stopping is counted.
    [Fact]
    public void Starting_and_stopping_fire_again_and_again_allocates_nothing()
    {
        Monster(new Vector2(10f, 0f), startingMeterPercentage: 0f);
        var tank = NewSmartTank(0f, TankCannon.PointLeft, out _);
        tank.enabled = false;
        var attack = tank.GetComponent<TankAttack>()!;
        void Round()
        {
            attack.StartShooting();
            Frames(40);
            attack.StopShooting();
            Frames(1);
        }

        Assert.Equal(0, AllocatedByRepeating(Round, 4));
    }

    [Fact]
    public void Nothing_is_fired_at_an_empty_meter()
    {
        Monster(new Vector2(10f, 0f), startingMeterPercentage: 0f);
        var tank = NewSmartTank(0f, TankCannon.AimUpRight, out var shots);
        Frames(120);
        tank.GetComponent<TankAttack>()!.ShootOnce();
        Assert.Equal(0, shots());
        Assert.Equal(4, Pool.CountWaiting("shell"));
    }
}

public class ArmoredTankTests : TankTest
{
    /// <summary>An armored tank with its hull drawing (a sprite renderer the cameras can see) and an animator taking "phase".</summary>
    static ArmoredTankController NewArmoredTank(float x)
    {
        using (Engine.Batch())
        {
            var tank = new SceneObject("Armored Tank");
            tank.transform.position = new Vector3(x, 0f, 0f);
            tank.AddComponent<SpriteRenderer>().sprite = Sprite("hull");
            tank.AddComponent<Animator>().runtimeAnimatorController = AnimatorControllers.Parse("tank", """
                parameters: { phase: int }
                states:
                  Idle: {}
                """);
            var controller = tank.AddComponent<ArmoredTankController>();
            controller.range = 5f;
            controller.moveSpeed = 3f;
            return controller;
        }
    }

    public static TheoryData<float, float, float, int, bool, float> Cases => new()
    {
        // tank x, monster x, tank x after a frame, phase, still active, x scale
        { 8f, 0f, 8f - 3f * Frame, 0, true, 1f },     // out of range: closes in from the right, facing left
        { -8f, 0f, -8f + 3f * Frame, 0, true, -1f },  // from the left, mirrored to face right
        { 3f, 0f, 3f, 1, true, 1f },                  // in range and on screen: attacks
        { -3f, 0f, -3f, 1, true, -1f },
        { 23f, 20f, 23f, 0, true, 1f },               // in range off screen, not passed: waits
        { 17f, 20f, 17f, 0, false, -1f },             // in range off screen, passed: gone
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_tank_closes_in_attacks_in_sight_and_leaves_only_once_passed_out_of_sight(float x, float monsterX, float after, int phase, bool active, float scaleX)
    {
        Monster(new Vector2(monsterX, 0f));
        // It drives in from out of range, as tanks do, so that the cameras have seen where it was.
        var tank = NewArmoredTank(MathF.Abs(x - monsterX) > 5f ? x : monsterX + 8f);
        Frames(2);   // the first frames settle what the camera sees
        tank.transform.position = new Vector3(x, 0f, 0f);

        Frames(1);

        Assert.Equal(after, X(tank), 4);
        Assert.Equal(phase, tank.GetComponent<Animator>()!.GetInteger("phase"));
        Assert.Equal(active, tank.sceneObject.activeSelf);
        Assert.Equal(scaleX, tank.transform.localScale.X);
    }

    [Fact]
    public void Stopping_holds_the_tank_at_its_present_distance()
    {
        Monster(new Vector2(0f, 0f));
        var tank = NewArmoredTank(12f);
        Frames(1);
        tank.StopMoving();
        float held = X(tank);
        Frames(30);
        Assert.Equal(held, X(tank));
        Assert.Equal(12f - 3f * Frame, tank.range, 4);
    }
}

public class TankTreadsAndWreckTests : TankTest
{
    static Animator DrivingAnimator(SceneObject on)
    {
        var animator = on.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorControllers.Parse("treads", """
            parameters: { driving: bool }
            states:
              Idle: {}
            """);
        return animator;
    }

    [Theory]
    [InlineData(2f, true, -1f)]    // driving right: the hull, drawn facing -x, is mirrored
    [InlineData(-2f, true, 1f)]
    [InlineData(0f, false, 1f)]    // standing: still treads, the hull as it was
    public void Treads_roll_and_the_hull_faces_the_way_a_tank_drives_by_its_velocity(float vx, bool driving, float hullScaleX)
    {
        Transform hull;
        TankTreads treads;
        using (Engine.Batch())
        {
            var tank = new SceneObject("tank");
            tank.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            hull = new SceneObject("Body", tank.transform).transform;
            DrivingAnimator(tank);
            treads = tank.AddComponent<TankTreads>();
            treads.hull = hull;
        }
        Frames(1);
        treads.GetComponent<Rigidbody2D>()!.velocity = new Vector2(vx, 0f);
        Frames(2);

        Assert.Equal(driving, treads.GetComponent<Animator>()!.GetBool("driving"));
        Assert.Equal(hullScaleX, hull.localScale.X);
    }

    [Fact]
    public void A_tank_moved_by_its_transform_rolls_its_treads_only_while_it_moves()
    {
        Monster(new Vector2(0f, 0f));
        var tank = new SceneObject("tank");
        tank.transform.position = new Vector3(10f, 0f, 0f);
        var animator = DrivingAnimator(tank);
        tank.AddComponent<TankTreads>();
        var controller = tank.AddComponent<ArmoredTankController>();
        tank.AddComponent<SpriteRenderer>().sprite = Sprite("hull");
        controller.range = 5f;
        controller.moveSpeed = 3f;

        Frames(10);
        Assert.True(animator.GetBool("driving"));
        while (X(controller) > 5f) Frames(1);
        Frames(2);
        Assert.False(animator.GetBool("driving"));
    }

    [Fact]
    public void A_wrecked_smart_tank_stops_where_it_is_and_its_gun_and_colliders_are_gone()
    {
        Monster(new Vector2(5f, 0f));
        var tank = NewSmartTank(0f, TankCannon.AimUpRight, out var shots, moveSpeed: 2f);
        tank.sceneObject.AddComponent<BoxCollider2D>();
        var wreck = tank.sceneObject.AddComponent<TankWreck>();
        Frames(10);
        Assert.Equal(1, shots());

        wreck.Wreck();
        float x = X(tank);
        Frames(120);

        Assert.Equal(1, shots());
        Assert.Equal(x, X(tank), 3);
        Assert.False(tank.enabled);
        Assert.False(tank.GetComponentInChildren<TankCannon>()!.enabled);
        Assert.False(tank.GetComponent<BoxCollider2D>()!.enabled);
    }

    [Fact]
    public void Wrecking_a_tank_in_play_allocates_nothing()
    {
        Monster(new Vector2(5f, 0f));
        var tanks = new TankWreck[2];
        for (int i = 0; i < tanks.Length; i++)
        {
            var tank = NewSmartTank(i * 3f, TankCannon.PointLeft, out _);
            tank.sceneObject.AddComponent<BoxCollider2D>();
            tanks[i] = tank.sceneObject.AddComponent<TankWreck>();
        }
        Frames(10);
        tanks[0].Wreck();
        Frames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        tanks[1].Wreck();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(tanks[1].GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(tanks[1].GetComponentInChildren<TankCannon>()!.enabled);
    }
}
