using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Core;

/// <summary>
/// On the main camera: converts points given in pixels of the camera's own viewport (from its
/// bottom-left corner) into world points, and publishes the viewport's size in pixels.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class OffsetCamera : Component
{
    Camera cam = null!;
    Vector2 offsetValue;
    public float pixelHeight;
    public float pixelWidth;

    /// <summary>Screen pixels left of the viewport (the left bar); never a vertical offset.</summary>
    public Vector2 offset => offsetValue;

    protected override void Awake()
    {
        cam = GetComponent<Camera>()!;
        pixelHeight = cam.pixelHeight;
        pixelWidth = cam.pixelWidth;
    }

    protected override void Start()
    {
        // The viewport's width over its share of the screen is the full screen width.
        Rect viewport = cam.rect;
        offsetValue = new Vector2(cam.pixelWidth / viewport.width * viewport.x, 0f);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) =>
        cam.ScreenToWorldPoint(new Vector3(position.X + offsetValue.X, position.Y + offsetValue.Y, position.Z));
}
