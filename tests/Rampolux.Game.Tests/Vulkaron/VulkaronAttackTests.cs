/*
 * Checks when key presses become attacks: on the ground, while charging or in the air, during
 * another attack and during a pause. Each input test queues keys, runs frames and reads the
 * animator's parameters or state, using the small controller from MonsterTest. A press that is
 * refused must leave its parameter unset, or the attack would start later, once the monster is
 * back in Idle. The last test covers the hand's hit marker on its own, without a monster.
 */
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Vulkaron;

public class VulkaronAttackTests : MonsterTest
{
    public VulkaronAttackTests() => Ground(-50f, 50f);

    [Theory]
    [InlineData("z", "Smash")]
    [InlineData("x", "GroundSmash")]
    public void A_press_on_the_ground_starts_its_attack_and_the_attack_ends_back_in_idle(string key, string state)
    {
        var monster = BuildMonster();
        Frames(10);
        Tap(key);
        Assert.Equal(state, monster.State);
        // The smash clips last 0.5 seconds, about 30 frames, so forty take the monster past the
        // end and back to Idle.
        Frames(40);
        Assert.Equal("Idle", monster.State);
    }

    [Fact]
    public void Smash_presses_while_charging_or_in_the_air_do_nothing_and_are_not_kept()
    {
        var monster = BuildMonster();
        monster.movement.jumpVerticalMaxSpeed = 6f;
        Frames(10);
        Press("space");
        Frames(20);
        // Space is still held, so the monster is charging and not yet in the air. The trigger is
        // checked as well as the state, because a trigger left set would fire on landing.
        Tap("z");
        Assert.False(monster.animator.GetBool("attack"));
        Release("space");
        Frames(10);
        Assert.True(monster.movement.IsJumping());
        Tap("x");
        Assert.False(monster.animator.GetBool("smash"));

        Frames(120);
        Assert.False(monster.movement.IsJumping());
        Assert.Equal("Idle", monster.State);
    }

    [Theory]
    [InlineData("z", false, "Idle")]
    [InlineData("z", true, "Smash")]
    [InlineData("x", false, "Idle")]
    [InlineData("x", true, "GroundSmash")]
    public void A_press_during_a_smash_is_dropped_at_its_end_unless_the_state_keeps_presses(string secondPress, bool buffer, string afterwards)
    {
        var monster = BuildMonster(controller: Controller(smashBuffer: buffer));
        Frames(10);
        Tap("z");
        Frames(5);
        Tap(secondPress); // during the smash
        Assert.Equal("Smash", monster.State);

        while (monster.State == "Smash") Frames(1);
        // The loop ends on the frame that reaches Idle. A kept press needs one more frame to leave
        // Idle again, which is why both outcomes are read here.
        Frames(1);
        Assert.Equal(afterwards, monster.State);
    }

    [Fact]
    public void An_attack_stops_a_walk_on_the_frame_it_starts_and_the_walk_resumes_the_frame_after_it_ends()
    {
        var monster = BuildMonster();
        Frames(10);
        // The key stays down for the whole test, so the walk can resume without a new press.
        Press("rightArrow");
        Frames(5);
        Assert.Equal(1f, monster.velocity.X);

        Tap("z");
        Assert.Equal("Smash", monster.State);
        Assert.Equal(0f, monster.velocity.X);
        float x = monster.transform.position.X;
        while (monster.State == "Smash")
        {
            Assert.Equal(0f, monster.velocity.X);
            Frames(1);
        }
        Assert.Equal(x, monster.transform.position.X, 4);
        // The state has already left Smash here, but the walk returns one frame later.
        Frames(1);
        Assert.Equal(1f, monster.velocity.X);
    }

    [Fact]
    public void A_laser_press_refused_in_the_air_does_not_come_back_on_landing()
    {
        var monster = BuildMonster();
        monster.movement.jumpVerticalMaxSpeed = 6f;
        Frames(10);
        Press("space");
        Frames(30);
        Release("space");
        Frames(5);
        Press("c");
        Frames(1);
        Assert.False(monster.animator.GetBool("laser"));

        // The key stays down through the landing, so this shows that holding it is not taken as a
        // new press.
        Frames(120);
        Assert.False(monster.movement.IsJumping());
        Assert.False(monster.animator.GetBool("laser"));

        // A release has to come first, or the next press would not be a change of the key.
        Release("c");
        Frames(1);
        Press("c");
        Frames(2);
        Assert.True(monster.animator.GetBool("laser"));
        Assert.Equal("Laser", monster.State);
        Assert.True(monster.laser.activeSelf);
    }

    [Fact]
    public void Releasing_the_laser_in_the_air_switches_it_off()
    {
        var monster = BuildMonster();
        monster.movement.jumpVerticalMaxSpeed = 6f;
        Frames(10);
        Press("c");
        Frames(2);
        Assert.True(monster.animator.GetBool("laser"));

        Press("space");
        Frames(30);
        Release("space");
        Frames(5);
        Assert.True(monster.movement.IsJumping());
        // Starting the laser needs the ground, but letting go must be heard in the air too, or it
        // would go on firing.
        Release("c");
        Frames(1);
        Assert.False(monster.animator.GetBool("laser"));
    }

    [Fact]
    public void During_a_pause_attack_presses_are_not_heard()
    {
        var monster = BuildMonster();
        Frames(10);
        Time.timeScale = 0f;
        // One frame lets the pause take hold before the key is tapped.
        Frames(1);
        Tap("z");
        Assert.False(monster.animator.GetBool("attack"));
        Time.timeScale = 1f;
        // With time running again, a press kept from the pause would now start a smash.
        Frames(2);
        Assert.Equal("Idle", monster.State);
    }

    [Fact]
    public void The_hands_hit_marker_starts_hidden_each_time_the_hand_comes_out()
    {
        var hand = new SceneObject("Hand Hit");
        hand.SetActive(false); // the animation switches it on during a smash
        var marker = new SceneObject("Successful Hit");
        hand.AddComponent<VulkaronHand>().successfulHit = marker;
        hand.SetActive(true);
        Assert.False(marker.activeSelf);

        marker.SetActive(true); // the hand hit something
        hand.SetActive(false);
        // Switching the hand off leaves the marker alone; it is hidden when the hand is switched
        // on.
        Assert.True(marker.activeSelf);
        hand.SetActive(true);
        Assert.False(marker.activeSelf);
    }
}
