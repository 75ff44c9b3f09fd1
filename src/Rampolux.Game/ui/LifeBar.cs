/*
 * Each frame turns the meter's percentage into the handle's x offset, along a travel measured once
 * at the start.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.UI;
using Rampolux.Vulkaron;

namespace Rampolux.UI;

/// <summary>Shows the monster's meter as a handle sliding along a track; blinks in the danger phase.</summary>
public sealed class LifeBar : Component
{
    public UiRect? sliderArea;
    public Image? handle;
    float maxX;
    VulkaronMeter? meter;
    Animator? animator;
    UiRect? handleRect;

    protected override void Start()
    {
        handleRect = handle!.GetComponent<UiRect>();
        // The handle's own width is taken off: a track of 200 and a handle of 40 leave 160, so
        // half a meter puts it at 80.
        maxX = sliderArea!.sizeDelta.X - handleRect!.sizeDelta.X;
        meter = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>();
        animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        // With no monster or meter found at the start, the handle stays put.
        if (meter is null) return;
        float p = Math.Clamp(meter.GetMeterPercentage(), 0f, 1f);
        handleRect!.anchoredPosition = new Vector2(p * maxX, handleRect.anchoredPosition.Y);
        animator?.SetBool("blink", meter.IsInDangerPhase());
    }
}
