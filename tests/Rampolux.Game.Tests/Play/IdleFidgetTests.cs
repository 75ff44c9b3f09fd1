/*
 * Watches the animator's state name to see that a monster without input alternates between
 * standing and fidgeting.
 */
using Rampolux.Platform.Animation;

namespace Rampolux.Game.Tests.Play;

public class IdleFidgetTests : LevelPlay
{
    [Fact]
    public void A_monster_left_standing_fidgets_now_and_then_and_goes_back_to_standing()
    {
        Open("level1");
        var animator = Monster.GetComponent<Animator>()!;
        string State() => animator.GetCurrentAnimatorStateInfo(0).name;
        PlayUntil(() => State() == "Idle", 2f, "the spawn roar ends");
        // Two rounds show that the fidget comes again after the monster has returned to standing.
        for (int fidgets = 0; fidgets < 2; fidgets++)
        {
            PlayUntil(() => State() == "Fidget", 10f, "the standing monster fidgets");
            PlayUntil(() => State() == "Idle", 1.5f, "the fidget ends");
        }
    }
}
