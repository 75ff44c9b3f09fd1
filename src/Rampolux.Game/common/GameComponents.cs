using Rampolux.Platform.Data;

namespace Rampolux;

/// <summary>Makes the game's component types available to scene data.</summary>
public static class GameComponents
{
    public static void Register() => ComponentTypes.RegisterAssembly(typeof(GameComponents).Assembly);
}
