/*
 * Checks its own position every frame against the main camera's world rectangle, widened by the
 * margin, and destroys objectToDestroy once that point lies outside.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux;

/// <summary>Removes an object once it is further outside the camera's view than a margin.</summary>
[Reusable]
public sealed class DestroyWhenOutCamera : Component
{
    public float margin = 1f;
    public SceneObject? objectToDestroy;
    OffsetCamera? cam;

    protected override void Awake() => objectToDestroy ??= sceneObject;

    protected override void Start()
    {
        cam = Camera.main?.GetComponent<OffsetCamera>();
        if (cam is null) Log.Warning($"No offset camera on the main camera to keep {name} in view");
    }

    protected override void Update()
    {
        // Without an offset camera nothing is ever removed, and the check below relies on cam
        // being set.
        if (cam is null) return;
        Vector3 p = transform.position;
        if (!IsPointInsideCamera(new Vector2(p.X, p.Y), margin)) SceneObject.Destroy(objectToDestroy);
    }

    bool IsPointInsideCamera(Vector2 point, float margin)
    {
        // Opposite screen corners give the world bounds: with x from -8 to 8 and margin 1, 9 is
        // still inside, 9.1 is out.
        Vector3 a = cam!.ScreenToWorldPoint(Vector3.Zero);
        Vector3 b = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, 0f));
        return a.X - margin <= point.X && point.X <= b.X + margin
            && a.Y - margin <= point.Y && point.Y <= b.Y + margin;
    }
}
