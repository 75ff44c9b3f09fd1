using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.UI;

namespace Rampolux.UI;

/// <summary>Shows how far the monster has come between the level's start and end points.</summary>
public sealed class PositionBar : Component
{
    public UiRect? sliderArea;
    public Image? handle;
    float maxX;
    UiRect? handleRect;

    protected override void Start()
    {
        handleRect = handle!.GetComponent<UiRect>();
        maxX = sliderArea!.sizeDelta.X;
    }

    protected override void Update()
    {
        if (LevelManager.Instance is not { } levelManager) return;
        float p = levelManager.GetPositionPercentage();
        handleRect!.anchoredPosition = new Vector2(p * maxX, handleRect.anchoredPosition.Y);
    }
}
