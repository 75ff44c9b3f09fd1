using Rampolux.Platform;
using Rampolux.Platform.UI;

namespace Rampolux.UI;

/// <summary>Recolours a list of interface images with a transition percentage, wired from the scene data.</summary>
public sealed class ImageColorTransitionHelper : Component
{
    public List<Image> images = [];

    public void MakeBlack(float transitionPercentage) =>
        SetColor(new Color(1f - transitionPercentage, 1f - transitionPercentage, 1f - transitionPercentage, 1f));

    public void MakeTransparent(float transitionPercentage) => SetColor(new Color(1f, 1f, 1f, 1f - transitionPercentage));

    void SetColor(Color color)
    {
        for (int i = 0; i < images.Count; i++) images[i].color = color;
    }
}
