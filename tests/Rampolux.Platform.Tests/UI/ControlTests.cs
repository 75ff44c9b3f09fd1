/*
 * Drives sliders and buttons with simulated fingers and a mouse, and checks their values, events,
 * visuals and tints. Each constructor builds one control at a known place and attaches two
 * listeners, one through the wired event and one through the code event, so tests can check that
 * both hear the same. Inherited Pointer and Mouse calls then feed in positions in screen pixels.
 */
using System.Numerics;
using Rampolux.Platform.UI;

namespace Rampolux.Platform.Tests.UI;

public class SliderTests : UiTest
{
    const int Finger = 0;
    /// <summary>
    /// Values heard through onValueChanged and through valueChanged, in order of arrival.
    /// </summary>
    readonly List<float> wired = [], coded = [];
    readonly Slider slider;
    readonly UiRect fill, handle;

    /// <summary>A track from x 100 to 500 (y 100 to 140) with a fill and a 40-unit handle.</summary>
    public SliderTests()
    {
        var canvas = NewCanvas();
        var track = Panel("Track", canvas, new(100, 100), new(400, 40));
        slider = track.AddComponent<Slider>();
        fill = Panel("Fill", track.GetComponent<UiRect>()!, Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
        // With no size of its own, the fill is shaped by its anchors alone; the slider moves
        // anchorMax.X to the normalized value.
        fill.anchorMax = Vector2.One;
        handle = Panel("Handle", track.GetComponent<UiRect>()!, Vector2.Zero, new(40, 0)).GetComponent<UiRect>()!;
        // A centred pivot puts the handle's middle on the value's point: at value 1 that is x 500,
        // so its rect starts at 480.
        handle.pivot = new(0.5f, 0);
        handle.anchorMax = new(0, 1);
        (slider.fillRect, slider.handleRect) = (fill, handle);
        slider.onValueChanged.Wire(wired.Add);
        slider.valueChanged.Subscribe(coded.Add);
    }

    [Fact]
    public void Pressing_the_track_jumps_to_the_pointer_and_dragging_follows_it_to_the_ends()
    {
        // (300 - 100) / 400 gives 0.5 and x 400 gives 0.75. x 700 would give 1.5 and is clamped to
        // 1; x 800 leaves the value at 1, so no further event comes.
        Pointer(Finger, new(300, 120), pressed: true);
        Pointer(Finger, new(400, 130), pressed: true);
        Pointer(Finger, new(700, 130), pressed: true);
        Pointer(Finger, new(800, 130), pressed: true);
        Pointer(Finger, new(800, 130), pressed: false);
        // The finger is already up, so this position must not move the slider.
        Pointer(Finger, new(200, 130), pressed: false);

        Assert.Equal([0.5f, 0.75f, 1f], wired);
        Assert.Equal(wired, coded);
        Assert.Equal(1f, slider.value);
        Assert.Equal(1f, fill.anchorMax.X);
        Assert.Equal((1f, 1f), (handle.anchorMin.X, handle.anchorMax.X));
        Assert.Equal(480, handle.rect.X, 3);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_jump_it()
    {
        slider.SetValueWithoutNotify(0.5f);
        // The handle's middle is at 300, so the grab is 10 off and that offset is kept: 410 - 10 =
        // 400 gives 0.75, not 0.775.
        Pointer(Finger, new(310, 120), pressed: true);
        Assert.Empty(wired);
        Pointer(Finger, new(410, 120), pressed: true);
        Assert.Equal([0.75f], wired);
    }

    [Fact]
    public void The_value_maps_to_the_range_and_is_clamped_into_it()
    {
        (slider.minValue, slider.maxValue) = (-80, 20);
        // A quarter along the track: -80 + 0.25 * 100 = -55.
        Pointer(Finger, new(200, 120), pressed: true);
        Assert.Equal(-55f, slider.value);
        Assert.Equal(0.25f, slider.normalizedValue);
        slider.value = 100;
        Assert.Equal(20f, slider.value);
        // Listeners get the clamped 20, not the 100 that was set.
        Assert.Equal([-55f, 20f], wired);
    }

    [Fact]
    public void Setting_without_notifying_moves_the_visuals_only()
    {
        slider.SetValueWithoutNotify(0.25f);
        Assert.Empty(wired);
        Assert.Empty(coded);
        Assert.Equal(0.25f, fill.anchorMax.X);
        // 100 + 0.25 * 400 = 200, less half the handle's width.
        Assert.Equal(180, handle.rect.X, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_pointers()
    {
        slider.interactable = false;
        Pointer(Finger, new(300, 120), pressed: true);
        Pointer(Finger, new(400, 120), pressed: true);
        Assert.Empty(wired);
    }

    [Fact]
    public void Pointer_positions_are_read_through_the_canvas_scale()
    {
        Screen.width = 1920;
        Screen.height = 1080;
        // At scale 2 this is (300, 120) in canvas units, the middle of the track.
        Pointer(Finger, new(600, 240), pressed: true);
        Assert.Equal([0.5f], wired);
    }
}

public class ButtonTests : UiTest
{
    const int Finger = 0;
    readonly Button button;
    readonly Image image;
    int wiredClicks, codedClicks;

    public ButtonTests()
    {
        var element = Panel("Pause", NewCanvas(), new(100, 100), new(80, 80));
        image = element.GetComponent<Image>()!;
        button = element.AddComponent<Button>();
        button.onClick.Wire(() => wiredClicks++);
        button.clicked.Subscribe(() => codedClicks++);
    }

    /// <summary>
    /// The button covers 100 to 180 on both axes, so 140 is its middle and 400 lies well off it.
    /// </summary>
    [Theory]
    [InlineData(true, 140, 140, 1)]
    [InlineData(true, 400, 400, 0)]
    [InlineData(false, 140, 140, 0)]
    public void A_click_needs_the_release_over_the_button(bool interactable, float releaseX, float releaseY, int clicks)
    {
        button.interactable = interactable;
        Pointer(Finger, new(140, 140), pressed: true);
        // Moves while still held, so the release that follows happens at the place reached.
        Pointer(Finger, new(releaseX, releaseY), pressed: true);
        Pointer(Finger, new(releaseX, releaseY), pressed: false);
        Assert.Equal((clicks, clicks), (wiredClicks, codedClicks));
    }

    [Fact]
    public void The_button_lights_up_under_the_mouse_and_darkens_while_held()
    {
        Mouse(new(140, 140), pressed: false);
        Assert.Equal(button.highlightedColor, image.stateTint);
        Mouse(new(140, 140), pressed: true);
        Assert.Equal(button.pressedColor, image.stateTint);
        Mouse(new(140, 140), pressed: false);
        // After the release the mouse is still over the button, so the tint returns to
        // highlighted, not to normal.
        Assert.Equal(button.highlightedColor, image.stateTint);
        Mouse(new(400, 400), pressed: false);
        Assert.Equal(button.normalColor, image.stateTint);
        button.interactable = false;
        // No frame runs in between: setting interactable changes the tint at once.
        Assert.Equal(button.disabledColor, image.stateTint);
    }
}
