/*
 * Drives the monster through simulated fingers on the level's movement and smash pads, once with
 * touch controls switched on and once without. Each finger has a number that ties its later moves
 * and its lift to the first touch: finger 0 walks, finger 1 smashes. Positions are compared with
 * ones taken earlier in the same play, so the checks do not depend on where the level starts the
 * monster.
 */
using Rampolux.Platform.Animation;

namespace Rampolux.Game.Tests.Play;

/// <summary>The street level steered with thumbs on its on-screen pads.</summary>
public class TouchPadTests : LevelPlay
{
    const string Pads = "Touch Controls/Virtual Controls";
    const string LeftPad = Pads + "/Movement/Left", RightPad = Pads + "/Movement/Right", SmashPad = Pads + "/Actions/Smash";

    Animator MonsterAnimator => Monster.GetComponent<Animator>()!;
    bool Smashing => MonsterAnimator.GetCurrentAnimatorStateInfo(0).IsName("Smash");

    [Fact]
    public void A_thumb_walks_the_monster_right_slides_over_to_walk_it_left_and_a_tap_smashes()
    {
        Open("level1", touchControls: true);
        Play(10);
        Assert.True(Find(Pads).activeInHierarchy, "the pads show with --touch-controls");
        float start = MonsterX;

        Touch(0, RightPad);
        PlayUntil(() => MonsterX > start + 2f, 3f, "holding the right pad walks right");
        Assert.True(Monster.transform.localScale.X > 0f, "facing right");

        TouchBetween(0, RightPad, LeftPad);
        Wait(0.2f);
        float turnedAt = MonsterX;
        // The wait for start + 2 has just ended, so passing start + 2.5 takes further walking
        // while the thumb lies between the pads.
        Assert.True(turnedAt > start + 2.5f, $"between the pads the thumb still walks right: {start} to {turnedAt}");
        Touch(0, LeftPad);
        PlayUntil(() => MonsterX < turnedAt - 1.5f, 2f, "the thumb slid onto the left pad walks left");
        Assert.True(Monster.transform.localScale.X < 0f, "facing left");

        Touch(0, LeftPad, down: false);
        Wait(0.5f);
        float stoppedAt = MonsterX;
        Wait(0.2f);
        Assert.Equal(stoppedAt, MonsterX, 2);   // lifting the thumb lets go of both pads
        Assert.False(Smashing);

        Touch(1, SmashPad);
        Play(4);
        Touch(1, SmashPad, down: false);
        PlayUntil(() => Smashing, 0.3f, "a tap on the smash pad smashes");
    }

    [Fact]
    public void Without_a_touch_screen_the_pads_stay_hidden_and_touches_there_do_nothing()
    {
        Open("level1");
        float start = MonsterX;
        Touch(0, RightPad);
        Touch(1, SmashPad);
        // A smash is a passing animation state that a single check at the end could miss, so each
        // of the 120 frames is checked.
        for (int i = 0; i < 120; i++)
        {
            Play(1);
            Assert.False(Smashing, $"no smash from a hidden pad (frame {FrameIndex})");
        }
        Touch(0, LeftPad);
        Touch(1, SmashPad, down: false);
        Wait(1f);
        Assert.False(Find(Pads).activeSelf);
        Assert.Equal(start, MonsterX, 2);
    }
}
