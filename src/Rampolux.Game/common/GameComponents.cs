using Rampolux.Platform.Animation;
using Rampolux.Platform.Data;

namespace Rampolux;

/// <summary>Makes the game's component and animation-state behaviour types available to scene data.</summary>
public static class GameComponents
{
    public static void Register()
    {
        ComponentTypes.RegisterAssembly(typeof(GameComponents).Assembly);
        AnimationStateBehaviours.RegisterAssembly(typeof(GameComponents).Assembly);
    }
}
