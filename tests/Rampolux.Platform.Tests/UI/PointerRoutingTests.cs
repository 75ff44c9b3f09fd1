/*
 * Checks which element receives enter, exit, down, up and click, and in what order, for the mouse
 * and for several fingers. Tests lay out panels that carry PointerJournal components, feed in
 * pointer states, and compare the shared journal's Entries, or the event data in Seen. Pointer and
 * Mouse feed one state, while QueuePointer gathers several before one Engine.Step, which is how
 * events within a single frame are tested. The last two tests measure allocation after a warm-up.
 */
using System.Numerics;
using Rampolux.Platform.Input;
using Rampolux.Platform.UI;

namespace Rampolux.Platform.Tests.UI;

public class PointerRoutingTests : UiTest
{
    /// <summary>
    /// Screen positions in the middle of A, in the middle of B and on neither, as TwoButtons places
    /// them at scale 1.
    /// </summary>
    static readonly Vector2 OverA = new(150, 150), OverB = new(350, 150), Outside = new(700, 400);
    const int Finger = 0, SecondFinger = 1;

    /// <summary>
    /// The journal is static, so entries of an earlier test must go before this one starts.
    /// </summary>
    public PointerRoutingTests() => PointerJournal.Clear();

    static (SceneObject a, SceneObject b) TwoButtons()
    {
        var canvas = NewCanvas();
        var a = Panel("A", canvas, new(100, 100), new(100, 100));
        var b = Panel("B", canvas, new(300, 100), new(100, 100));
        a.AddComponent<PointerJournal>();
        b.AddComponent<PointerJournal>();
        return (a, b);
    }

    /// <summary>
    /// The release is sent to A wherever it happens, but a click also needs it over A. A lifted
    /// finger leaves what it was over, hence the exit from A or B; outside there is nothing left to
    /// exit.
    /// </summary>
    public static TheoryData<string, float, float, string[]> Releases => new()
    {
        { "over the pressed element", 150, 150, ["A.Up", "A.Click", "A.Exit"] },
        { "over another element", 350, 150, ["A.Up", "B.Exit"] },
        { "outside every element", 700, 400, ["A.Up"] },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Pointer_up_goes_to_the_element_that_took_the_pointer_down(string where, float x, float y, string[] expected)
    {
        _ = where;
        TwoButtons();
        Pointer(Finger, OverA, pressed: true);
        // Slides there while held; the clear that follows drops the entries of the press and the
        // slide, so the release stands alone.
        Pointer(Finger, new(x, y), pressed: true);
        PointerJournal.Clear();

        Pointer(Finger, new(x, y), pressed: false);
        Assert.Equal(expected, PointerJournal.Entries);
        Assert.Equal("A", PointerJournal.Seen[0].pressed);
    }

    [Fact]
    public void A_fresh_touch_enters_before_it_presses_and_a_held_slide_enters_with_the_pressed_element()
    {
        TwoButtons();
        Pointer(Finger, OverA, pressed: true);
        Pointer(Finger, OverB, pressed: true);
        Pointer(Finger, OverA, pressed: true);
        // EnterHeld marks an enter while an element is pressed. Coming back to A is such an enter
        // too, and no second Down is sent.
        Assert.Equal(["A.Enter", "A.Down", "A.Exit", "B.EnterHeld", "B.Exit", "A.EnterHeld"], PointerJournal.Entries);
    }

    [Fact]
    public void The_mouse_hovers_without_a_pressed_element_and_stays_over_after_its_release()
    {
        TwoButtons();
        Mouse(OverA, pressed: false);
        Mouse(OverB, pressed: false);
        Mouse(OverB, pressed: true);
        Mouse(OverB, pressed: false);
        Mouse(Outside, pressed: false);
        // Unlike a finger, the mouse gets no Exit with its release; B.Exit comes when it moves
        // away.
        Assert.Equal(["A.Enter", "A.Exit", "B.Enter", "B.Down", "B.Up", "B.Click", "B.Exit"], PointerJournal.Entries);
        Assert.All(PointerJournal.Seen, e => Assert.Equal(Pointers.MouseId, e.pointerId));
    }

    [Fact]
    public void Two_touches_press_and_release_their_own_elements()
    {
        TwoButtons();
        // Both touches are queued before one step, so they go down in the same frame.
        QueuePointer(Finger, OverA, true);
        QueuePointer(SecondFinger, OverB, true);
        Engine.Step(Frame);
        PointerJournal.Clear();

        QueuePointer(Finger, OverA, false);
        Engine.Step(Frame);
        Assert.Equal(["A.Up", "A.Click", "A.Exit"], PointerJournal.Entries);
        Assert.Equal(Finger, PointerJournal.Seen[0].pointerId);

        PointerJournal.Clear();
        // The second finger moves to A and lifts in one state. B, which it pressed, gets Up
        // without Click, and A is not entered.
        Pointer(SecondFinger, OverA, pressed: false);
        Assert.Equal(["B.Up", "B.Exit"], PointerJournal.Entries);
    }

    [Fact]
    public void A_tap_within_one_frame_presses_releases_and_clicks()
    {
        TwoButtons();
        // Down and up are both waiting when the step runs; taking just the last state of the frame
        // would lose the tap.
        QueuePointer(Finger, OverA, true);
        QueuePointer(Finger, OverA, false);
        Engine.Step(Frame);
        Assert.Equal(["A.Enter", "A.Down", "A.Up", "A.Click", "A.Exit"], PointerJournal.Entries);
    }

    [Fact]
    public void A_mouse_let_go_and_pressed_again_within_one_frame_ends_the_old_press_first()
    {
        TwoButtons();
        Mouse(OverA, pressed: true);
        QueuePointer(Pointers.MouseId, OverA, false);
        QueuePointer(Pointers.MouseId, OverA, true);
        Engine.Step(Frame);
        // The mouse stays over A throughout, so the second Down comes without another Enter.
        Assert.Equal(["A.Enter", "A.Down", "A.Up", "A.Click", "A.Down"], PointerJournal.Entries);
        Mouse(OverB, pressed: false);
        // The journal was not cleared, so its last three entries are compared. The release is over
        // B, so the second press ends without a click.
        Assert.Equal(["A.Up", "A.Exit", "B.Enter"], PointerJournal.Entries[^3..]);
    }

    [Fact]
    public void A_press_on_a_child_goes_to_the_nearest_handler_above_it_and_moving_inside_the_parent_enters_nothing_new()
    {
        var canvas = NewCanvas();
        var button = Panel("Button", canvas, new(100, 100), new(200, 100));
        button.AddComponent<PointerJournal>();
        // Covers 110 to 160 on both axes and has no handler, so (120, 120) hits the label and the
        // event climbs to Button.
        Panel("Label", button.GetComponent<UiRect>()!, new(10, 10), new(50, 50));

        Pointer(Finger, new(120, 120), pressed: true);
        Assert.Equal(["Button.Enter", "Button.Down"], PointerJournal.Entries);
        // Seen runs parallel to Entries, so index 1 is the Down. Its entered names the element
        // hit, not the one that handled it.
        Assert.Equal("Label", PointerJournal.Seen[1].entered);

        PointerJournal.Clear();
        // On the button but off the label: the element hit changes while the handler stays the
        // same, so there is no Exit or Enter.
        Pointer(Finger, new(250, 180), pressed: true);
        Assert.Empty(PointerJournal.Entries);

        Pointer(Finger, new(120, 120), pressed: false);
        Assert.Equal(["Button.Up", "Button.Click", "Button.Exit"], PointerJournal.Entries);
        Assert.Equal("Button", PointerJournal.Seen[0].pressed);
    }

    public static TheoryData<string, string> Overlaps => new()
    {
        { "later sibling", "Front" },
        { "higher canvas", "OnTop" },
        { "front not a target", "Back" },
        { "front inactive", "Back" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void The_topmost_target_under_the_pointer_is_hit(string arrangement, string expected)
    {
        var canvas = NewCanvas("Low", sortingOrder: 0);
        Panel("Back", canvas, new(0, 0), new(200, 200));
        var front = Panel("Front", canvas, new(50, 50), new(100, 100));
        // \"later sibling\" matches no case and tests the layout as built, with Front above Back
        // because it was added later.
        switch (arrangement)
        {
            case "higher canvas":
                // Enabled first but sorted above: sorting order beats enable order.
                var high = NewCanvas("High", sortingOrder: 5);
                Panel("OnTop", high, new(60, 60), new(20, 20));
                // Switching the low canvas off and on makes it the one enabled last.
                canvas.sceneObject.SetActive(false);
                canvas.sceneObject.SetActive(true);
                break;
            case "front not a target":
                front.GetComponent<Image>()!.raycastTarget = false;
                break;
            case "front inactive":
                front.SetActive(false);
                break;
        }
        // (70, 70) lies inside Back, Front and OnTop alike, so the order alone decides.
        Assert.Equal(expected, UiEvents.HitTest(new(70, 70))?.name);
    }

    [Fact]
    public void Pointers_hit_by_the_scaled_layout()
    {
        Screen.width = 1920;
        Screen.height = 1080;
        TwoButtons();
        // At scale 2 the pixel (300, 300) is (150, 150) on the canvas. The unscaled (150, 150)
        // becomes (75, 75), which is short of A's edge at 100.
        Assert.Equal("A", UiEvents.HitTest(OverA * 2)?.name);
        Assert.Null(UiEvents.HitTest(OverA));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_hear()
    {
        var (a, _) = TwoButtons();
        // Sits between two journals, so the second A.Down shows that the handler after the
        // throwing one was still called.
        a.AddComponent<Thrower>();
        a.AddComponent<PointerJournal>();
        Pointer(Finger, OverA, pressed: true);
        Assert.Equal(1, Log.Exceptions);
        Assert.Equal(["A.Enter", "A.Enter", "A.Down", "A.Down"], PointerJournal.Entries);
    }

    sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("broken button");
    }

    [Fact]
    public void A_disabled_handler_gets_nothing_and_the_press_goes_up_to_its_parent()
    {
        var canvas = NewCanvas();
        // The canvas object is A's parent and the next place to look once A's own handler is
        // disabled.
        canvas.sceneObject.AddComponent<PointerJournal>();
        var a = Panel("A", canvas, new(100, 100), new(100, 100));
        a.AddComponent<PointerJournal>().enabled = false;
        Pointer(Finger, OverA, pressed: true);
        Assert.Equal(["Canvas.Enter", "Canvas.Down"], PointerJournal.Entries);
    }

    [Fact]
    public void Steady_frames_with_moving_pointers_allocate_nothing()
    {
        var canvas = NewCanvas();
        Panel("A", canvas, new(100, 100), new(100, 100)).AddComponent<Button>();
        var track = Panel("Track", canvas, new(300, 100), new(200, 100));
        // The lambda is static and captures nothing, so the listener adds no allocation of its
        // own.
        track.AddComponent<Slider>().valueChanged.Subscribe(static _ => { });
        // The mouse clicks and hovers over the button while a finger held on the slider drags it.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // The position repeats every 30 frames and the button state every 20, so the whole
                // pattern takes 60, the length of the warm-up. At i = 40 the mouse goes down at x
                // 150, on A.
                QueuePointer(Pointers.MouseId, new(50 + i % 30 * 10, 150), pressed: i % 20 < 10);
                // Goes from x 480 down to 190 and then jumps back, without lifting, so the slider
                // holds the finger even left of its track at 300.
                QueuePointer(Finger, new(480 - i % 30 * 10, 150), pressed: true);
                Engine.Step(Frame);
            }
        }
        Frames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Every_finger_touching_down_at_once_allocates_nothing()
    {
        var canvas = NewCanvas();
        Panel("A", canvas, new(100, 100), new(100, 100)).AddComponent<Button>();
        // One tap first, and the event queue grown, as in the first frames of play.
        for (int i = 0; i < InputLayouts.TouchSlots; i++) InputSystem.SetMousePosition(new(i, 0));
        Pointer(Finger, OverA, pressed: true);
        Pointer(Finger, OverA, pressed: false);
        Engine.Step(Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int finger = 0; finger < InputLayouts.TouchSlots; finger++) QueuePointer(finger, OverA, pressed: true);
        Engine.Step(Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Confirms that the burst reached the touchscreen in full; dropped touches could also have
        // allocated nothing.
        Assert.Equal(InputLayouts.TouchSlots, InputSystem.touchscreen.touchCount);
        Assert.Equal(0, allocated);
    }
}
