using Rampolux.Platform;

namespace Rampolux.Vulkaron;

/// <summary>What the monster's input components share: they hear nothing while the game is paused.</summary>
static class MonsterInput
{
    public static void FollowPause(PlayerInputActions actions)
    {
        if (Time.timeScale != 0f) actions.Vulkaron.Enable();
        else actions.Vulkaron.Disable();
    }
}
