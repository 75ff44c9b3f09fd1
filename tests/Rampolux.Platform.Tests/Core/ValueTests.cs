/*
 * Checks small value types and helpers: callback lists, keyframe curves, random numbers and
 * colours. The callback tests let handlers write to a journal or counters, which shows both who
 * was called and in what order, also when handlers change the list during a raise. Some of them
 * also measure the bytes allocated on the current thread, so whatever may allocate has to be set
 * up before the measured stretch. The random tests seed a generator shared through static calls,
 * and their results depend on the draws made since that seed.
 */
namespace Rampolux.Platform.Tests.Core;

public class CallbackListTests
{
    /// <summary>
    /// Each mention of a.Hear makes a delegate that equals the earlier ones, because the target
    /// object and the method are the same. Another Listener with the same name is another target
    /// and so not equal.
    /// </summary>
    sealed class Listener(List<string> journal, string name)
    {
        public void Hear() => journal.Add(name);
        public void HearTwice() => journal.Add(name + "2");
    }

    [Fact]
    public void Unsubscribe_removes_the_most_recent_equal_subscription_and_ignores_unknown_ones()
    {
        var journal = new List<string>();
        var a = new Listener(journal, "a");
        var b = new Listener(journal, "b");
        var list = new CallbackList();
        list.Subscribe(a.Hear);
        list.Subscribe(b.Hear);
        list.Subscribe(a.Hear);
        list.Subscribe(a.HearTwice);

        // The list holds a, b, a, a2. Taking out the later a leaves a, b, a2; taking out the first
        // would leave b, a, a2.
        list.Unsubscribe(a.Hear);
        list.Unsubscribe(new Listener(journal, "a").Hear); // another object: not equal
        list.Raise();

        Assert.Equal(["a", "b", "a2"], journal);
    }

    [Fact]
    public void A_raise_calls_the_handlers_subscribed_when_it_began_in_order()
    {
        var journal = new List<float>();
        var list = new CallbackList<float>();
        void Late(float v) => journal.Add(v * 100);
        // Both changes happen during the raise and must wait for the next one: Second is still
        // called with 1 and gives 10, Late is not. The second raise then gives 2 and 200, and the
        // Late subscribed again there is not yet heard.
        void First(float v) { journal.Add(v); list.Subscribe(Late); list.Unsubscribe(Second); }
        void Second(float v) => journal.Add(v * 10);
        list.Subscribe(First);
        list.Subscribe(Second);

        list.Raise(1);
        Assert.Equal([1f, 10f], journal);
        journal.Clear();
        list.Raise(2);
        Assert.Equal([2f, 200f], journal);
    }

    [Fact]
    public void Raising_or_unsubscribing_from_an_empty_list_does_nothing()
    {
        var list = new CallbackList();
        list.Raise();
        // The test's own method stands in as a handler that was not subscribed.
        list.Unsubscribe(Raising_or_unsubscribing_from_an_empty_list_does_nothing);
        new CallbackList<float>().Raise(1f);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Subscribing_and_unsubscribing_outside_a_raise_allocates_nothing_once_grown()
    {
        var list = new CallbackList<float>();
        Action<float> first = _ => { }, second = _ => { };
        // This first round lets the list grow to two entries before the count starts.
        list.Subscribe(first);
        list.Subscribe(second);
        list.Unsubscribe(first);
        list.Unsubscribe(second);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            list.Subscribe(first);
            list.Subscribe(second);
            list.Raise(i);
            list.Unsubscribe(first);
            list.Unsubscribe(second);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Nothing is warmed up here: the raises are measured from the first, although each one has a
    /// handler that unsubscribes and subscribes again.
    /// </summary>
    [Fact]
    public void Handlers_that_leave_and_come_back_during_raises_allocate_nothing_from_the_first_and_keep_the_order()
    {
        // Room for 1000 covers the 600 entries of 200 raises with three handlers, so the journal
        // does not allocate in the measured stretch.
        var journal = new List<int>(1000);
        var list = new CallbackList<int>();
        var handlers = new Action<int>[3];
        for (int h = 0; h < handlers.Length; h++)
        {
            // A for loop has one variable for all its rounds; without this copy the handlers would
            // all see its final value.
            int id = h;
            handlers[h] = frame =>
            {
                journal.Add(id);
                // On its turn a handler leaves and comes back at once: it moves to the end.
                if (frame % handlers.Length != id) return;
                list.Unsubscribe(handlers[id]);
                list.Subscribe(handlers[id]);
            };
            list.Subscribe(handlers[h]);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 200; frame++) list.Raise(frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        journal.Clear();
        list.Raise(200);
        list.Raise(201);
        // Each raise moves one handler to the end, and three raises restore the order 0, 1, 2.
        // After 200 raises it is 2, 0, 1. Raise 200 calls that order and moves 2 to the end, so
        // raise 201 calls 0, 1, 2.
        Assert.Equal([2, 0, 1, 0, 1, 2], journal);
    }

    // A raise that grows the list, an enemy waking in the middle of the monster's progress report, and
    // one that a crowd joins while it is raised: made with room for them, neither allocates.
    [Theory]
    [InlineData(0, 3)]
    [InlineData(256, 200)]
    public void Joining_and_leaving_during_a_raise_allocates_nothing_within_the_room_made_for_it(int capacity, int joining)
    {
        (long allocated, int[] calls, int count) Play()
        {
            var list = new CallbackList<int>(capacity);
            // Slot 0 counts the host, the slots after it the joiners.
            var calls = new int[joining + 1];
            var joiners = new Action<int>[joining];
            for (int j = 0; j < joining; j++)
            {
                int id = j + 1;
                joiners[j] = _ => calls[id]++;
            }
            // Assigned first so that the lambda may name the variable; it unsubscribes itself
            // through it.
            Action<int> host = null!;
            host = _ =>
            {
                calls[0]++;
                list.Unsubscribe(host);
                foreach (var joiner in joiners) list.Subscribe(joiner);
            };
            // Grown once to its size, as subscriptions at a scene's load grow it, then emptied.
            foreach (var joiner in joiners) list.Subscribe(joiner);
            // Clearing has to keep the room gained, or the joiners would make the list grow again
            // while it is measured.
            list.Clear();
            list.Subscribe(host);

            // Delegates and arrays exist by now, so only the two raises are counted. The first
            // calls the host, which leaves and brings in the joiners; the second calls the
            // joiners.
            long before = GC.GetAllocatedBytesForCurrentThread();
            list.Raise(0);
            list.Raise(1);
            return (GC.GetAllocatedBytesForCurrentThread() - before, calls, list.Count);
        }
        Play(); // the code's own first run

        var (allocated, calls, count) = Play();

        Assert.Equal(0, allocated);
        Assert.Equal(1, calls[0]);
        Assert.All(calls[1..], c => Assert.Equal(1, c)); // joined during the first raise: called from the second on
        Assert.Equal(joining, count);
    }

    /// <summary>
    /// The inner raise begins after the subscription and calls both handlers, while the outer one
    /// keeps to the single handler it began with. So "late" appears once. The flag ends the
    /// recursion on the second call.
    /// </summary>
    [Fact]
    public void A_raise_inside_a_raise_sees_the_changes_made_before_it()
    {
        var journal = new List<string>();
        var list = new CallbackList();
        bool nested = false;
        void Outer()
        {
            journal.Add("outer");
            if (nested) return;
            nested = true;
            list.Subscribe(() => journal.Add("late"));
            list.Raise();
        }
        list.Subscribe(Outer);
        list.Raise();
        Assert.Equal(["outer", "outer", "late"], journal);
    }
}

public class CurveTests
{
    static readonly Curve EaseInOut = new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
    static readonly Curve Linear = Curve.Linear(0, 0, 2, 4);
    /// <summary>
    /// The spans are 1 and 2 long, so a tangent that is not multiplied by its span shows: at time 2
    /// the value would be 1.125 instead of 1.25.
    /// </summary>
    static readonly Curve ThreeKeys = new(new Keyframe(0, 1, 0, 2), new Keyframe(1, 2, 0, 0), new Keyframe(3, 0, -1, 0));

    public static TheoryData<string, float, float> Cases => new()
    {
        { "ease", -1f, 0f },     // held flat before the first key
        { "ease", 0.5f, 0.5f },
        { "ease", 0.25f, 0.15625f }, // 3t^2 - 2t^3
        { "ease", 2f, 1f },      // held flat after the last key
        { "linear", 1f, 2f },
        { "linear", 0.5f, 1f },
        { "three", 0.5f, 1.75f },  // h00*1 + h10*1*2 + h01*2 = 0.5 + 0.25 + 1
        { "three", 2f, 1.25f },     // span 2: h00*2 + h11*2*(-1) = 1 + 0.25
        { "three", 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_cubic_hermite_between_keys(string curve, float time, float expected)
    {
        var c = curve switch { "ease" => EaseInOut, "linear" => Linear, _ => ThreeKeys };
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    /// <summary>
    /// Keys given in the wrong order are sorted by time, and a curve without keys evaluates to 0.
    /// </summary>
    [Fact]
    public void Keys_are_counted_and_read_in_time_order()
    {
        var c = new Curve(new Keyframe(2, 5), new Keyframe(0, 1));
        Assert.Equal(2, c.length);
        Assert.Equal(0f, c[0].time);
        Assert.Equal(5f, c[1].value);
        Assert.Equal(0f, new Curve().Evaluate(1));
    }
}

public class NumberTests
{
    /// <summary>
    /// Whole numbers leave out the upper bound: 0 to 3 gives 0, 1 and 2. Equal bounds are allowed
    /// and return that bound. The fixed seed makes the draws repeatable, so the test cannot miss a
    /// number by chance on one run only.
    /// </summary>
    [Fact]
    public void Random_ranges_keep_their_bounds()
    {
        Rng.Seed(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => Rng.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        Assert.All(Enumerable.Range(0, 2000), _ => Assert.InRange(Rng.Range(-1f, 1f), -1f, 1f));
        Assert.Equal(4f, Rng.Range(4f, 4f));
        Assert.Equal(5, Rng.Range(5, 5));
        Assert.All(Enumerable.Range(0, 500), _ => Assert.True(Rng.InsideUnitCircle().Length() <= 1f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        Rng.Seed(42);
        // The array forces the draws now; a lazy sequence would draw only after the second seed.
        var first = Enumerable.Range(0, 5).Select(_ => Rng.Range(0f, 10f)).ToArray();
        Rng.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Rng.Range(0f, 10f)));
    }

    [Fact]
    public void Colours_blend_and_compare_approximately()
    {
        // Alpha blends along with the colour, from opaque black to transparent white, so all four
        // channels end at 0.5.
        var mid = Color.Lerp(Color.black, Color.white.WithAlpha(0), 0.5f);
        Assert.True(mid.Approximately(new Color(0.5f, 0.5f, 0.5f, 0.5f)));
        Assert.False(mid.Approximately(Color.white));
        Assert.True(Color.TryParseHex("#ff8000", out var orange));
        Assert.True(orange.Approximately(new Color(1, 128 / 255f, 0)));
        // The leading # is required.
        Assert.False(Color.TryParseHex("ff8000", out _));
    }
}
