using Rampolux.Platform;

namespace Rampolux.Core;

/// <summary>Returns its own object to the pool; scene-wired callbacks (a projectile's death) call it.</summary>
public sealed class PoolDisposerHelper : Component
{
    public void DisposeMe() => ObjectPool.Instance?.Dispose(sceneObject);
}
