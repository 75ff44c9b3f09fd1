using System.Collections;

namespace Rampolux.Platform;

/// <summary>
/// Wait a number of seconds of game time, read when a routine yields it: a component may keep one
/// and reuse it, setting the seconds before each yield when they vary.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; set; } = seconds;
}

/// <summary>Wait until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>
/// A timed routine: an iterator whose yields say what to wait for — null for one frame, a
/// <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>, or another routine (or iterator,
/// started as a nested routine) to finish.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        this.owner = owner;
        this.steps = steps;
    }

    internal Component owner;
    internal IEnumerator steps;
    internal bool listed; // in the running list, which may still hold it for a while after it finished
    internal int waitFrame = -1;
    internal double resumeAt = double.NegativeInfinity;
    internal Routine? waitingOn;
    internal Routine? waitedBy;
    internal Func<bool>? until;

    public bool IsFinished { get; internal set; }

    internal bool CanRestart => IsFinished && !listed;

    internal void Restart(Component newOwner, IEnumerator newSteps)
    {
        owner = newOwner;
        steps = newSteps;
        waitFrame = -1;
        resumeAt = double.NegativeInfinity;
        waitingOn = waitedBy = null;
        until = null;
        IsFinished = false;
    }
}

/// <summary>Runs the timed routines of all components once per frame, after the animators.</summary>
public static class Routines
{
    // Room for a busy street's routines, so that starting one in play allocates nothing.
    const int RoomForOwners = 256;
    static readonly List<Routine> running = new(RoomForOwners);
    static readonly Dictionary<Component, List<Routine>> byOwner = new(RoomForOwners, ReferenceEqualityComparer.Instance);
    static readonly Stack<List<Routine>> spareLists = SpareLists(RoomForOwners);

    public static int RunningCount => running.Count;

    static Stack<List<Routine>> SpareLists(int count)
    {
        var lists = new Stack<List<Routine>>(count);
        for (int i = 0; i < count; i++) lists.Push(new List<Routine>(4));
        return lists;
    }

    internal static Routine Start(Component owner, IEnumerator steps) => Start(owner, steps, new Routine(owner, steps));

    static readonly IEnumerator NoSteps = Array.Empty<object>().GetEnumerator();

    internal static Routine Finished(Component owner) => new(owner, NoSteps) { IsFinished = true };

    /// <summary>A finished handle that no component owns yet: starting a routine in it gives it its owner.</summary>
    internal static Routine Spare() => new(null!, NoSteps) { IsFinished = true };

    /// <summary>Starts a routine in the handle of one that has finished (a new handle when it has not), so that a routine started on every hit allocates nothing.</summary>
    internal static Routine Restart(Component owner, IEnumerator steps, Routine? finished)
    {
        if (finished is not { CanRestart: true }) return Start(owner, steps);
        finished.Restart(owner, steps);
        return Start(owner, steps, finished);
    }

    static Routine Start(Component owner, IEnumerator steps, Routine routine)
    {
        if (!owner.sceneObject.activeInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"Routine not started: '{owner.sceneObject.name}' is inactive");
            routine.IsFinished = true;
            return routine;
        }
        Dormancy.Service.Disturb(owner.sceneObject);
        running.Add(routine);
        routine.listed = true;
        if (!byOwner.TryGetValue(owner, out var list)) byOwner[owner] = list = spareLists.TryPop(out var spare) ? spare : [];
        list.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Whether a routine of this component is still going.</summary>
    internal static bool AnyRunning(Component owner)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return false;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsFinished) return true;
        return false;
    }

    public static void Stop(Routine routine)
    {
        if (routine.IsFinished) return;
        Finish(routine, resumeWaiter: false);
        if (routine.waitingOn is { } child) Stop(child);
    }

    internal static void StopAllOf(Component owner)
    {
        if (!byOwner.Remove(owner, out var list)) return;
        foreach (var routine in list)
        {
            routine.IsFinished = true;
            routine.waitedBy = null;
        }
        list.Clear();
        spareLists.Push(list);
    }

    internal static void Reset()
    {
        foreach (var routine in running) routine.listed = false;
        running.Clear();
        byOwner.Clear();
    }

    internal static void ResumeDue()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = running[i];
            if (!routine.IsFinished && IsDue(routine)) Advance(routine);
        }
        running.RemoveAll(static r =>
        {
            if (!r.IsFinished) return false;
            r.listed = false;
            return true;
        });
    }

    static bool IsDue(Routine r)
    {
        if (r.waitingOn is not null) return false; // resumed by the nested routine when it finishes
        if (Time.frameCount <= r.waitFrame) return false;
        if (Time.timeAsDouble < r.resumeAt) return false;
        return r.until is null || r.until();
    }

    static void Advance(Routine r)
    {
        while (true)
        {
            bool more;
            try
            {
                more = r.steps.MoveNext();
            }
            catch (Exception e)
            {
                Engine.Report(e, r.owner);
                more = false;
            }
            if (r.IsFinished) return; // stopped from inside its own step
            if (!more) { Finish(r, resumeWaiter: true); return; }

            r.waitFrame = Time.frameCount;
            r.resumeAt = double.NegativeInfinity;
            r.until = null;
            r.waitingOn = null;
            switch (r.steps.Current)
            {
                case WaitForSeconds wait:
                    r.resumeAt = Time.timeAsDouble + wait.seconds;
                    return;
                case WaitUntil wait:
                    r.until = wait.condition;
                    return;
                case Routine nested:
                    if (nested.IsFinished) continue;
                    r.waitingOn = nested;
                    nested.waitedBy = r;
                    return;
                case IEnumerator nestedSteps:
                    var child = Start(r.owner, nestedSteps);
                    if (child.IsFinished) continue;
                    r.waitingOn = child;
                    child.waitedBy = r;
                    return;
                default:
                    return; // null or anything else: one frame
            }
        }
    }

    static void Finish(Routine r, bool resumeWaiter)
    {
        r.IsFinished = true;
        if (byOwner.TryGetValue(r.owner, out var list))
        {
            list.RemoveSame(r);
            if (list.Count == 0)
            {
                byOwner.Remove(r.owner);
                spareLists.Push(list);
            }
        }
        var waiter = r.waitedBy;
        r.waitedBy = null;
        if (waiter is null || waiter.IsFinished) return;
        waiter.waitingOn = null;
        if (resumeWaiter) Advance(waiter);
    }
}
