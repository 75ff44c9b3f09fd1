/*
 * Checks how anchors, pivots and sizes turn into rectangles, and which images reach the draw list
 * in what order. Tests build a canvas with elements under it, then call UiFrame.Build with a
 * screen size and compare the items' destinations, which are in screen pixels, or read a UiRect's
 * rect, which is in canvas units. The expected numbers rest on a 960x540 reference size, at which
 * one canvas unit is one pixel.
 */
using System.Drawing;
using System.Numerics;
using Rampolux.Platform.UI;

namespace Rampolux.Platform.Tests.UI;

public class CanvasLayoutTests : UiTest
{
    /// <summary>
    /// Handed to each Build, which replaces the contents: a second call in the same test still
    /// gives four items, not eight.
    /// </summary>
    readonly List<UiDrawItem> items = [];

    /// <summary>
    /// Sets the full layout of an element, and adds an Image because an element needs one to show
    /// up in the draw list.
    /// </summary>
    static UiRect Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var element = new SceneObject(name, parent.transform);
        var rect = element.AddComponent<UiRect>();
        (rect.anchorMin, rect.anchorMax, rect.pivot, rect.sizeDelta, rect.anchoredPosition) = (anchorMin, anchorMax, pivot, size, position);
        element.AddComponent<Image>();
        return rect;
    }

    /// <summary>
    /// At 960x540 the corner is 960 - 10 - 100 = 850 and 540 - 10 - 50 = 480. For 2560x1080 the
    /// height sets the scale, 1080 / 540 = 2; the canvas is then 1280 units wide and x is (1280 -
    /// 110) * 2 = 2340.
    /// </summary>
    [Theory]
    [InlineData(960, 540, 1f, 850, 480, 100, 50)]
    [InlineData(1920, 1080, 2f, 1700, 960, 200, 100)]
    [InlineData(1280, 720, 4f / 3f, 1133.333f, 640, 133.333f, 66.667f)]
    [InlineData(2560, 1080, 2f, 2340, 960, 200, 100)] // wider than 16:9: the canvas grows sideways, the corner follows
    public void A_corner_element_scales_with_the_screen_from_the_reference_size(int width, int height, float scale, float x, float y, float w, float h)
    {
        var canvas = NewCanvas();
        Rect(canvas.sceneObject, "Corner", Vector2.One, Vector2.One, Vector2.One, new(100, 50), new(-10, -10));

        // Build takes the size as arguments and runs before Screen changes; scaleFactor is read
        // after Screen is set.
        UiFrame.Build(width, height, items);
        Screen.width = width;
        Screen.height = height;
        Assert.Equal(scale, canvas.scaleFactor, 3);
        AssertRect(new RectangleF(x, y, w, h), Assert.Single(items).destination);
    }

    [Fact]
    public void Stretched_anchors_keep_margins_and_children_lay_out_inside_their_parent()
    {
        var canvas = NewCanvas();
        // A negative sizeDelta on stretched anchors shrinks the panel: 960 - 40 by 540 - 20,
        // centred, which leaves margins of 20 and 10.
        var panel = Rect(canvas.sceneObject, "Panel", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-40, -20), Vector2.Zero);
        // Spans half the panel's width, 460, at its middle height: x is 20 + 5 and y is 10 + 260 -
        // 15 = 255.
        var bar = Rect(panel.sceneObject, "Bar", new(0, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), new(0, 30), new(5, 0));

        Screen.width = 1920;
        Screen.height = 1080;
        AssertRect(new RectangleF(20, 10, 920, 520), panel.rect);
        AssertRect(new RectangleF(25, 255, 460, 30), bar.rect);
        UiFrame.Build(1920, 1080, items);
        // Item 0 is the panel, since a parent is drawn before its child; the bar's rect comes out
        // doubled.
        AssertRect(new RectangleF(50, 510, 920, 60), items[1].destination);
    }

    [Fact]
    public void The_draw_list_runs_back_to_front_and_leaves_out_what_is_hidden()
    {
        var top = NewCanvas("Top", sortingOrder: 2);
        var bottom = NewCanvas("Bottom", sortingOrder: 1);
        var sprite = NewSprite("icon", 64, 32);
        var parent = Panel("Parent", bottom, new(0, 0), new(400, 400));
        var child = Panel("Child", parent.GetComponent<UiRect>()!, new(10, 10), new(100, 100));
        child.GetComponent<Image>()!.sprite = sprite;
        child.GetComponent<Image>()!.color = new Color(1, 0, 0);
        Panel("Sibling", bottom, new(0, 0), new(50, 50));
        Panel("Hidden", bottom, new(0, 0), new(50, 50)).SetActive(false);
        Panel("Disabled", bottom, new(0, 0), new(50, 50)).GetComponent<Image>()!.enabled = false;
        Panel("Clear", bottom, new(0, 0), new(50, 50)).GetComponent<Image>()!.color = Color.clear;
        Panel("Above", top, new(0, 0), new(50, 50));

        UiFrame.Build(960, 540, items);
        // Parent, Child, Sibling and Above remain; an inactive object, a disabled Image and a
        // fully clear colour give no item.
        Assert.Equal(4, items.Count);
        Assert.Null(items[0].sprite);
        Assert.Same(sprite, items[1].sprite);
        Assert.Equal(new Color(1, 0, 0), items[1].color);
        Assert.Null(items[1].source);
        AssertRect(new RectangleF(10, 10, 100, 100), items[1].destination);

        bottom.sortingOrder = 3;
        UiFrame.Build(960, 540, items);
        // Above now comes first; Parent, which led before, would be 400 by 400.
        Assert.Equal(new RectangleF(0, 0, 50, 50), items[0].destination);
        Assert.Equal(4, items.Count);
    }

    [Theory]
    [InlineData(300, 100, 50, 0, 200, 100)]  // wide box: full height, centred across
    [InlineData(100, 200, 0, 75, 100, 50)]  // tall box: full width, centred down
    public void A_sprite_that_keeps_its_aspect_is_fitted_and_centred(float boxWidth, float boxHeight, float x, float y, float w, float h)
    {
        var canvas = NewCanvas();
        var image = Panel("Icon", canvas, Vector2.Zero, new(boxWidth, boxHeight)).GetComponent<Image>()!;
        // A 2:1 sprite. In the 300x100 box it becomes 200x100 with (300 - 200) / 2 = 50 at either
        // side.
        image.sprite = NewSprite("banner", 64, 32);
        image.preserveAspect = true;
        UiFrame.Build(960, 540, items);
        AssertRect(new RectangleF(x, y, w, h), Assert.Single(items).destination);
    }

    /// <summary>
    /// Compares to two decimals, as some scaled values are repeating fractions such as 133.333.
    /// </summary>
    static void AssertRect(RectangleF expected, RectangleF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
