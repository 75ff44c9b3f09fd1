/*
 * Checks when objects carrying a RestFarFromView component stop and resume. Tests place a main
 * camera and some objects, run frames, move the camera or disturb an object, then look at Asleep,
 * the update counts and the physics world's body list. FrameCounter stands for an object's
 * behaviour, and Resting makes the rest component available to attach. An object without a body is
 * judged by its distance and by whether it is busy, while one with a dynamic body must also have
 * come to rest.
 */
using System.Collections;
using System.Numerics;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.Tests.Physics;

namespace Rampolux.Platform.Tests.Core;

/// <summary>Counts its frame stages, and can be told it is busy far from the view.</summary>
public sealed class FrameCounter : Component, IActsFarFromView
{
    public int updates;
    public bool busy;
    public float speed;
    /// <summary>
    /// Shared between several counters to record the order in which they update.
    /// </summary>
    public List<string>? journal;

    public bool ActsFarFromView => busy;

    protected override void Update()
    {
        updates++;
        journal?.Add(name);
        // Moves by speed per second, so at 60 frames a second a speed of -3 covers 3 units to the
        // left in 60 frames.
        if (speed != 0f) transform.position += new Vector3(speed * Time.deltaTime, 0f, 0f);
    }

    public IEnumerator Wait()
    {
        yield return new WaitForSeconds(1f);
    }
}

/// <summary>Rests its object far from the view.</summary>
public sealed class Resting : RestFarFromView;

/// <summary>
/// Objects with <see cref="RestFarFromView"/> leave the simulation while they lie beyond the margin
/// around the main camera's view (±8.89 by ±5 at the reference screen) and are at rest, and come back
/// exactly as they were.
/// </summary>
public class FarFromViewRestTests : PhysicsTest
{
    /// <summary>
    /// Half the view's size in world units, about 8.89 by 5, for placing objects relative to its
    /// edges.
    /// </summary>
    const float HalfWidth = 5f * 16f / 9f, HalfHeight = 5f;

    /// <summary>
    /// Tagged as the main camera, so that Camera.main finds it.
    /// </summary>
    static Camera View(float x)
    {
        var obj = new SceneObject("camera") { tag = Camera.MainCameraTag };
        obj.transform.position = new Vector3(x, 0f, -10f);
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Makes an object without a body, so gravity and settling play no part in when it rests.
    /// </summary>
    static (FrameCounter counter, Resting rest) Member(string name, Vector2 at, float margin = 18f)
    {
        var obj = new SceneObject(name);
        obj.transform.position = new Vector3(at, 0f);
        var counter = obj.AddComponent<FrameCounter>();
        var rest = obj.AddComponent<Resting>();
        rest.margin = margin;
        return (counter, rest);
    }

    /// <summary>
    /// A resting body is taken out of the world's list, not merely put to sleep.
    /// </summary>
    static bool InWorld(Rigidbody2D body) => PhysicsWorld.Instance.World.BodyList.Contains(body.Body!);

    public enum Side { Right, Left, Top, Bottom }

    [Theory]
    // which edge of the view, how far beyond it, the margin, whether it rests
    [InlineData(Side.Right, 18.05f, 18f, true)]
    [InlineData(Side.Right, 17.95f, 18f, false)]
    [InlineData(Side.Left, 18.05f, 18f, true)]
    [InlineData(Side.Left, 17.95f, 18f, false)]
    [InlineData(Side.Top, 18.05f, 18f, true)]
    [InlineData(Side.Bottom, 17.95f, 18f, false)]
    [InlineData(Side.Right, 0.05f, 0f, true)]
    [InlineData(Side.Right, -0.05f, 0f, false)]
    [InlineData(Side.Left, 40.05f, 40f, true)]
    public void It_rests_only_beyond_its_margin_outside_the_view(Side side, float beyond, float margin, bool rests)
    {
        // The view is away from the origin, so measuring from the wrong point would show. On the
        // right, 18.05 beyond the edge is x = 100 + 8.89 + 18.05 = 126.94.
        View(100f);
        Vector2 at = side switch
        {
            Side.Right => new(100f + HalfWidth + beyond, 0f),
            Side.Left => new(100f - HalfWidth - beyond, 0f),
            Side.Top => new(100f, HalfHeight + beyond),
            _ => new(100f, -HalfHeight - beyond),
        };
        var (counter, rest) = Member("thing", at, margin);
        Frames(30);
        Assert.Equal(rests, rest.Asleep);
        // A far object rests before its first update, so its count stays 0; a near one updates in
        // each of the 30 frames.
        Assert.Equal(rests ? 0 : 30, counter.updates);
    }

    [Fact]
    public void It_comes_back_as_the_view_nears_and_rests_again_once_left_behind()
    {
        var view = View(0f);
        var (counter, rest) = Member("thing", new Vector2(40f, 0f));
        Frames(10);
        Assert.True(rest.Asleep);

        // The right edge is now at 28.89, leaving the object 11.1 beyond it and within the margin
        // of 18.
        view.transform.position = new Vector3(20f, 0f, -10f);
        Frames(10);
        Assert.False(rest.Asleep);
        int near = counter.updates;
        // One frame is allowed for noticing that the view has moved.
        Assert.True(near >= 9, $"{near} frame stages near the view");

        view.transform.position = new Vector3(-20f, 0f, -10f);
        Frames(10);
        Assert.True(rest.Asleep);
        Assert.InRange(counter.updates, near, near + 1);
    }

    /// <summary>
    /// The box has to return in exactly the settled state it left in. If the ledge rests too, both
    /// must be back before physics moves the box, or it would fall through the empty place.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_resting_on_a_far_ledge_is_still_there_resting_when_the_view_comes_back(bool ledgeRestsToo)
    {
        var view = View(0f);
        // The ledge's top is at y = 0, so the unit box settles with its centre near 0.5.
        var ledge = Box("ledge", new Vector2(60f, -0.25f), new Vector2(3f, 0.5f), layer: Ground);
        if (ledgeRestsToo) ledge.sceneObject.AddComponent<Resting>();
        var box = Box("box", new Vector2(60f, 1f), Vector2.One, RigidbodyType2D.Dynamic);
        var rest = box.sceneObject.AddComponent<Resting>();
        var body = box.GetComponent<Rigidbody2D>()!;
        Frames(300);
        Assert.True(rest.Asleep, "the box settled and rested");
        Assert.False(InWorld(body));
        var settled = box.transform.position;
        Assert.InRange(settled.Y, 0.5f, 0.52f);

        view.transform.position = new Vector3(58f, 0f, -10f);
        Frames(1);
        Assert.False(rest.Asleep);
        Assert.True(InWorld(body));
        Frames(120);
        // Exact equality: even a slight fresh settling after the return would fail here.
        Assert.Equal(settled, box.transform.position);
        Assert.False(body.IsAwake());
    }

    /// <summary>
    /// The box is beyond the margin from the first frame, which ends at x = 26.89, so its motion
    /// alone keeps it simulated.
    /// </summary>
    [Fact]
    public void A_thing_thrown_far_away_flies_until_it_lands_and_only_then_rests()
    {
        View(0f);
        Box("ground", new Vector2(60f, -0.5f), new Vector2(20f, 1f), layer: Ground);
        var box = Box("box", new Vector2(55f, 3f), Vector2.One, RigidbodyType2D.Dynamic);
        var rest = box.sceneObject.AddComponent<Resting>();
        var body = box.GetComponent<Rigidbody2D>()!;
        body.velocity = new Vector2(3f, 4f);
        int frames = 0;
        while (!rest.Asleep)
        {
            // Ends the loop after 15 seconds of frames if the box never rests.
            Assert.True(++frames < 900, "it never rested");
            // Rest has to come in the same frame in which the body falls asleep; a sleeping body
            // that is still simulated fails.
            Assert.True(body.IsAwake() || rest.Asleep);
            Frames(1);
        }
        Assert.True(frames > 60, "it rested in the air");
        Assert.True(box.transform.position.X > 56f, "it froze before it flew");
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_thing_busy_far_away_keeps_going_and_rests_once_it_stops()
    {
        View(0f);
        var (counter, rest) = Member("chaser", new Vector2(60f, 0f));
        counter.busy = true;
        counter.speed = -3f;
        Frames(60);
        Assert.False(rest.Asleep);
        Assert.Equal(57f, counter.transform.position.X, 2);

        // At x = 57 it is still far outside the margin, so being busy was what kept it going.
        counter.busy = false;
        Frames(1);
        Assert.True(rest.Asleep);
        float left = counter.transform.position.X;
        Frames(60);
        Assert.Equal(left, counter.transform.position.X);
    }

    public enum Disturbance { ChildSwitchedOn, ComponentSwitchedOff, RoutineStarted, BodyPushed, BodyMoved }

    /// <summary>
    /// Each case makes one change to a resting box and expects it awake straight away, with no
    /// frame in between. A change applied to a body outside the world would otherwise be lost or
    /// act on stale state.
    /// </summary>
    [Theory]
    [InlineData(Disturbance.ChildSwitchedOn)]
    [InlineData(Disturbance.ComponentSwitchedOff)]
    [InlineData(Disturbance.RoutineStarted)]
    [InlineData(Disturbance.BodyPushed)]
    [InlineData(Disturbance.BodyMoved)]
    public void Whatever_changes_a_resting_thing_brings_it_back_first(Disturbance disturbance)
    {
        View(0f);
        Box("ground", new Vector2(60f, -0.5f), new Vector2(20f, 1f), layer: Ground);
        // Starts 0.1 above the ground and settles with its centre near 0.5.
        var box = Box("box", new Vector2(60f, 0.6f), Vector2.One, RigidbodyType2D.Dynamic);
        var counter = box.sceneObject.AddComponent<FrameCounter>();
        var rest = box.sceneObject.AddComponent<Resting>();
        var child = new SceneObject("lamp", box.transform);
        child.AddComponent<FrameCounter>();
        // Switched off before the box rests, so that switching it on later is a real change.
        child.SetActive(false);
        var body = box.GetComponent<Rigidbody2D>()!;
        Frames(300);
        Assert.True(rest.Asleep);

        switch (disturbance)
        {
            case Disturbance.ChildSwitchedOn: child.SetActive(true); break;
            case Disturbance.ComponentSwitchedOff: counter.enabled = false; break;
            case Disturbance.RoutineStarted: counter.StartRoutine(counter.Wait()); break;
            case Disturbance.BodyPushed: body.AddForce(new Vector2(0f, 6f), ForceMode2D.Impulse); break;
            case Disturbance.BodyMoved: body.position = new Vector2(61f, 2f); break;
        }
        Assert.False(rest.Asleep);
        Assert.True(InWorld(body));
        Frames(2);
        // The other changes leave the box lying still, so it may rest again within these two
        // frames and nothing more is checked.
        if (disturbance is Disturbance.BodyPushed or Disturbance.BodyMoved)
        {
            Assert.True(box.transform.position.Y > 0.6f, "the body did not move");
            Assert.False(rest.Asleep, "it rested in the air");
        }
    }

    /// <summary>
    /// The parent's rest must not stop a child that has its own rest component, and the parent's
    /// return must not wake that child.
    /// </summary>
    [Fact]
    public void A_thing_with_its_own_rest_below_a_resting_one_rests_and_wakes_on_its_own()
    {
        var view = View(0f);
        var (outer, outerRest) = Member("crowd", new Vector2(60f, 0f));
        // Farther from the crowd than something busy keeps its neighbours going.
        var (inner, innerRest) = Member("runner", new Vector2(80f, 0f));
        // Keeps the runner at x = 80; taken as a local position, the same value would put it at
        // 140.
        inner.transform.SetParent(outer.transform, worldPositionStays: true);
        inner.busy = true;
        inner.speed = -1f;
        Frames(30);
        Assert.True(outerRest.Asleep);
        Assert.False(innerRest.Asleep);
        Assert.Equal(30, inner.updates);

        inner.busy = false;
        Frames(1);
        Assert.True(innerRest.Asleep);
        // The right edge is now at 56.89. The crowd at 60 is 3.1 beyond it and wakes, while the
        // runner, near 79.5, is still 22.6 away and sleeps on.
        view.transform.position = new Vector3(48f, 0f, -10f);
        Frames(2);
        Assert.False(outerRest.Asleep);
        Assert.True(innerRest.Asleep);
        // The 31st update came in the frame in which it stopped being busy and went to rest.
        Assert.Equal(31, inner.updates);
    }

    [Fact]
    public void A_resting_thing_destroyed_goes_with_its_body()
    {
        View(0f);
        var box = Box("box", new Vector2(60f, 0f), Vector2.One, RigidbodyType2D.Kinematic);
        var rest = box.sceneObject.AddComponent<Resting>();
        // Kept from before the destruction, to look for this very body afterwards.
        var aether = box.GetComponent<Rigidbody2D>()!.Body!;
        Frames(60);
        Assert.True(rest.Asleep);
        SceneObject.Destroy(box.sceneObject);
        // The destruction is checked after a frame has run.
        Frames(1);
        Assert.True(box.sceneObject.IsDestroyed);
        // The body had already left the world when the box rested, so destroying the box must not
        // put it back.
        Assert.DoesNotContain(aether, PhysicsWorld.Instance.World.BodyList);
    }

    [Fact]
    public void Things_that_come_back_take_their_frame_stages_in_the_order_they_were_made()
    {
        var view = View(0f);
        var journal = new List<string>();
        // Made first but resting from the start, so it joins the updates last; appending it to the
        // end of the order would give the wrong journal.
        var (far, _) = Member("far", new Vector2(40f, 0f));
        var (near, _) = Member("near", new Vector2(20f, 0f));
        var plain = new SceneObject("plain").AddComponent<FrameCounter>();
        foreach (var counter in new[] { far, near, plain }) counter.journal = journal;
        Frames(2);
        Assert.DoesNotContain("far", journal);

        view.transform.position = new Vector3(30f, 0f, -10f);
        Frames(1);
        // Drops the frame in which the object came back, so the journal holds one full frame.
        journal.Clear();
        Frames(1);
        Assert.Equal(["far", "near", "plain"], journal);
    }

    /// <summary>
    /// Builds one box far away and one in view, both 3 units up. The far one must not fall at all
    /// before it rests, or it would have moved by the time the player first sees it.
    /// </summary>
    [Theory]
    // the scene loaded by the host before the first frame, or at the end of a frame as a level chain does
    [InlineData(false)]
    [InlineData(true)]
    public void What_a_scene_places_far_away_rests_from_the_start_and_settles_once_the_view_comes_near(bool atFrameEnd)
    {
        BoxCollider2D? far = null, near = null;
        SceneManager.SetBuildList([new SceneEntry("street", _ =>
        {
            View(0f);
            Box("ledge", new Vector2(60f, -0.25f), new Vector2(3f, 0.5f), layer: Ground);
            Floor();
            far = Box("far", new Vector2(60f, 3f), Vector2.One, RigidbodyType2D.Dynamic);
            far.sceneObject.AddComponent<Resting>();
            near = Box("near", new Vector2(0f, 3f), Vector2.One, RigidbodyType2D.Dynamic);
            near.sceneObject.AddComponent<Resting>();
        })]);
        if (atFrameEnd)
        {
            // This load waits for the end of a frame, so one frame runs before the checks that
            // both cases share.
            SceneManager.LoadScene(0);
            Frames(1);
        }
        else SceneManager.LoadNow(0);
        Frames(3);
        var rest = far!.GetComponent<Resting>()!;
        Assert.True(rest.Asleep, "it rests before it has moved");
        Assert.False(InWorld(far.GetComponent<Rigidbody2D>()!));
        // Exactly the placed height, so no physics step has moved it.
        Assert.Equal(3f, far.transform.position.Y);
        Assert.False(near!.GetComponent<Resting>()!.Asleep);
        Assert.True(near.transform.position.Y < 3f, "what the view sees falls at once");

        Camera.main!.transform.position = new Vector3(58f, 0f, -10f);
        // Two seconds are enough to fall from 3 to the ledge and settle near 0.5.
        Frames(120);
        Assert.False(rest.Asleep);
        Assert.InRange(far.transform.position.Y, 0.49f, 0.52f);
    }

    /// <summary>
    /// The posts stand half a unit apart from x = 60 to 134.5. They are kinematic, so they stay in
    /// place without a floor.
    /// </summary>
    [Fact]
    public void A_long_row_coming_back_near_the_view_allocates_nothing()
    {
        var row = new List<Resting>();
        SceneManager.SetBuildList([new SceneEntry("street", _ =>
        {
            View(0f);
            for (int i = 0; i < 150; i++)
                row.Add(Box($"post {i}", new Vector2(60f + i * 0.5f, 0f), new Vector2(0.2f, 0.2f), RigidbodyType2D.Kinematic).sceneObject.AddComponent<Resting>());
        })]);
        SceneManager.LoadNow(0);
        Frames(5);
        var view = Camera.main!.transform;
        // A first, shorter stretch comes back and rests again, so coming back has run once.
        view.position = new Vector3(60f, 0f, -10f);
        Frames(5);
        view.position = new Vector3(0f, 0f, -10f);
        Frames(5);

        // The view and margin now reach from about 73.1 to 126.9, which covers 107 posts.
        view.position = new Vector3(100f, 0f, -10f);
        // Counts this thread's allocations only. Nothing but the frames may run between the two
        // readings, as a formatted message would itself allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        int back = 0;
        for (int i = 0; i < row.Count; i++)
            if (!row[i].Asleep) back++;
        // Without this the zero below could just mean that hardly anything had come back.
        Assert.True(back > 100, $"{back} came back");
        Assert.Equal(0, allocated);
    }
}
