namespace Rampolux.Desktop.Window;

/// <summary>
/// Evens out when frames are shown. The game loop wakes on its 60 Hz grid a little late by a varying
/// amount, so each present waits, for at most <c>margin</c>, until the same short time after the grid
/// point: frames go out evenly spaced. A wake later than that is presented at once. The grid is learnt
/// from the wakes: one a little before it moves it there at once, and wakes that stay late for a while
/// move it to them. Times are stopwatch ticks.
/// </summary>
public sealed class PresentPacer(long period, long margin)
{
    /// <summary>Late wakes in a row before the grid is taken to have moved to them.</summary>
    public const int LateWakesToFollow = 30;

    bool started;
    long phase;
    int lateWakes;

    /// <summary>When the present asked for at <paramref name="now"/> should go: now, or up to the margin later.</summary>
    public long TurnAt(long now)
    {
        long late = started ? Floor(now - phase) : 0;
        // A wake well into the period is early for the next grid point rather than late for this one.
        bool early = late > period - period / 4;
        if (!started || early || (late > margin && ++lateWakes >= LateWakesToFollow))
        {
            started = true;
            phase = Floor(now);
            late = 0;
        }
        if (late <= margin) lateWakes = 0;
        return now + Math.Max(0, margin - late);
    }

    long Floor(long ticks) => ((ticks % period) + period) % period;
}
