using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux;

/// <summary>Keeps its object on an edge of the screen (the left one), at its own height.</summary>
public sealed class FollowCameraPoints : Component
{
    public enum CameraPoint { LeftLimit = 0 }

    public CameraPoint cameraPoint = CameraPoint.LeftLimit;

    protected override void Update()
    {
        Vector3 p = transform.position;
        float x = p.X;
        // Screen pixel 0 itself, not the viewport's corner: no offset past a left bar.
        if (cameraPoint == CameraPoint.LeftLimit && Camera.main is { } main) x = main.ScreenToWorldPoint(Vector3.Zero).X;
        transform.position = new Vector3(x, p.Y, 0f);
    }
}
