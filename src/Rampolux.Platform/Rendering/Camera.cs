using System.Numerics;

namespace Rampolux.Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>The viewport is filled with the background colour before drawing.</summary>
    SolidColor,
    /// <summary>The camera draws over what earlier cameras left.</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking along +z, centred on its transform (its z rotation rolls the view).
/// Coordinates:
/// <list type="bullet">
/// <item>Viewport points: normalised, (0, 0) the bottom left of the camera's viewport, (1, 1) its top right.</item>
/// <item>Screen points: pixels of the whole screen (<see cref="Screen"/>), origin at the bottom left,
/// y up; z is a depth passed through to world z relative to the camera. Pointers (Platform/Input) count
/// pixels from the top left: convert with <see cref="ScreenPointFromPointer"/> and <see cref="PointerFromScreenPoint"/>.</item>
/// </list>
/// The camera's viewport is <see cref="rect"/> of the screen rounded to whole pixels; its view is
/// <see cref="orthographicSize"/> world units above and below the centre and as wide as the viewport's aspect.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    static Camera() => RenderingService.Install();

    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>The viewport as a normalised rectangle of the screen, origin at the bottom left.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in increasing depth: a higher depth draws over a lower one.</summary>
    public float depth { get; set; }

    public Color backgroundColor { get; set; } = new(0.169f, 0.114f, 0.290f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Layers this camera draws (and sees for visibility).</summary>
    public LayerMask cullingMask { get; set; } = LayerMask.Everything;

    // Depth planes and the switches below are kept for scene data; this 2D renderer culls by x/y
    // only and has no HDR, multisampling or occlusion passes.
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool useOcclusionCulling { get; set; } = true;
    public bool allowHDR { get; set; }
    public bool allowMSAA { get; set; }

    public bool orthographic => true;

    /// <summary>
    /// The jitter of the live virtual camera's noise, added to the drawn picture only: the camera's
    /// transform, its conversions and what it counts as visible stay where the virtual camera put it,
    /// so a shaking screen never moves anything in play.
    /// </summary>
    public Vector2 ShakeOffset { get; internal set; }

    /// <summary>The noise's roll in degrees, drawn only, like <see cref="ShakeOffset"/>.</summary>
    public float ShakeRoll { get; internal set; }

    /// <summary>The viewport in screen pixels (origin at the bottom left).</summary>
    public Rect pixelRect
    {
        get
        {
            var p = PixelRectFor(Screen.width, Screen.height);
            return new Rect(p.x, p.y, p.width, p.height);
        }
    }

    public int pixelWidth => PixelRectFor(Screen.width, Screen.height).width;
    public int pixelHeight => PixelRectFor(Screen.width, Screen.height).height;

    /// <summary>Viewport width over height.</summary>
    public float aspect => AspectOf(PixelRectFor(Screen.width, Screen.height));

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var camera in RenderingService.Cameras)
                if (camera.sceneObject.CompareTag(MainCameraTag)) return camera;
            return null;
        }
    }

    /// <summary>Every enabled camera of an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderingService.Cameras;

    public static int allCamerasCount => RenderingService.Cameras.Count;

    /// <summary>A pointer position (pixels from the top left) as a screen point (pixels from the bottom left).</summary>
    public static Vector3 ScreenPointFromPointer(Vector2 pointer) => new(pointer.X, Screen.height - pointer.Y, 0f);

    public static Vector2 PointerFromScreenPoint(Vector3 screenPoint) => new(screenPoint.X, Screen.height - screenPoint.Y);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = PixelRectFor(Screen.width, Screen.height);
        float halfHeight = orthographicSize, halfWidth = orthographicSize * AspectOf(p);
        var local = new Vector2((viewport.X - 0.5f) * 2f * halfWidth, (viewport.Y - 0.5f) * 2f * halfHeight);
        Vector3 centre = transform.position;
        Vector2 world = new Vector2(centre.X, centre.Y) + Rotate(local, Roll());
        return new Vector3(world.X, world.Y, centre.Z + viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = PixelRectFor(Screen.width, Screen.height);
        float halfHeight = orthographicSize, halfWidth = orthographicSize * AspectOf(p);
        Vector3 centre = transform.position;
        Vector2 local = Rotate(new Vector2(world.X - centre.X, world.Y - centre.Y), -Roll());
        return new Vector3(local.X / (2f * halfWidth) + 0.5f, local.Y / (2f * halfHeight) + 0.5f, world.Z - centre.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRectFor(Screen.width, Screen.height);
        return new Vector3((screen.X - p.x) / Math.Max(1, p.width), (screen.Y - p.y) / Math.Max(1, p.height), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRectFor(Screen.width, Screen.height);
        return new Vector3(p.x + viewport.X * p.width, p.y + viewport.Y * p.height, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    protected override void OnEnable() => RenderingService.Cameras.Add(this);

    protected override void OnDisable() => RenderingService.Cameras.Remove(this);

    /// <summary>The viewport in pixels of a screen of the given size, origin at the bottom left, clamped to the screen.</summary>
    internal PixelRect PixelRectFor(int screenWidth, int screenHeight)
    {
        var r = rect;
        int x0 = Math.Clamp((int)MathF.Round(r.x * screenWidth), 0, screenWidth);
        int x1 = Math.Clamp((int)MathF.Round((r.x + r.width) * screenWidth), 0, screenWidth);
        int y0 = Math.Clamp((int)MathF.Round(r.y * screenHeight), 0, screenHeight);
        int y1 = Math.Clamp((int)MathF.Round((r.y + r.height) * screenHeight), 0, screenHeight);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The axis-aligned world rectangle the view covers on a screen of the given size.</summary>
    internal Bounds2D ViewBounds(int screenWidth, int screenHeight) => ViewBounds(screenWidth, screenHeight, SteadyCentre(), Roll());

    /// <summary>The world rectangle of the drawn picture, shake included.</summary>
    internal Bounds2D DrawnViewBounds(int screenWidth, int screenHeight) => ViewBounds(screenWidth, screenHeight, DrawnCentre(), DrawnRoll());

    Bounds2D ViewBounds(int screenWidth, int screenHeight, Vector2 centre, float roll)
    {
        float halfHeight = orthographicSize, halfWidth = orthographicSize * AspectOf(PixelRectFor(screenWidth, screenHeight));
        float cos = MathF.Abs(MathF.Cos(roll)), sin = MathF.Abs(MathF.Sin(roll));
        var extent = new Vector2(cos * halfWidth + sin * halfHeight, sin * halfWidth + cos * halfHeight);
        return new Bounds2D(centre - extent, centre + extent);
    }

    /// <summary>World x/y to pixels inside the viewport, origin at the viewport's top left, y down; shake included.</summary>
    internal Matrix3x2 WorldToViewportPixels(PixelRect viewport)
    {
        float unit = viewport.height / (2f * orthographicSize);
        Vector2 c = DrawnCentre();
        return Matrix3x2.CreateTranslation(-c.X, -c.Y)
            * Matrix3x2.CreateRotation(-DrawnRoll())
            * Matrix3x2.CreateScale(unit, -unit)
            * Matrix3x2.CreateTranslation(viewport.width * 0.5f, viewport.height * 0.5f);
    }

    Vector2 SteadyCentre()
    {
        Vector3 c = transform.position;
        return new Vector2(c.X, c.Y);
    }

    Vector2 DrawnCentre() => SteadyCentre() + ShakeOffset;

    float DrawnRoll() => Roll() + ShakeRoll * (MathF.PI / 180f);

    static float AspectOf(PixelRect p) => p.height > 0 ? p.width / (float)p.height : 1f;

    float Roll() => Rotation.PlaneAngle(transform);

    static Vector2 Rotate(Vector2 v, float radians)
    {
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
