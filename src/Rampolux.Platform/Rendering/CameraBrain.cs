using System.Numerics;

namespace Rampolux.Platform.Rendering;

/// <summary>
/// Put beside the main <see cref="Camera"/>: each frame, after the after-update stage, the camera takes
/// the position, roll and lens of <see cref="ActiveVirtualCamera"/>; its noise goes to the camera's
/// drawn shake only. Switching to another
/// virtual camera is a cut: the new one starts on its target, without damping from where it stood.
/// Game code that reads the camera in its after-update stage sees last frame's placement.
/// </summary>
public sealed class CameraBrain : Component
{
    Camera? outputCamera;
    VirtualCamera? live;

    /// <summary>The enabled virtual camera with the highest priority (the one enabled last on a tie).</summary>
    public VirtualCamera? ActiveVirtualCamera => RenderingService.HighestPriorityVirtualCamera();

    protected override void Awake()
    {
        outputCamera = GetComponent<Camera>();
        if (outputCamera is null) Log.Warning($"CameraBrain has no Camera to drive on {name}");
    }

    protected override void OnEnable() => RenderingService.Brains.Add(this);

    protected override void OnDisable()
    {
        RenderingService.Brains.Remove(this);
        live = null;
    }

    internal void UpdateCamera(float deltaTime)
    {
        var vcam = ActiveVirtualCamera;
        if (outputCamera is null || outputCamera.IsDestroyed || vcam is null)
        {
            live = null;
            if (outputCamera is not null) (outputCamera.ShakeOffset, outputCamera.ShakeRoll) = (Vector2.Zero, 0f);
            return;
        }
        bool cut = vcam != live;
        live = vcam;
        vcam.Track(deltaTime, outputCamera.aspect, cut);

        Vector3 placed = vcam.transform.position;
        Vector2 shake = Vector2.Zero;
        float roll = 0f;
        var noise = vcam.noise;
        if (noise is not null && noise.isActiveAndEnabled)
        {
            noise.Advance(deltaTime);
            shake = noise.PositionOffset;
            roll = noise.RollOffset;
        }
        var cameraTransform = outputCamera.transform;
        cameraTransform.position = new Vector3(placed.X, placed.Y, cameraTransform.position.Z);
        cameraTransform.rotation = vcam.transform.rotation;
        outputCamera.ShakeOffset = shake;
        outputCamera.ShakeRoll = roll;
        outputCamera.orthographicSize = vcam.lens.orthographicSize;
    }
}
