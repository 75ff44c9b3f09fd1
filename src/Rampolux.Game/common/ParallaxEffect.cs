using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux;

/// <summary>
/// Drifts a background layer with the main camera by a fraction of the camera's movement (1: goes
/// wherever the camera goes, 0: stays put in the world). Once the camera is a whole texture width or
/// more away, the layer steps back beside it by whole widths, so a tiled layer never runs out and the
/// picture does not jump. Give the layer copies of its tile one width to each side of it.
/// </summary>
public sealed class ParallaxEffect : Component
{
    public float parallaxEffectMultiplier = 1f;

    /// <summary>The main camera's position at the last step.</summary>
    public Vector3 lastCameraPosition;

    /// <summary>Width of the layer's texture in world units, taken before the first frame.</summary>
    public float textureUnitSize;

    bool started;

    protected override void OnEnable() => AfterCameraStage.Add(this);

    protected override void OnDisable() => AfterCameraStage.Remove(this);

    protected override void Start()
    {
        if (Camera.main is { } main) lastCameraPosition = main.transform.position;
        var sprite = GetComponent<SpriteRenderer>()?.sprite;
        if (sprite is null) Log.Warning($"{name} has no sprite to repeat: its layer drifts but never wraps");
        else textureUnitSize = sprite.size.X;
        started = true;
    }

    /// <summary>One step, after the cameras have been placed for this frame.</summary>
    internal void Follow()
    {
        if (!started || Camera.main is not { } main) return;
        Vector3 camera = main.transform.position;
        transform.Translate((camera - lastCameraPosition) * parallaxEffectMultiplier, Space.Self);
        lastCameraPosition = camera;

        Vector3 own = transform.position;
        float d = camera.X - own.X;
        // Stepping by whole widths keeps the tiles where they were: the remainder stays on the same side.
        if (textureUnitSize > 0f && MathF.Abs(d) >= textureUnitSize)
            transform.position = new Vector3(camera.X - d % textureUnitSize, own.Y, 0f);
    }
}
