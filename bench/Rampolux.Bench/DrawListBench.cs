using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Bench;

/// <summary>
/// Draw-list building and the visibility pass for a long level of sprites of which only some are in
/// the camera's view: the cost should follow what is in view, not the level's size.
/// </summary>
[MemoryDiagnoser]
public class DrawListBench
{
    readonly List<CameraView> views = [];

    [Params(5_000, 50_000)]
    public int Sprites;

    [Params(50, 500)]
    public int InView;

    [GlobalSetup]
    public void Setup()
    {
        GameEngine.Start();
        Screen.width = 960;
        Screen.height = 540;
        SceneManager.CreateEmpty("bench");

        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -10f);
        var sprite = new Sprite("prop", 25, 25, 50f, new Vector2(0.5f, 0f), new byte[25 * 25 * 4]);
        var random = new Random(1);
        for (int i = 0; i < Sprites; i++)
        {
            // The view is 17.8 by 10 units around the origin; the rest of the level runs 400 units either side.
            float x = i < InView
                ? Between(random, -8.4f, 8.4f)
                : (random.Next(2) == 0 ? -1 : 1) * Between(random, 10f, 400f);
            var obj = new SceneObject($"prop {i}");
            obj.transform.position = new Vector3(x, Between(random, -4.5f, 4f), 0f);
            var r = obj.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = random.Next(5);
        }
        for (int i = 0; i < 10; i++) Frame();
        Build();
        if (views[0].items.Count != InView) throw new InvalidOperationException($"{views[0].items.Count} in view, expected {InView}");
    }

    static float Between(Random random, float min, float max) => min + (max - min) * random.NextSingle();

    [Benchmark]
    public void Build() => RenderFrame.Build(960, 540, views);

    /// <summary>A whole engine frame; with nothing else in the scene it is the visibility pass.</summary>
    [Benchmark]
    public void Frame() => Engine.Step(1f / 60f);
}
