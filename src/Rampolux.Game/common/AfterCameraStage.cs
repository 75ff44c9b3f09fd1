using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux;

/// <summary>
/// Runs the parallax layers after the camera brains have placed the cameras for the frame: in the
/// after-update stage they would read the camera one frame late and shake against it.
/// </summary>
sealed class AfterCameraStage : IEngineSystem
{
    static readonly List<ParallaxEffect> layers = [];

    /// <summary>The parallax layers, at the visibility stage after the cameras.</summary>
    internal static readonly EngineService Service = new(new AfterCameraStage(), FrameStage.Visibility);

    public static void Add(ParallaxEffect layer)
    {
        // The rendering service moves the cameras in the same stage: it must be registered first.
        RenderingService.Install();
        Engine.AddSystem(Service.System, Service.Stages);
        layers.Add(layer);
    }

    public static void Remove(ParallaxEffect layer) => layers.Remove(layer);

    public void Run(FrameStage stage, float deltaTime)
    {
        for (int i = 0; i < layers.Count; i++) layers[i].Follow();
    }

    public void Reset() => layers.Clear();
}
