using Rampolux.Platform;

namespace Rampolux;

/// <summary>Lets scene data remove the object it sits on, after a delay (0: at the end of the frame).</summary>
[Reusable]
public sealed class DestroyHelper : Component
{
    public float delayInSeconds;

    public void DestroyMe() => SceneObject.Destroy(sceneObject, delayInSeconds);
}
