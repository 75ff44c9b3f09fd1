using System.Numerics;

namespace Rampolux.Platform.Rendering;

/// <summary>Lens settings of a virtual camera.</summary>
public struct LensSettings(float orthographicSize)
{
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = orthographicSize;
}

/// <summary>
/// A placement the main camera can take: it follows a target with damping and an optional dead zone,
/// stays inside optional world bounds, and carries a lens. The <see cref="CameraBrain"/> of a camera
/// copies the highest-priority enabled virtual camera each frame, plus the jitter of its noise stage
/// (a <see cref="VirtualCameraNoiseStage"/> on the same object).
/// </summary>
public sealed class VirtualCamera : Component
{
    // Damping is the time to cover 99% of the way to the target: the remainder after t seconds is e^(-4.6 t / damping).
    const float NegligibleResidualLog = 4.60517f;

    static VirtualCamera() => RenderingService.Install();

    public int priority { get; set; } = 10;

    /// <summary>The target kept in view; without one the virtual camera stays where it is placed.</summary>
    public Transform? follow { get; set; }

    /// <summary>World offset from the target to the point the camera centres on.</summary>
    public Vector2 followOffset { get; set; }

    /// <summary>Seconds per axis to catch up with the target; 0 follows at once.</summary>
    public Vector2 damping { get; set; } = new(1f, 1f);

    /// <summary>Width and height (world units) of the zone around the centre in which the target moves without moving the camera.</summary>
    public Vector2 deadZone { get; set; }

    /// <summary>Keeps the whole view inside [boundsMin, boundsMax] when set.</summary>
    public bool useBounds { get; set; }
    public Vector2 boundsMin { get; set; }
    public Vector2 boundsMax { get; set; }

    public LensSettings lens = new(5f);

    /// <summary>The noise stage of this virtual camera, or null when it has none.</summary>
    public VirtualCameraNoiseStage? noise => GetComponent<VirtualCameraNoiseStage>();

    protected override void OnEnable() => RenderingService.VirtualCameras.Add(this);

    protected override void OnDisable() => RenderingService.VirtualCameras.Remove(this);

    /// <summary>Moves toward the target; a cut (the camera just became live) jumps straight to it.</summary>
    internal void Track(float deltaTime, float aspect, bool cut)
    {
        Vector3 position = transform.position;
        var centre = new Vector2(position.X, position.Y);
        if (follow is not null && !follow.sceneObject.IsDestroyed)
        {
            Vector3 t = follow.position;
            var target = new Vector2(t.X, t.Y) + followOffset;
            if (cut)
            {
                centre = target;
            }
            else
            {
                var d = damping;
                var zone = deadZone;
                centre.X += (Desired(centre.X, target.X, zone.X * 0.5f) - centre.X) * CatchUp(d.X, deltaTime);
                centre.Y += (Desired(centre.Y, target.Y, zone.Y * 0.5f) - centre.Y) * CatchUp(d.Y, deltaTime);
            }
        }
        if (useBounds) centre = KeepInBounds(centre, aspect);
        transform.position = new Vector3(centre.X, centre.Y, position.Z);
    }

    /// <summary>Where the camera must be on one axis to have the target just inside the dead zone.</summary>
    static float Desired(float camera, float target, float halfZone)
    {
        float offset = target - camera;
        if (offset > halfZone) return target - halfZone;
        if (offset < -halfZone) return target + halfZone;
        return camera;
    }

    static float CatchUp(float damping, float deltaTime) =>
        damping <= 0f ? 1f : 1f - MathF.Exp(-NegligibleResidualLog * deltaTime / damping);

    Vector2 KeepInBounds(Vector2 centre, float aspect)
    {
        float halfHeight = lens.orthographicSize, halfWidth = halfHeight * aspect;
        Vector2 min = boundsMin, max = boundsMax;
        return new Vector2(Fit(centre.X, min.X, max.X, halfWidth), Fit(centre.Y, min.Y, max.Y, halfHeight));
    }

    static float Fit(float value, float min, float max, float half) =>
        max - min <= 2f * half ? (min + max) * 0.5f : Math.Clamp(value, min + half, max - half);
}
