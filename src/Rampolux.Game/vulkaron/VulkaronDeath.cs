using Rampolux.Core;
using Rampolux.Platform;

namespace Rampolux.Vulkaron;

/// <summary>Restarts the level; the end of the monster's death animation calls it.</summary>
public sealed class VulkaronDeath : Component
{
    public void Restart()
    {
        GameFigures.CountDeath();
        LevelManager.Instance?.Restart();
    }
}
