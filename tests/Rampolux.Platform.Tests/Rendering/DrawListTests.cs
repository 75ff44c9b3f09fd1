/*
 * Checks the draw list that RenderFrame.Build makes from the scene: one view for each enabled
 * camera, holding the sprite, line and particle items that it sees. The first tests cover which
 * renderers are listed and in what order, the middle ones the transforms, colours and widths
 * stored in the items, and the last ones that building allocates nothing on the managed heap.
 * Scenes are made with the helpers SpriteAt, Square and MainCamera, and Build and DrawnNames turn
 * the result into something easy to compare.
 */
using System.Numerics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Rendering;

public class DrawListTests : RenderingTest
{
    [Fact]
    public void Only_renderers_overlapping_the_view_on_a_culled_layer_are_listed()
    {
        Layers.Define(9, "Hidden");
        var camera = MainCamera();
        camera.cullingMask = LayerMask.FromNames("Default");
        // The view reaches 8.89 units to each side and 5 up and down, and these sprites are one
        // unit wide. The edge sprite starts at x = 8.8 and y = 4.9, just inside, while the one at
        // 9.5 starts at 9.0 and the one below ends at -5.1, both just outside.
        SpriteAt("centre", Vector3.Zero);
        SpriteAt("edge", new Vector3(9.3f, 5.4f, 0f)); // its corner overlaps the view's top right
        SpriteAt("right of view", new Vector3(9.5f, 0f, 0f));
        SpriteAt("below view", new Vector3(0f, -5.6f, 0f));
        SpriteAt("far away", new Vector3(500f, 300f, 0f));
        SpriteAt("hidden layer", Vector3.Zero).sceneObject.layer = 9;
        SpriteAt("disabled", Vector3.Zero).enabled = false;
        SpriteAt("huge backdrop", new Vector3(-200f, 0f, 0f), Square(420f, pixelsPerUnit: 1f)); // reaches x = 10 from far left

        var view = Assert.Single(Build());
        // Names are sorted before comparing because only membership matters here; drawing order
        // has its own test.
        Assert.Equal(["centre", "edge", "huge backdrop"], DrawnNames(view).Order());
    }

    [Fact]
    public void A_renderer_moved_since_the_last_build_is_culled_where_it_is_now()
    {
        MainCamera();
        var crate = SpriteAt("crate", new Vector3(50f, 0f, 0f));
        var truck = new SceneObject("truck");
        truck.transform.position = new Vector3(-50f, 0f, 0f);
        var wheel = SpriteAt("wheel", Vector3.Zero);
        // The wheel keeps its local position of zero and so lands on the truck at x = -50. If it
        // kept its world position it would stay at the origin, in view, and the first assertion
        // would fail.
        wheel.transform.SetParent(truck.transform, worldPositionStays: false);
        Assert.Empty(Build()[0].items);

        crate.transform.position = new Vector3(1f, 1f, 0f);
        // Only the parent moves, so the wheel's new place must be found through its transform's
        // parent.
        truck.transform.position = new Vector3(-2f, 0f, 0f);
        Assert.Equal(["crate", "wheel"], DrawnNames(Build()[0]).Order());

        crate.sprite = null;
        Assert.Equal(["wheel"], DrawnNames(Build()[0]));
    }

    [Fact]
    public void Items_are_sorted_by_sorting_order_then_farther_z_first_then_creation_order()
    {
        MainCamera();
        // Names and creation order differ from the expected order, so each rule has to do its
        // work. The camera looks from negative z, so the sprite at z = 4 is farthest and comes
        // first among those of order 0. The two at z = 0 and the pair of order 5 are settled by
        // creation order, the line being sorted together with the sprites.
        SpriteAt("front", new Vector3(0f, 0f, 0f), sortingOrder: 5);
        SpriteAt("back", new Vector3(1f, 0f, 0f), sortingOrder: -2);
        SpriteAt("near", new Vector3(2f, 0f, -1f));
        SpriteAt("far", new Vector3(3f, 0f, 4f));
        SpriteAt("first at z0", new Vector3(4f, 0f, 0f));
        SpriteAt("second at z0", new Vector3(-4f, 0f, 0f));
        var beam = new SceneObject("beam").AddComponent<LineRenderer>();
        beam.sortingOrder = 5;

        Assert.Equal(["back", "far", "first at z0", "second at z0", "near", "front", "beam"], DrawnNames(Build()[0]));
    }

    [Fact]
    public void Views_come_in_depth_order_with_their_viewport_clear_and_background()
    {
        var main = MainCamera();
        main.rect = new Rect(0f, 0.1f, 1f, 0.8f);
        // The main camera is created first but has the middle depth, so creation order cannot pass
        // for depth order.
        main.depth = -1f;
        var matte = new SceneObject("Letter Boxer Camera").AddComponent<Camera>();
        matte.depth = -100f;
        matte.cullingMask = LayerMask.Nothing;
        matte.backgroundColor = Color.black;
        var overlay = new SceneObject("overlay").AddComponent<Camera>();
        overlay.depth = 3f;
        overlay.clearFlags = CameraClearFlags.Nothing;
        SpriteAt("crate", Vector3.Zero);

        var views = Build();
        Assert.Equal([matte, main, overlay], views.Select(v => v.camera));
        Assert.Equal(new PixelRect(0, 0, 960, 540), views[0].viewport);
        Assert.Equal(new PixelRect(0, 54, 960, 432), views[1].viewport);
        Assert.Equal((CameraClearFlags.SolidColor, Color.black), (views[0].clearFlags, views[0].backgroundColor));
        Assert.Equal(CameraClearFlags.Nothing, views[2].clearFlags);
        // A camera that draws no layer still gets a view, because its clear and background are
        // needed. The main view lists the crate.
        Assert.Empty(views[0].items);
        Assert.Single(views[1].items);
    }

    [Fact]
    public void A_sprite_item_maps_its_texture_onto_the_world_and_the_view_maps_the_world_to_pixels()
    {
        var camera = MainCamera(new Vector2(10f, 0f));
        camera.rect = new Rect(0f, 0.1f, 1f, 0.8f);
        // 20x10 texels at 10 per unit, pivot bottom centre: 2 by 1 units standing on its position.
        var sprite = new Sprite("plank", 20, 10, 10f, new Vector2(0.5f, 0f), new byte[20 * 10 * 4]);
        var plank = SpriteAt("plank", new Vector3(11f, 1f, 0f), sprite);
        plank.color = new Color(1f, 0.5f, 0.5f);
        plank.material.SetColor("_Color", new Color(0.5f, 1f, 1f, 0.5f));

        var view = Build()[0];
        var item = Assert.Single(view.items);
        Assert.Equal(DrawKind.Sprite, item.kind);
        Assert.Same(sprite, item.sprite);
        // The renderer's colour and the material's are multiplied channel by channel: red is 1 *
        // 0.5, green and blue are 0.5 * 1 and alpha is 1 * 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), item.color);
        AssertNear(new Vector2(10f, 2f), Vector2.Transform(new Vector2(0f, 0f), item.transform));  // top-left texel corner
        AssertNear(new Vector2(12f, 1f), Vector2.Transform(new Vector2(20f, 10f), item.transform)); // bottom right
        // 43.2 pixels per unit in a 960x432 viewport centred on x = 10: world (10, 2) is 43.2 right of centre... of the left edge.
        AssertNear(new Vector2(480f, 216f - 2f * 43.2f), Vector2.Transform(new Vector2(10f, 2f), view.worldToViewport), 1e-2f);

        // With row vectors the left matrix applies first, so this takes texels to the world and
        // then to viewport pixels. A texel is 0.1 units, and at 43.2 pixels per unit that is 4.32
        // pixels.
        DrawItem.Decompose(item.transform * view.worldToViewport, out var position, out float rotation, out var scale);
        AssertNear(new Vector2(480f, 129.6f), position, 1e-2f);
        Assert.Equal(0f, rotation, 4);
        AssertNear(new Vector2(4.32f, 4.32f), scale);
    }

    [Fact]
    public void A_negative_x_scale_mirrors_the_sprite_about_its_pivot()
    {
        MainCamera();
        // The pivot lies a quarter of the 2 unit width from the left, so the sprite reaches 0.5 to
        // one side and 1.5 to the other. Mirrored about x = 1, it covers -0.5 to 1.5 instead of
        // 0.5 to 2.5; a centred pivot would hide a mirror about the wrong point.
        var sprite = new Sprite("arrow", 20, 10, 10f, new Vector2(0.25f, 0f), new byte[20 * 10 * 4]);
        var arrow = SpriteAt("arrow", new Vector3(1f, 0f, 0f), sprite);
        arrow.transform.localScale = new Vector3(-1f, 1f, 1f);

        var view = Build()[0];
        var item = view.items[0];
        AssertNear(new Vector2(1.5f, 1f), Vector2.Transform(Vector2.Zero, item.transform));     // the left texel column is now on the right
        AssertNear(new Vector2(-0.5f, 0f), Vector2.Transform(new Vector2(20f, 10f), item.transform));
        // A horizontal mirror equals a half turn with a vertical mirror, so the flip can be
        // carried by the sign of y alone. Code that draws the item has to respect that sign.
        DrawItem.Decompose(item.transform * view.worldToViewport, out _, out _, out var scale);
        Assert.True(scale.Y < 0f, "a mirrored placement reports a negative y scale");

        arrow.transform.localScale = Vector3.One;
        // flipX must give the same placement as the negative scale, about the pivot as well.
        arrow.flipX = true;
        AssertNear(new Vector2(1.5f, 1f), Vector2.Transform(Vector2.Zero, Build()[0].items[0].transform));
    }

    [Fact]
    public void A_line_lists_its_segments_with_colours_and_widths_blended_and_multiplied()
    {
        MainCamera();
        var line = new SceneObject("beam").AddComponent<LineRenderer>();
        line.positionCount = 3;
        // The segments have different lengths, 2 and about 2.83. The middle point still gets an
        // even mix of both ends, so blending goes by point index and not by distance along the
        // line.
        line.SetPosition(0, new Vector3(0f, 0f, 0f));
        line.SetPosition(1, new Vector3(2f, 0f, 0f));
        line.SetPosition(2, new Vector3(4f, 2f, 0f));
        line.startColor = new Color(1f, 0f, 0f);
        line.endColor = new Color(0f, 0f, 1f);
        line.startWidth = 0.2f;
        line.endWidth = 0.6f;
        line.widthMultiplier = 2f;

        var items = Build()[0].items;
        Assert.Equal(2, items.Count);
        Assert.All(items, i => Assert.Equal(DrawKind.Line, i.kind));
        Assert.Equal((new Vector2(0f, 0f), new Vector2(2f, 0f)), (items[0].start, items[0].end));
        Assert.Equal((new Vector2(2f, 0f), new Vector2(4f, 2f)), (items[1].start, items[1].end));
        Assert.Equal(new Color(0.5f, 0f, 0.5f), items[0].endColor);
        Assert.Equal(0.4f, items[0].startWidth, 5);
        // The middle width is halfway between 0.2 and 0.6, which is 0.4, and the multiplier
        // doubles it to 0.8.
        Assert.Equal(0.8f, items[0].endWidth, 5);
        Assert.Equal(1.2f, items[1].endWidth, 5);

        // The points now count from the line's own transform, so (4, 2) moves by (-1, 1) to (3,
        // 3).
        line.useWorldSpace = false;
        line.transform.position = new Vector3(-1f, 1f, 0f);
        Assert.Equal(new Vector2(3f, 3f), Build()[0].items[1].end);
    }

    [Fact]
    public void A_camera_cut_to_a_crowd_bigger_than_any_drawn_before_builds_its_draw_list_without_allocating()
    {
        var camera = MainCamera();
        var crowd = new SpriteRenderer[240];
        // Twenty-four columns and ten rows, from x = -400 to -388.5 and y = -2 to 2.5: small
        // enough to fit into one view, and far from the lamp, where the camera starts.
        for (int i = 0; i < crowd.Length; i++) crowd[i] = SpriteAt($"person {i}", new Vector3(-400f + i % 24 * 0.5f, i / 24 * 0.5f - 2f, 0f));
        SpriteAt("lamp", Vector3.Zero);
        var views = new List<CameraView>();
        Frames(3);
        // The list and the build path are warmed up with only the lamp in view. Room for the crowd
        // must therefore be ready before it is first seen.
        RenderFrame.Build(960, 540, views);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The view now reaches from about x = -402.9 to -385.1, so the item count jumps from 1 to
        // 240 in one build. The counter covers this thread only.
        camera.transform.position += new Vector3(-394f, 0f, 0f);
        Frames(1);
        RenderFrame.Build(960, 540, views);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(crowd.Length, views[0].items.Count);
    }

    [Fact]
    public void Renderers_gathering_from_along_the_street_hand_their_cells_back_without_allocating()
    {
        MainCamera();
        // One in each of 200 cells along the street, out of view; they crowd into ten cells (four
        // units wide: each stays inside one), leaving 190 cells empty.
        var walkers = new SpriteRenderer[200];
        // Homes start at x = 102 and lie 4 apart, while the gathering places run from 42 to 78.
        // Neither range comes near the view, so what is measured is the bookkeeping of moved
        // renderers and not drawing.
        Vector3 Home(int i) => new(100f + i * 4f + 2f, 2f, 0f);
        var views = new List<CameraView>();
        void Walk(int count, bool home)
        {
            for (int i = 0; i < count; i++) walkers[i].transform.position = home ? Home(i) : new(40f + i % 10 * 4f + 2f, 2f, 0f);
            RenderFrame.Build(960, 540, views);
        }
        for (int i = 0; i < walkers.Length; i++) walkers[i] = SpriteAt($"walker {i}", Home(i));
        Frames(2);
        // Half of them gather and go home first, so that what a first gathering makes once is made.
        Walk(100, home: false);
        Walk(100, home: true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // All 200 gather now, twice as many as in the warm-up, so each of the ten places takes 20
        // walkers instead of 10 without allocating.
        Walk(walkers.Length, home: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Frames_and_draw_lists_allocate_nothing_once_warm()
    {
        MainCamera();
        var vcamObject = new SceneObject("vcam");
        var vcam = vcamObject.AddComponent<VirtualCamera>();
        vcamObject.AddComponent<VirtualCameraNoiseStage>();
        Camera.main!.sceneObject.AddComponent<CameraBrain>();
        var walker = SpriteAt("walker", Vector3.Zero);
        vcam.follow = walker.transform;
        // The props stretch from x = -60 to about 79, much wider than the view, so culling has
        // both listed and skipped renderers to deal with.
        for (int i = 0; i < 200; i++) SpriteAt($"prop {i}", new Vector3(i * 0.7f - 60f, (i % 7) - 3f, 0f));
        var beam = new SceneObject("beam").AddComponent<LineRenderer>();
        var sparks = new SceneObject("sparks", walker.transform).AddComponent<ParticleSystem>();
        sparks.sprite = Square(0.2f);
        sparks.rateOverTime = 120f;
        var views = new List<CameraView>();

        // Moves the followed walker and changes the line in each call, so that the measured frames
        // do real work. The step runs before the build so that the list shows the new state.
        void Frame(int i)
        {
            walker.transform.position = new Vector3(i * 0.05f, 0f, 0f);
            beam.SetPosition(1, new Vector3(i * 0.05f, 2f, 0f));
            beam.widthMultiplier = 1f + 0.1f * MathF.Sin(i);
            // Qualified because the local function hides the inherited Frame, the length of one
            // frame.
            Engine.Step(RenderingTest.Frame);
            RenderFrame.Build(960, 540, views);
        }

        // The first 240 frames let buffers and particles reach their working size. Only the 60
        // frames after them are measured.
        for (int i = 0; i < 240; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 240; i < 300; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Makes sure that particles were being drawn, since a scene without them would prove
        // nothing about their cost.
        Assert.Contains(views[0].items, item => item.kind == DrawKind.Particle);
    }
}
