using Rampolux.Platform.Animation;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Data;

/// <summary>Offers every kind of content file to <see cref="Assets"/>, so scene data can name any asset.</summary>
public static class ContentLoaders
{
    public static void Install()
    {
        DataTemplates.Install();
        AnimatorControllers.Install();
        RenderingService.Install();
        AudioSystem.Install();
    }
}
