/*
 * Builds one interface scene in code and times two things on it: turning it into a draw list, and
 * advancing the engine with two touches queued. Setup must run first, since both benchmarks use
 * the scene it leaves active. Only the pointer benchmark moves the frame counter on; the draw list
 * benchmark rebuilds from the scene as it stands.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.UI;

namespace Rampolux.Bench;

/// <summary>
/// A busy interface at 1920x1080: a HUD canvas of panels and labels in the display font, and a touch
/// canvas of buttons under two moving fingers. Measures the host's draw list and a frame of pointer routing.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    readonly List<UiDrawItem> items = [];
    int frame;

    [Params(200)]
    public int Panels;

    [GlobalSetup]
    public void Setup()
    {
        GameEngine.Start();
        SceneManager.CreateEmpty("bench");
        (Screen.width, Screen.height) = (1920, 1080);

        var hud = new SceneObject("HUD").AddComponent<Canvas>();
        // Twenty to a row: panel 45 lands in column 5, row 2, at (240, 60). The 4-unit gaps keep
        // neighbours from overlapping.
        for (int i = 0; i < Panels; i++)
        {
            var panel = Place(new SceneObject($"panel {i}", hud.transform), new(i % 20 * 48, i / 20 * 30), new(44, 26));
            panel.AddComponent<Image>().color = new Color(0.1f, 0.08f, 0.14f, 0.8f);
        }
        for (int i = 0; i < 10; i++)
        {
            var label = Place(new SceneObject($"label {i}", hud.transform), new(20, 320 + i * 20), new(600, 40));
            var text = label.AddComponent<Text>();
            (text.text, text.fontSize) = ("SMASH THE CITY, VULKARON! METER 75%", 18);
        }

        var touch = new SceneObject("Touch").AddComponent<Canvas>();
        touch.sortingOrder = 10;
        for (int i = 0; i < 8; i++)
        {
            var button = Place(new SceneObject($"button {i}", touch.transform), new(i * 110, 430), new(100, 100));
            button.AddComponent<Image>();
            button.AddComponent<Button>();
        }
        // Leaves both fingers already down before measuring starts.
        for (int i = 0; i < 10; i++) Step();
    }

    /// <summary>
    /// Zero anchors and pivot make the position an offset from the parent's zero corner and the
    /// size absolute.
    /// </summary>
    static SceneObject Place(SceneObject element, Vector2 topLeft, Vector2 size)
    {
        var rect = element.AddComponent<UiRect>();
        (rect.anchorMin, rect.anchorMax, rect.pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        (rect.anchoredPosition, rect.sizeDelta) = (topLeft, size);
        return element;
    }

    void Step()
    {
        frame++;
        // Queued before the step that consumes them. The fingers sweep x 100 to 890 and 1800 to
        // 1010, then jump back every 80 frames without lifting.
        InputSystem.QueueTouch(0, new(100 + frame % 80 * 10, 960), down: true);
        InputSystem.QueueTouch(1, new(1800 - frame % 80 * 10, 960), down: true);
        Engine.Step(1f / 60f);
    }

    [Benchmark]
    public void DrawList() => UiFrame.Build(1920, 1080, items);

    [Benchmark]
    public void PointerFrame() => Step();
}
