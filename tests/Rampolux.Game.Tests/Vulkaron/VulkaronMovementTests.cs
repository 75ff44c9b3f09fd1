/*
 * Walks, charges, jumps and drops a monster on simulated ground, and reads the outcome from its
 * velocity, facing, jump phase and animator values. The constructor lays the main floor and each
 * test builds its own monster, then presses keys and advances frames of 1/60 second. A jump runs
 * from Charging while the button is held, through Jumping and Falling, back to NotJumping; a
 * charge that is too short goes straight back. The last tests cover locking and the progress
 * reports sent through onMove.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;
using JumpPhase = Rampolux.Vulkaron.VulkaronMovement.JumpPhase;

namespace Rampolux.Game.Tests.Vulkaron;

public class VulkaronMovementTests : MonsterTest
{
    public VulkaronMovementTests() => Ground(-50f, 50f);

    [Fact]
    public void Holding_right_walks_right_both_directions_stand_and_releasing_left_walks_right_again()
    {
        var monster = BuildMonster();
        Press("rightArrow");
        Frames(2);
        Assert.Equal(1f, monster.velocity.X);
        Assert.True(monster.animator.GetBool("walking"));

        Press("leftArrow");
        Frames(2);
        // Left and right held together cancel out, so the monster stands although both keys are
        // down.
        Assert.Equal(0f, monster.velocity.X);
        Assert.False(monster.animator.GetBool("walking"));
        Assert.Equal(1f, monster.transform.localScale.X); // standing keeps the facing

        Release("leftArrow");
        Frames(2);
        Assert.Equal(1f, monster.velocity.X);
    }

    [Fact]
    public void Walking_left_mirrors_the_whole_monster_and_writes_a_zero_z_scale()
    {
        var monster = BuildMonster();
        Press("a");
        Frames(2);
        Assert.Equal(-1f, monster.velocity.X);
        // The whole scale is compared because the turn writes all three parts, with Z as 0 and not
        // 1.
        Assert.Equal(new Vector3(-1f, 1f, 0f), monster.transform.localScale);
        Release("a");
        Frames(2);
        Assert.Equal(0f, monster.velocity.X);
        Assert.Equal(-1f, monster.transform.localScale.X);
    }

    [Fact]
    public void A_pause_cancels_the_held_direction_so_the_monster_stands_until_right_is_pressed_again()
    {
        var monster = BuildMonster();
        Press("rightArrow");
        Frames(2);
        Time.timeScale = 0f;
        // Frames still run at time scale 0, which lets the movement notice the pause and drop the
        // held direction.
        Frames(3);
        Time.timeScale = 1f;
        Frames(3);
        Assert.Equal(0f, monster.velocity.X);

        // The key was down all along, so it takes a release, seen in a frame of its own, and a new
        // press to walk again.
        Release("rightArrow");
        Frames(1);
        Press("rightArrow");
        Frames(2);
        Assert.Equal(1f, monster.velocity.X);
    }

    public static TheoryData<bool, int, float> Charges => new()
    {
        // facing left, frames the jump button is held (1/60 s each), vertical take-off speed
        { false, 180, 1f },     // 3 s: capped at the full speed
        { true, 180, 1f },
        { false, 60, 1f },      // exactly the longest charge
        { false, 33, 0.55f },
        { true, 33, 0.55f },
        { false, 12, 0.2f },
    };

    [Theory, MemberData(nameof(Charges))]
    public void The_take_off_speed_grows_with_the_charge_and_goes_the_way_the_monster_faces(bool facingLeft, int chargeFrames, float vertical)
    {
        var monster = BuildMonster();
        monster.body.gravityScale = 0f; // the take-off velocity stays readable after the frame
        if (facingLeft) Tap("leftArrow");

        Press("space");
        Frames(1);
        Assert.True(monster.movement.IsJumping()); // charging counts as jumping
        Assert.Equal(JumpPhase.Charging, monster.movement.CurrentJumpPhase);
        // One frame of the charge has already run above, so the button is held for exactly
        // chargeFrames frames before the release.
        Frames(chargeFrames - 1);
        Release("space");
        Frames(1);

        Assert.Equal(JumpPhase.Jumping, monster.movement.CurrentJumpPhase);
        Assert.Equal(facingLeft ? -1f : 1f, monster.velocity.X);
        // The share of the one second longest charge sets the speed: 33 frames are 33/60 = 0.55 s
        // and give 0.55 of the full speed of 1, while 180 frames are capped at 1.
        Assert.Equal(vertical, monster.velocity.Y, 3);
        Assert.Equal((int)JumpPhase.Jumping, monster.animator.GetInteger("jumpPhase"));
    }

    [Fact]
    public void A_jump_started_facing_left_goes_left_even_with_right_held_and_keeps_its_facing_in_the_air()
    {
        var monster = BuildMonster();
        Tap("leftArrow");
        Press("space");
        Frames(30);
        // Pressed while the jump is charging, when the monster no longer turns, so the take-off
        // below must still go left.
        Press("rightArrow");
        Frames(1);
        Release("space");
        Frames(1);

        Assert.Equal(-1f, monster.velocity.X);
        Frames(5);
        Assert.Equal(-1f, monster.transform.localScale.X);
        Assert.True(monster.movement.IsJumping());
    }

    [Fact]
    public void A_tap_of_the_jump_button_gives_no_jump_and_the_held_direction_walks_again_after_the_release()
    {
        var monster = BuildMonster();
        Press("rightArrow");
        Frames(2);
        Press("space");
        // Three frames are 0.05 s of charge, too little for a jump; the 12 frames in Charges are
        // enough.
        Frames(3);
        Assert.Equal(0f, monster.velocity.X); // standing while it charges
        Release("space");
        Frames(1);
        Assert.Equal(JumpPhase.NotJumping, monster.movement.CurrentJumpPhase);
        // The release frame only ends the charge; the held direction moves the monster again one
        // frame later.
        Frames(1);
        Assert.Equal(1f, monster.velocity.X);
        Assert.Equal(0f, monster.velocity.Y, 3);
    }

    [Fact]
    public void A_charge_released_after_the_ground_gave_way_ends_without_a_jump_and_the_monster_walks_again_once_down()
    {
        var ledge = Ground(-2f, 2f, top: 3f);
        var monster = BuildMonster(x: 0f);
        monster.body.position = new Vector2(0f, 3f);
        // Gives the monster time to come to rest on the ledge, since a charge can start only on
        // the ground.
        Frames(30);
        Press("space");
        Frames(30);
        Assert.Equal(JumpPhase.Charging, monster.movement.CurrentJumpPhase);

        // Removing the ledge leaves the monster falling towards the main floor in the middle of
        // its charge.
        SceneObject.Destroy(ledge.sceneObject);
        Frames(10);
        Release("space");
        Frames(1);
        Assert.NotEqual(JumpPhase.Charging, monster.movement.CurrentJumpPhase);
        Assert.True(monster.velocity.Y <= 0f, "no take-off off the ground");

        // Falling counts as jumping, so the loop ends at the landing; the 300 frame limit stops it
        // if that never comes.
        for (int i = 0; i < 300 && monster.movement.IsJumping(); i++) Frames(1);
        Assert.Equal(JumpPhase.NotJumping, monster.movement.CurrentJumpPhase);
        Press("rightArrow");
        Frames(2);
        Assert.Equal(1f, monster.velocity.X);
    }

    [Fact]
    public void A_full_jump_rises_falls_and_lands_back_to_walking()
    {
        var monster = BuildMonster();
        monster.movement.jumpVerticalMaxSpeed = 6f;
        var phases = new List<JumpPhase>();
        Press("space");
        Frames(60);
        Release("space");
        for (int i = 0; i < 180; i++)
        {
            Frames(1);
            // Only changes are noted, so the list holds the order of phases and not their length.
            // Charging is missing because sampling starts after the release.
            if (phases.Count == 0 || phases[^1] != monster.movement.CurrentJumpPhase) phases.Add(monster.movement.CurrentJumpPhase);
        }
        Assert.Equal([JumpPhase.Jumping, JumpPhase.Falling, JumpPhase.NotJumping], phases);
        Assert.Equal(0f, monster.velocity.Y);
    }

    [Fact]
    public void Walking_off_an_edge_falls_and_stands_again_only_once_the_fall_has_come_to_rest()
    {
        // A ledge away from the main floor, with lower ground beyond it.
        Ground(190f, 202f);
        Ground(190f, 260f, top: -3f);
        // The ledge ends at 202, so at 3 units per second the monster reaches the edge in about
        // two thirds of a second.
        var monster = BuildMonster(x: 200f);
        monster.movement.moveSpeed = 3f;
        var seen = new List<(JumpPhase phase, float vy, float y)>();
        Press("rightArrow");
        for (int i = 0; i < 240; i++)
        {
            Frames(1);
            seen.Add((monster.movement.CurrentJumpPhase, monster.velocity.Y, monster.transform.position.Y));
        }

        int firstFall = seen.FindIndex(s => s.phase == JumpPhase.Falling);
        // Not found would be -1 and a fall in the very first frame 0, so this demands some walking
        // before the fall.
        Assert.True(firstFall > 0);
        // The first frame after the last falling one. Had the phase gone back to NotJumping during
        // the drop and then to Falling again, this would still be the final landing.
        int landed = seen.FindLastIndex(s => s.phase == JumpPhase.Falling) + 1;
        Assert.True(seen[landed - 1].y < -1.5f, "the last falling frame is already near the lower ground");
        Assert.All(seen.Skip(landed), s => Assert.Equal(JumpPhase.NotJumping, s.phase));
        Assert.Equal(-2f, seen[^1].y, 1);
        Assert.Equal(3f, monster.velocity.X);
    }

    [Fact]
    public void Without_ground_layers_the_monster_can_neither_walk_nor_charge()
    {
        var monster = BuildMonster();
        // With an empty mask the ground check has nothing to find, so the monster counts as being
        // in the air wherever it stands.
        monster.movement.groundLayer = LayerMask.Nothing;
        Press("rightArrow");
        Press("space");
        var phases = new HashSet<JumpPhase>();
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            phases.Add(monster.movement.CurrentJumpPhase);
            Assert.Equal(0f, monster.velocity.X);
        }
        Assert.Contains(JumpPhase.Falling, phases);
        Assert.DoesNotContain(JumpPhase.Charging, phases);
    }

    [Fact]
    public void Locking_stops_a_walk_at_once_and_no_progress_is_reported_until_unlocked()
    {
        var monster = BuildMonster();
        var reports = new List<float>();
        monster.movement.onMove.Subscribe(reports.Add);
        Press("rightArrow");
        Frames(10);
        // Drops the reports from the walk so far, leaving only those made after the lock.
        reports.Clear();

        monster.movement.SetIsLocked(true);
        Assert.Equal(Vector2.Zero, monster.velocity);
        monster.body.velocity = new Vector2(4f, 0f); // pushed to the right
        // Half a second at 4 units per second is 2 units, far more than the 0.1 that would bring a
        // report if the monster were not locked.
        Frames(30);
        Assert.True(monster.transform.position.X > 1.5f);
        Assert.Empty(reports);

        monster.movement.SetIsLocked(false);
        Assert.Equal(4f, monster.velocity.X, 3); // unlocking leaves the speed alone
        Frames(1);
        // The distance covered while locked gives one report, not one for each step missed. The
        // right key is still held, so walking at speed 1 resumes in the same frame.
        Assert.Single(reports);
        Assert.Equal(1f, monster.velocity.X);
    }

    [Fact]
    public void Progress_is_reported_from_the_first_frame_and_then_each_time_the_monster_is_a_step_further_right()
    {
        var monster = BuildMonster(x: 5f);
        var reports = new List<(float value, float x)>();
        monster.movement.onMove.Subscribe(v => reports.Add((v, monster.body.position.X)));
        Frames(1);
        // A report carries the position at which the next one falls due: 5 plus the step of 0.1.
        Assert.Equal(5.1f, Assert.Single(reports).value, 4);

        Press("rightArrow");
        Frames(60);
        Release("rightArrow");
        Frames(1);
        Assert.True(reports.Count > 5);
        for (int i = 1; i < reports.Count; i++)
        {
            // The distance is measured from the previous report's real position, not from a fixed
            // grid, so small overshoots add up.
            Assert.True(reports[i].x - reports[i - 1].x > 0.1f, $"report {i} came too early");
            Assert.Equal(reports[i].x + 0.1f, reports[i].value, 4);
        }
        // And none came late: at most one physics step's walk (0.02 units) past the threshold.
        Assert.All(reports.Skip(1).Zip(reports), p => Assert.True(p.First.x - p.Second.x <= 0.1f + 0.02f + 1e-4f));

        int count = reports.Count;
        Press("leftArrow");
        Frames(60);
        Assert.Equal(count, reports.Count);
        Release("leftArrow");
        Press("rightArrow");
        // A second to the left and half a second back leave the monster about half a unit short of
        // its furthest point, so nothing is due.
        Frames(30);
        Assert.Equal(count, reports.Count); // back where it was: still not further right
    }
}
