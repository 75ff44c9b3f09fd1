using Rampolux.Platform;
using Rampolux.Platform.Rendering;

/// <summary>
/// On the main camera: narrows its viewport to the game's aspect ratio and adds a camera behind
/// every other that paints the bars around it.
/// </summary>
// Sizes the viewport before anything on the camera (the offset camera) reads it.
[ExecutionOrder(-80)]
[RequireComponent(typeof(Camera))]
public sealed class LetterBoxer : Component
{
    public enum ReferenceMode { DesignedAspectRatio = 0, OrginalResolution = 1 }

    const float MatteDepth = -100f;

    public Color matteColor = new(0f, 0f, 0f, 1f);
    public ReferenceMode referenceMode = ReferenceMode.DesignedAspectRatio;
    public float x = 16f;
    public float y = 9f;
    public float width = 960f;
    public float height = 540f;
    public bool onAwake = true;
    public bool onUpdate = true;
    Camera cam = null!;
    Camera? letterBoxerCamera;

    protected override void Awake()
    {
        RaiseReferenceTermsToOne();
        cam = GetComponent<Camera>()!;
        AddLetterBoxingCamera();
        if (onAwake) PerformSizing();
    }

    protected override void Update()
    {
        if (onUpdate) PerformSizing();
    }

    // A ratio term below 1 (a 0 typed into the scene data) would size the viewport to nothing.
    void RaiseReferenceTermsToOne()
    {
        x = MathF.Max(1f, x);
        y = MathF.Max(1f, y);
        width = MathF.Max(1f, width);
        height = MathF.Max(1f, height);
    }

    void AddLetterBoxingCamera()
    {
        foreach (var other in SceneObject.FindComponents<Camera>())
            if (other.depth == MatteDepth)
                Log.Error("Found " + other.name + " with a depth of -100. Will cause letter boxing issues. Please increase it's depth.");

        var matte = new SceneObject("Letter Boxer Camera").AddComponent<Camera>();
        matte.backgroundColor = matteColor;
        matte.cullingMask = LayerMask.Nothing;
        matte.depth = MatteDepth;
        matte.farClipPlane = 1f;
        matte.useOcclusionCulling = false;
        matte.allowHDR = false;
        matte.allowMSAA = false;
        matte.clearFlags = CameraClearFlags.SolidColor;
        letterBoxerCamera = matte;
    }

    void PerformSizing()
    {
        float target = referenceMode == ReferenceMode.OrginalResolution ? width / height : x / y;
        float window = Screen.width / (float)Screen.height;
        float s = window / target;
        if (s < 1f)
        {
            // Relatively taller than the game: bars top and bottom.
            cam.rect = new Rect(0f, (1f - s) * 0.5f, 1f, s);
        }
        else
        {
            float w = 1f / s;
            cam.rect = new Rect((1f - w) * 0.5f, 0f, w, 1f);
        }
    }
}
