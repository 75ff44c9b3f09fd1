/*
 * Checks which renderers count as seen by a camera, when components are told of a change, and that
 * moving many renderers or the camera allocates no managed memory. The tests place objects with
 * inherited helpers, run frames, then read isVisible and the journal that Watcher components fill.
 * That journal is static, so the constructor empties it before a test and some tests clear it
 * again between phases. The allocation tests run warm-up frames first, then compare the thread's
 * byte counter before and after the measured ones.
 */
using System.Numerics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Rendering;

public class VisibilityTests : RenderingTest
{
    /// <summary>Writes the visibility stages it gets into a shared journal.</summary>
    sealed class Watcher : Component
    {
        /// <summary>
        /// Static so that several Watchers write into one list; the order of entries is then the
        /// order of the calls across components.
        /// </summary>
        public static readonly List<string> Journal = [];
        public string label = "";
        protected override void OnBecameVisible() => Journal.Add($"{label} visible");
        protected override void OnBecameInvisible() => Journal.Add($"{label} invisible");
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so entries of an earlier test are
    /// gone before the next one starts.
    /// </summary>
    public VisibilityTests() => Watcher.Journal.Clear();

    /// <summary>
    /// Two Watchers sit on one object to show that a stage reaches both, in the order they were
    /// added. The labels are set before any frame runs, so the entries carry them.
    /// </summary>
    static SpriteRenderer Watched(string name, Vector3 position)
    {
        var r = SpriteAt(name, position);
        r.sceneObject.AddComponent<Watcher>().label = name + ".a";
        r.sceneObject.AddComponent<Watcher>().label = name + ".b";
        return r;
    }

    [Fact]
    public void Entering_and_leaving_the_view_call_the_stages_on_every_component_of_the_object_once()
    {
        MainCamera();
        var crate = Watched("crate", new Vector3(20f, 0f, 0f));
        Watched("far", new Vector3(-40f, 0f, 0f));

        Frames(2);
        // An object that starts outside the view is not reported as becoming invisible; a stage
        // needs a change.
        Assert.Empty(Watcher.Journal);
        Assert.False(crate.isVisible);

        crate.transform.position = new Vector3(9f, 0f, 0f); // its left edge, 8.5, is inside the view's 8.89
        // Three frames pass, yet each Watcher may write one entry: staying visible repeats
        // nothing.
        Frames(3);
        Assert.Equal(["crate.a visible", "crate.b visible"], Watcher.Journal);
        Assert.True(crate.isVisible);

        Watcher.Journal.Clear();
        // The left edge is now 9.0, past the view's 8.89.
        crate.transform.position = new Vector3(9.5f, 0f, 0f); // now just outside
        Frames(2);
        Assert.Equal(["crate.a invisible", "crate.b invisible"], Watcher.Journal);
        Assert.False(crate.isVisible);
    }

    [Fact]
    public void Renderers_moving_on_into_cells_never_used_before_allocate_nothing_and_stay_seen()
    {
        var camera = MainCamera();
        var sprites = new SpriteRenderer[20];
        // x runs from -8 to 7.2 and y from -2 to 2, so the whole group starts inside the view.
        for (int i = 0; i < sprites.Length; i++) sprites[i] = SpriteAt($"walker {i}", new Vector3(i * 0.8f - 8f, i % 5 - 2f, 0f));
        void Walk(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                foreach (var s in sprites) s.transform.position += new Vector3(0.25f, 0f, 0f);
                // The camera takes the same step as the sprites, so they keep their place in the
                // view while their world cells change.
                camera.transform.position += new Vector3(0.25f, 0f, 0f);
                Engine.Step(Frame);
            }
        }

        // Warm-up over 60 * 0.25 = 15 units, so that first-use costs fall outside the measurement.
        Walk(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk(600); // 150 units on, some forty cells of 4 units never used before
        // Read before the asserts, so that nothing they allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(sprites, s => Assert.True(s.isVisible, s.name));
    }

    // A street stands in its cells; a tank's smoke puffs come out in a heap and drift apart over
    // cells nothing was ever in, while the street stays where it is.
    [Fact]
    public void A_heap_switched_on_in_one_cell_and_spread_over_cells_never_used_allocates_nothing()
    {
        MainCamera();
        for (int i = 0; i < 100; i++) SpriteAt($"house {i}", new Vector3(i * 4f - 200f, 0f, 0f));
        var puffs = new SpriteRenderer[60];
        // The puffs start at x -600 to -364, clear of the street at -200 to 196.
        for (int i = 0; i < puffs.Length; i++) puffs[i] = SpriteAt($"puff {i}", new Vector3(i * 4f - 600f, 0f, 0f));
        Frames(3);
        // Put away in the pool, back at the gun's muzzle.
        for (int i = 0; i < puffs.Length; i++)
        {
            puffs[i].enabled = false;
            // x 1.5 to 2.09 at one height: all 60 lie within a fraction of a 4-unit cell.
            puffs[i].transform.position = new Vector3(1.5f + i * 0.01f, 1.5f, 0f);
        }
        Frames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var puff in puffs) puff.enabled = true;
        Frames(1);
        // Steps of 4 units from x 1000 to 1236 take the heap apart, one cell width per puff, far
        // from any earlier position.
        for (int i = 0; i < puffs.Length; i++) puffs[i].transform.position = new Vector3(i * 4f + 1000f, 40f, 0f);
        Frames(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Brought back to x -1.5 to 1.45, in view, to show that the renderers are still tracked
        // after the spread.
        for (int i = 0; i < puffs.Length; i++) puffs[i].transform.position = new Vector3(i * 0.05f - 1.5f, 0f, 0f);
        Frames(2);
        Assert.All(puffs, puff => Assert.True(puff.isVisible, puff.name));
    }

    [Fact]
    public void A_camera_cut_to_a_crowd_bigger_than_any_seen_before_allocates_nothing()
    {
        var camera = MainCamera();
        // 240 people in a block far to the left, one lamp in view; the camera then cuts to the crowd.
        var crowd = new SpriteRenderer[240];
        // 24 columns by 10 rows, x -400 to -388.5 and y -2 to 2.5. Person 25 is column 1, row 1,
        // at (-399.5, -1.5).
        for (int i = 0; i < crowd.Length; i++) crowd[i] = SpriteAt($"person {i}", new Vector3(-400f + i % 24 * 0.5f, i / 24 * 0.5f - 2f, 0f));
        SpriteAt("lamp", Vector3.Zero);
        Frames(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        camera.transform.position += new Vector3(-394f, 0f, 0f);
        Frames(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(crowd, person => Assert.True(person.isVisible, person.name));
    }

    [Fact]
    public void A_child_becomes_visible_when_its_parent_moves_it_into_view()
    {
        MainCamera();
        var parent = new SceneObject("truck");
        parent.transform.position = new Vector3(30f, 0f, 0f);
        var wheel = Watched("wheel", Vector3.Zero);
        // The wheel keeps its local zero position and so jumps to the truck at x 30, out of view.
        wheel.transform.SetParent(parent.transform, worldPositionStays: false);
        Frames(1);
        Assert.False(wheel.isVisible);

        parent.transform.position = new Vector3(0f, 0f, 0f);
        Frames(1);
        Assert.True(wheel.isVisible);
        Assert.Equal(["wheel.a visible", "wheel.b visible"], Watcher.Journal);
    }

    [Fact]
    public void Any_camera_counts_and_a_camera_sees_only_the_layers_of_its_mask()
    {
        Layers.Define(8, "Background");
        var main = MainCamera();
        main.cullingMask = LayerMask.FromNames("Default");
        var side = new SceneObject("side camera").AddComponent<Camera>();
        side.transform.position = new Vector3(100f, 0f, -10f);
        side.cullingMask = LayerMask.FromNames("Background");

        var inMain = Watched("in main", new Vector3(1f, 0f, 0f));
        // Lies in the main camera's view but on the side camera's layer, so neither camera sees
        // it: place and mask must match in the same camera.
        var wrongLayer = Watched("wrong layer", new Vector3(2f, 0f, 0f));
        wrongLayer.sceneObject.layer = 8;
        var inSide = Watched("in side", new Vector3(101f, 0f, 0f));
        inSide.sceneObject.layer = 8;
        Frames(1);

        Assert.True(inMain.isVisible);
        Assert.False(wrongLayer.isVisible);
        Assert.True(inSide.isVisible);
    }

    [Fact]
    public void Disabling_a_visible_renderer_makes_it_invisible_and_enabling_it_visible_again()
    {
        MainCamera();
        var crate = Watched("crate", Vector3.Zero);
        Frames(1);
        Watcher.Journal.Clear();

        // Switches off the renderer alone; the Watchers stay enabled and so still hear the
        // invisible stage.
        crate.enabled = false;
        Frames(1);
        Assert.False(crate.isVisible);
        Assert.Equal(["crate.a invisible", "crate.b invisible"], Watcher.Journal);

        Watcher.Journal.Clear();
        crate.enabled = true;
        Frames(1);
        Assert.Equal(["crate.a visible", "crate.b visible"], Watcher.Journal);
    }

    [Fact]
    public void Inactive_and_disabled_components_get_no_stages()
    {
        MainCamera();
        var crate = Watched("crate", Vector3.Zero);
        // Index 1 is the \".b\" Watcher, the second one added.
        crate.sceneObject.GetComponents<Watcher>()[1].enabled = false;
        Frames(1);
        Assert.Equal(["crate.a visible"], Watcher.Journal);

        Watcher.Journal.Clear();
        // This takes the Watchers down together with the renderer, so isVisible turns false
        // without an entry.
        crate.sceneObject.SetActive(false);
        Frames(1);
        Assert.False(crate.isVisible);
        Assert.Empty(Watcher.Journal);
    }

    [Fact]
    public void A_sprite_renderer_without_a_sprite_is_never_visible()
    {
        MainCamera();
        var empty = Watched("empty", Vector3.Zero);
        empty.sprite = null;
        Frames(1);
        Assert.False(empty.isVisible);
        Assert.Empty(Watcher.Journal);
    }
}
