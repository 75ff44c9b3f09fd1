namespace Rampolux.Platform.Rendering;

/// <summary>
/// The rendering model's engine service. Each frame, in the animation stage, particle systems
/// advance by the frame's game time; in the visibility stage (after the after-update stage), camera
/// brains move their cameras to the active virtual camera and then every renderer's
/// <see cref="Renderer.isVisible"/> is brought up to date from all enabled cameras. The host calls
/// <see cref="Install"/> once at start (renderer and camera types also do it on first use) and draws
/// the frame from <see cref="RenderFrame.Build"/>.
/// </summary>
public static class RenderingService
{
    internal static readonly RendererIndex Index = new();
    internal static readonly List<Camera> Cameras = [];
    internal static readonly List<VirtualCamera> VirtualCameras = [];
    internal static readonly List<CameraBrain> Brains = [];
    internal static readonly List<ParticleSystem> ParticleSystems = new(64);
    static readonly Visibility visibility = new();

    // Beyond the views of the last visibility pass by more than a camera moves in a frame or a
    // cut-out pose moves a sprite: what lies out there cannot be seen this frame.
    const float NearMargin = 4f;
    static readonly List<Bounds2D> nearViews = [];

    /// <summary>Whether a renderer lies near what a camera saw in the last pass (always, before the first pass).</summary>
    internal static bool NearAView(Renderer renderer)
    {
        if (nearViews.Count == 0 || !renderer.indexEntry.placed) return true;
        foreach (var view in nearViews)
            if (view.Overlaps(renderer.worldBounds)) return true;
        return false;
    }

    /// <summary>Particles at the animation stage; cameras and visibility at the visibility stage.</summary>
    internal static readonly IEngineSystem Service = new Stages();

    /// <summary>Registers the engine service and the sprite loader (content/sprites/*.svg). Safe to call again.</summary>
    public static void Install()
    {
        Engine.AddSystem(Service, FrameStage.Animation, FrameStage.Visibility);
        Assets.AddProvider(SpriteLoader.Load);
    }

    /// <summary>The enabled virtual camera with the highest priority; on a tie the one enabled last.</summary>
    internal static VirtualCamera? HighestPriorityVirtualCamera()
    {
        VirtualCamera? best = null;
        foreach (var vcam in VirtualCameras)
            if (best is null || vcam.priority >= best.priority) best = vcam;
        return best;
    }

    sealed class Stages : IEngineSystem
    {
        public void Run(FrameStage stage, float deltaTime)
        {
            if (stage == FrameStage.Animation)
            {
                for (int i = 0; i < ParticleSystems.Count; i++) ParticleSystems[i].Simulate(deltaTime);
            }
            else if (stage == FrameStage.Visibility)
            {
                for (int i = 0; i < Brains.Count; i++) Brains[i].UpdateCamera(deltaTime);
                visibility.Update(Screen.width, Screen.height);
            }
        }

        public void Reset()
        {
            Index.Clear();
            Cameras.Clear();
            VirtualCameras.Clear();
            Brains.Clear();
            ParticleSystems.Clear();
            visibility.Clear();
            nearViews.Clear();
        }
    }

    /// <summary>Which renderers the cameras see, and the stages called when that changes.</summary>
    sealed class Visibility
    {
        static readonly Action<Component> becameVisible = static c => c.RunOnBecameVisible();
        static readonly Action<Component> becameInvisible = static c => c.RunOnBecameInvisible();
        // Room for a crowded street in view, so that a busier view than any before does not grow them in play.
        const int RoomInView = 1024;
        List<Renderer> seen = new(RoomInView);
        List<Renderer> seenBefore = new(RoomInView);
        readonly List<Renderer> found = new(RoomInView);
        int pass;

        public void Update(int screenWidth, int screenHeight)
        {
            Index.Refresh();
            pass++;
            seen.Clear();
            nearViews.Clear();
            foreach (var camera in Cameras)
            {
                found.Clear();
                var view = camera.ViewBounds(screenWidth, screenHeight);
                nearViews.Add(view.Expanded(NearMargin));
                Index.Query(view, camera.cullingMask, found);
                foreach (var r in found)
                {
                    if (r.seenInPass == pass) continue;
                    r.seenInPass = pass;
                    seen.Add(r);
                }
            }

            foreach (var r in seenBefore)
            {
                if (r.seenInPass == pass || !r.isVisible) continue;
                r.isVisible = false;
                if (!r.IsDestroyed) Notify(r, becameInvisible);
            }
            foreach (var r in seen)
            {
                if (r.isVisible) continue;
                r.isVisible = true;
                // Put where it was far away and left its pose behind (it teleported into view): it is drawn next.
                r.sceneObject.GetComponent<Animation.Animator>()?.CatchUpPose();
                Notify(r, becameVisible);
            }
            (seen, seenBefore) = (seenBefore, seen);
        }

        public void Clear()
        {
            seen.Clear();
            seenBefore.Clear();
            found.Clear();
        }

        static void Notify(Renderer r, Action<Component> stage)
        {
            var components = r.sceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((c.Stages & LifecycleStages.Visibility) != 0 && c.isActiveAndEnabled) Engine.Guard(c, stage);
            }
        }
    }
}
