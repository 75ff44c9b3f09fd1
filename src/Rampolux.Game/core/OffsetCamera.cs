using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Core;

/// <summary>
/// On the main camera: converts points given in pixels of the camera's own viewport (from its
/// bottom-left corner) into world points, and publishes the viewport's size in pixels. Both follow
/// the viewport as it is now, so that a resized window or a new letterbox never leaves its users
/// with the edges the view had when it was made.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class OffsetCamera : Component
{
    Camera cam = null!;

    public float pixelHeight => cam.pixelHeight;
    public float pixelWidth => cam.pixelWidth;

    /// <summary>Screen pixels left of the viewport (the left bar); never a vertical offset.</summary>
    public Vector2 offset
    {
        get
        {
            // The viewport's width over its share of the screen is the full screen width.
            Rect viewport = cam.rect;
            return new Vector2(cam.pixelWidth / viewport.width * viewport.x, 0f);
        }
    }

    protected override void Awake() => cam = GetComponent<Camera>()!;

    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        Vector2 by = offset;
        return cam.ScreenToWorldPoint(new Vector3(position.X + by.X, position.Y + by.Y, position.Z));
    }
}
