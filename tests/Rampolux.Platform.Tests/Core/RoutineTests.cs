using System.Collections;

namespace Rampolux.Platform.Tests.Core;

public class RoutineTests : EngineTest
{
    sealed class Host : Component { }

    readonly List<string> steps = [];
    readonly Host host;

    public RoutineTests() => host = new SceneObject("host").AddComponent<Host>();

    IEnumerator Waits(object? wait, string label)
    {
        steps.Add($"{label}:begin@{Time.frameCount}");
        yield return wait;
        steps.Add($"{label}:end@{Time.frameCount}");
    }

    [Fact]
    public void The_first_step_runs_inside_the_call_that_starts_it()
    {
        host.StartRoutine(Waits(null, "r"));
        Assert.Equal(["r:begin@0"], steps);
    }

    [Theory]
    [InlineData(null, 1)]             // one frame: resumes in the next frame
    [InlineData(0f, 1)]               // zero seconds: still a later frame
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void Waits_resume_in_the_frame_their_time_is_reached(float? seconds, int frame)
    {
        object? wait = seconds is { } s ? new WaitForSeconds(s) : null;
        host.StartRoutine(Waits(wait, "r"));
        Frames(100);
        // Frame N ends at N/60 s; the steps say the frame they ran in.
        Assert.Equal($"r:end@{frame}", steps[1]);
    }

    // A component keeps one wait and sets it before each yield: it waits what it holds when yielded,
    // and a change while it runs is for the next yield.
    [Fact]
    public void A_kept_wait_set_anew_before_each_yield_waits_the_seconds_it_held_then()
    {
        var wait = new WaitForSeconds(0.5f);
        IEnumerator Steps()
        {
            steps.Add($"a@{Time.frameCount}");
            yield return wait;
            steps.Add($"b@{Time.frameCount}");
            wait.seconds = 0.25f;
            yield return wait;
            steps.Add($"c@{Time.frameCount}");
        }
        host.StartRoutine(Steps());
        Frames(35);
        wait.seconds = 10f;
        Frames(65);
        Assert.Equal(["a@0", "b@30", "c@45"], steps);
    }

    [Fact]
    public void A_routine_waits_for_a_nested_routine_to_finish()
    {
        IEnumerator Outer()
        {
            steps.Add("outer:begin");
            yield return Waits(new WaitForSeconds(0.1f), "inner");
            steps.Add($"outer:end@{Time.frameCount}");
        }
        host.StartRoutine(Outer());
        Frames(20);
        Assert.Equal(["outer:begin", "inner:begin@0", "inner:end@6", "outer:end@6"], steps);
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_its_handle_says_finished()
    {
        var routine = host.StartRoutine(Waits(new WaitForSeconds(0.1f), "r"));
        Frames(2);
        host.StopRoutine(routine);
        Frames(20);
        Assert.Equal(["r:begin@0"], steps);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Timed_waits_stand_still_while_the_time_scale_is_zero()
    {
        host.StartRoutine(Waits(new WaitForSeconds(0.1f), "timed"));
        host.StartRoutine(Waits(null, "frame"));
        Time.timeScale = 0f;
        Frames(30);
        Assert.Equal(["timed:begin@0", "frame:begin@0", "frame:end@1"], steps);
        Time.timeScale = 1f;
        Frames(6);
        Assert.Equal("timed:end@36", steps[^1]);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_none_start_on_an_inactive_object()
    {
        var routine = host.StartRoutine(Waits(null, "r"));
        host.sceneObject.SetActive(false);
        Frames(3);
        Assert.True(routine.IsFinished);
        Assert.Equal(["r:begin@0"], steps);

        var refused = host.StartRoutine(Waits(null, "late"));
        Assert.True(refused.IsFinished);
        Assert.DoesNotContain("late:begin@3", steps);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var bad = host.StartRoutine(Throws());
        host.StartRoutine(Waits(new WaitForSeconds(0.05f), "good"));
        Frames(5);
        Assert.True(bad.IsFinished);
        Assert.Equal(1, Log.Exceptions);
        Assert.Contains("good:end@3", steps);
    }
    [Fact]
    public void A_restart_takes_the_handle_of_a_finished_routine_and_a_new_one_while_it_runs()
    {
        var first = host.StartRoutine(Waits(new WaitForSeconds(0.1f), "a"));
        Assert.NotSame(first, host.RestartRoutine(Waits(null, "b"), first)); // still running
        Frames(10);
        var again = host.RestartRoutine(Waits(null, "c"), first);
        Frames(3);

        Assert.Same(first, again);
        Assert.Equal(["a:begin@0", "b:begin@0", "b:end@1", "a:end@6", "c:begin@10", "c:end@11"], steps);
    }

    [Fact]
    public void A_routine_restarted_in_the_pass_it_finished_in_gets_a_new_handle_and_runs_once_a_frame()
    {
        var first = host.StartRoutine(Waits(null, "a"));
        Routine? restarted = null;
        IEnumerator Later()
        {
            yield return null;
            restarted = host.RestartRoutine(Waits(null, "b"), first); // "a" finished just before, in this pass
        }
        host.StartRoutine(Later());
        Frames(4);

        Assert.NotSame(first, restarted);
        Assert.Equal(["a:begin@0", "a:end@1", "b:begin@1", "b:end@2"], steps);
    }

    // A collapse starts routines on many things at once, more than ever before in the run, and
    // destroys its debris in the same frame: neither the routine tables nor the destroy queue grow.
    [Fact]
    public void A_street_of_restarts_and_destructions_in_one_frame_allocates_nothing()
    {
        const int things = 200;
        var hosts = new Host[things];
        var handles = new Routine[things];
        var debris = new SceneObject[things];
        var once = new OneStep();
        for (int i = 0; i < things; i++)
        {
            hosts[i] = new SceneObject($"thing {i}").AddComponent<Host>();
            handles[i] = hosts[i].FinishedRoutine();
            debris[i] = new SceneObject($"debris {i}");
        }
        Frames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < things; i++)
        {
            handles[i] = hosts[i].RestartRoutine(once.Again(), handles[i]);
            SceneObject.Destroy(debris[i]);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(things, Routines.RunningCount);
        Frames(2);
        Assert.All(debris, d => Assert.True(d.IsDestroyed));
        Assert.All(handles, h => Assert.True(h.IsFinished));
    }

    // A gun that fires at once and after every pause: the pause it has at each shot is the next
    // wait, and stopping and starting it again (on one owner or another) runs the same steps in
    // the same handle, allocating nothing.
    [Fact]
    public void A_repeating_routine_steps_at_once_and_after_every_pause_and_starts_again_in_its_handle()
    {
        float pause = 0.5f;
        var shots = new List<int>(16);
        var repeating = new Repeating(() => shots.Add(Time.frameCount), () => pause);
        var first = repeating.StartOn(host);
        Frames(20);
        pause = 0.25f;
        Frames(31);
        host.StopRoutine(first);
        Frames(60);
        Assert.Equal([0, 30, 45], shots);

        var other = new SceneObject("other").AddComponent<Host>();
        Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = repeating.StartOn(other);
        Frames(1);
        other.StopRoutine(second);
        Frames(1);
        var third = repeating.StartOn(host);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(first, second);
        Assert.Same(first, third);
        Assert.Equal([0, 30, 45, 112, 114], shots);
        // Started again in the frame it was stopped in, it is still listed: it takes a new handle.
        host.StopRoutine(third);
        Assert.NotSame(third, repeating.StartOn(host));
    }

    /// <summary>Waits one frame and ends; the same steps serve every restart.</summary>
    sealed class OneStep : IEnumerator
    {
        int step;
        public OneStep Again() { step = 0; return this; }
        public object? Current => null;
        public bool MoveNext() => step++ == 0;
        public void Reset() => step = 0;
    }
}
