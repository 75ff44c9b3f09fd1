/*
 * Builds a small menu from scene data and plays it with a pointer, to check that values,
 * references between objects and wired events given as text work in the running scene. The text
 * wires the slider and the button to a LevelProbe on the root object, which records the calls it
 * gets. The probe's type has to be registered before the scene is parsed and built.
 */
using System.Numerics;
using Rampolux.Platform.Data;
using Rampolux.Platform.UI;

namespace Rampolux.Platform.Tests.UI;

public class SceneDataTests : UiTest
{
    // A volume slider and a back button, as a menu scene gives them.
    const string Menu = """
        objects:
          - name: Menu
            components:
              - type: Canvas
                sortingOrder: 3
              - type: LevelProbe
            children:
              - name: Volume
                components:
                  - type: UiRect
                    anchorMin: [0.5, 0.5]
                    anchorMax: [0.5, 0.5]
                    sizeDelta: [400, 40]
                  - type: Image
                    color: "#1b1424"
                  - type: Slider
                    value: 0.25
                    handleRect: Handle
                    onValueChanged:
                      - target: /Menu
                        component: LevelProbe
                        operation: SetLevel
                children:
                  - name: Handle
                    components:
                      - type: UiRect
                        sizeDelta: [40, 0]
                        anchorMin: [0, 0]
                        anchorMax: [0, 1]
                      - type: Image
                        color: "#ffe45c"
              - name: Back
                components:
                  - type: UiRect
                    anchorMin: [0, 0]
                    anchorMax: [0, 0]
                    pivot: [0, 0]
                    anchoredPosition: [20, 20]
                    sizeDelta: [120, 60]
                  - type: Image
                  - type: Button
                    onClick:
                      - target: /Menu
                        component: LevelProbe
                        operation: Back
        """;

    /// <summary>
    /// The scene data names this type and its methods as text, so renaming one here means changing
    /// Menu too.
    /// </summary>
    public sealed class LevelProbe : Component
    {
        public readonly List<string> heard = [];
        /// <summary>
        /// Receives the slider's new value as its argument, whereas Back is called without one.
        /// </summary>
        public void SetLevel(float level) => heard.Add($"level {level}");
        public void Back() => heard.Add("back");
    }

    [Fact]
    public void A_menu_from_scene_data_starts_where_it_is_given_and_answers_pointers_through_its_wired_events()
    {
        // Makes the name LevelProbe known before the data that uses it is read.
        ComponentTypes.Register(typeof(LevelProbe));
        var menu = SceneData.ParseScene(Menu).Build()[0];
        var probe = menu.GetComponent<LevelProbe>()!;
        var slider = menu.GetComponentInChildren<Slider>()!;
        Assert.Equal(0.25f, slider.value);
        // The data gives the handle anchors at x 0; finding 0.25 shows that the reference was
        // resolved and that the slider placed its handle from the starting value.
        Assert.Equal(new Vector2(0.25f, 0.25f), new Vector2(slider.handleRect!.anchorMin.X, slider.handleRect.anchorMax.X));
        // Loading the starting value must not call the wired operation.
        Assert.Empty(probe.heard);

        // The track runs from x 280 to 680 on the 960x540 reference.
        Pointer(0, new(580, 270), pressed: true);
        // The press at x 580 already set (580 - 280) / 400 = 0.75; the release adds no second
        // call.
        Pointer(0, new(580, 270), pressed: false);
        // Back covers x 20 to 140 and y 20 to 80, so (50, 50) is inside it.
        Pointer(0, new(50, 50), pressed: true);
        Pointer(0, new(50, 50), pressed: false);
        Assert.Equal(["level 0.75", "back"], probe.heard);
    }
}
