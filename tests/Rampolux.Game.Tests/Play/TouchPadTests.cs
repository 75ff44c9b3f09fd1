using Rampolux.Platform.Animation;

namespace Rampolux.Game.Tests.Play;

/// <summary>The street level steered with thumbs on its on-screen pads.</summary>
public class TouchPadTests : LevelPlay
{
    const string Script = "touch_pads";

    Animator MonsterAnimator => Monster.GetComponent<Animator>()!;
    bool Smashing => MonsterAnimator.GetCurrentAnimatorStateInfo(0).IsName("Smash");

    [Fact]
    public void A_thumb_walks_the_monster_right_slides_over_to_walk_it_left_and_a_tap_smashes()
    {
        Open("level1", Script, touchControls: true);
        Play(10);
        Assert.True(Find("Touch Controls/Virtual Controls").activeInHierarchy, "the pads show with --touch-controls");
        float start = MonsterX;

        Play(91);
        float turnedAt = MonsterX;
        Assert.True(turnedAt > start + 2f, $"holding the right pad walks right: {start} to {turnedAt}");
        Assert.True(Monster.transform.localScale.X > 0f, "facing right");

        Play(59);
        Assert.True(MonsterX < turnedAt - 1.5f, $"the thumb slid onto the left pad walks left: {turnedAt} to {MonsterX}");
        Assert.True(Monster.transform.localScale.X < 0f, "facing left");

        Play(30);
        float stoppedAt = MonsterX;
        Play(10);
        Assert.Equal(stoppedAt, MonsterX, 2);   // lifting the thumb lets go of both pads
        Assert.False(Smashing);

        PlayUntil(() => Smashing, 20, "a tap on the smash pad smashes");
    }

    [Fact]
    public void Without_a_touch_screen_the_pads_stay_hidden_and_touches_there_do_nothing()
    {
        Open("level1", Script);
        float start = MonsterX;
        for (int i = 0; i < 240; i++)
        {
            Play(1);
            Assert.False(Smashing, $"no smash from a hidden pad (frame {FrameIndex})");
        }
        Assert.False(Find("Touch Controls/Virtual Controls").activeSelf);
        Assert.Equal(start, MonsterX, 2);
    }
}
