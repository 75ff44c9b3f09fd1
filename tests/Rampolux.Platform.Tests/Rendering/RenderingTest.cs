/*
 * Gives the rendering tests a common base: the constructor installs the rendering service before a
 * test body runs, and static helpers fill the current scene with cameras and sprites. Tests then
 * call Build to get the camera views for the present screen size and inspect their draw items,
 * without needing a window.
 */
using System.Numerics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Rendering;

/// <summary>The rendering service installed, and helpers to put cameras and sprites into a scene.</summary>
public abstract class RenderingTest : EngineTest
{
    protected RenderingTest() => RenderingService.Install();

    protected static Camera MainCamera(Vector2 position = default, float size = 5f)
    {
        var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        // The camera stands at z = -10, back from sprites at z = 0. A size of 5 is half the view's
        // height, so 10 world units are visible vertically.
        obj.transform.position = new Vector3(position, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.orthographicSize = size;
        return camera;
    }

    /// <summary>A plain square sprite of the given world size, pivot in the centre unless given.</summary>
    protected static Sprite Square(float worldSize = 1f, Vector2? pivot = null, float pixelsPerUnit = 10f)
    {
        // At least one texel is kept: 0.04 units at 10 pixels per unit would otherwise round to
        // zero.
        int pixels = Math.Max(1, (int)MathF.Round(worldSize * pixelsPerUnit));
        return new Sprite("square", pixels, pixels, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f), new byte[pixels * pixels * 4]);
    }

    protected static SpriteRenderer SpriteAt(string name, Vector3 position, Sprite? sprite = null, int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite ?? Square();
        r.sortingOrder = sortingOrder;
        return r;
    }

    protected static List<CameraView> Build()
    {
        var views = new List<CameraView>();
        RenderFrame.Build(Screen.width, Screen.height, views);
        return views;
    }

    protected static string[] DrawnNames(CameraView view) => view.items.Select(i => i.renderer.name).ToArray();

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // The limit itself passes, and a NaN coordinate fails because its comparison is false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
