using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;

namespace Rampolux.Desktop.Window;

/// <summary>
/// What the window's frames cost to show: the time each present takes (a software GL does most of
/// its drawing there), the draw calls and quads sent, how much of the game area the world's quads
/// cover, and the wall-clock period from one present to the next (from call to call, as frame
/// pacing is usually measured). The figures leave out the first
/// <see cref="FrameMeter.WarmUpFrames"/> frames, as the allocation figures do. Diagnostics only:
/// nothing in play reads them.
/// </summary>
public sealed class WindowMeter(int expectedFrames = 0)
{
    readonly List<double> presentMicroseconds = new(expectedFrames);
    readonly List<double> periodMilliseconds = new(expectedFrames);
    readonly List<double> drawCalls = new(expectedFrames);
    readonly List<double> quads = new(expectedFrames);
    readonly List<double> coverage = new(expectedFrames);
    long lastPresent;

    public int Frames => presentMicroseconds.Count;

    /// <summary>One drawn frame went to the screen: what it sent to the device and when its present began and ended (stopwatch ticks).</summary>
    public void Presented(in GraphicsMetrics sent, double worldCoverage, long presentStarted, long presentEnded)
    {
        presentMicroseconds.Add((presentEnded - presentStarted) * 1e6 / Stopwatch.Frequency);
        // The first present has no period: nothing was shown before it.
        periodMilliseconds.Add(lastPresent == 0 ? double.NaN : (presentStarted - lastPresent) * 1e3 / Stopwatch.Frequency);
        lastPresent = presentStarted;
        drawCalls.Add(sent.DrawCount);
        quads.Add(sent.SpriteCount);
        coverage.Add(worldCoverage);
    }

    public WindowFrameFigures Figures()
    {
        var periods = Steady(periodMilliseconds);
        periods.RemoveAll(double.IsNaN);
        double shownSeconds = periods.Sum() / 1e3;
        var present = Steady(presentMicroseconds);
        var calls = Steady(drawCalls);
        return new WindowFrameFigures(
            Math.Round(Percentile.Of(present, 0.5), 1),
            Math.Round(Percentile.Of(present, 0.99), 1),
            Percentile.Of(calls, 0.5),
            calls.Count == 0 ? 0 : calls.Max(),
            Percentile.Of(Steady(quads), 0.5),
            Math.Round(Percentile.Of(Steady(coverage), 0.5), 3),
            Math.Round(Percentile.Of(periods, 0.5), 3),
            Math.Round(Percentile.Of(periods, 0.99), 3),
            shownSeconds > 0 ? Math.Round(periods.Count / shownSeconds, 1) : 0);
    }

    static List<double> Steady(List<double> values)
    {
        int skip = values.Count > FrameMeter.WarmUpFrames ? FrameMeter.WarmUpFrames : 0;
        return values.GetRange(skip, values.Count - skip);
    }
}

/// <summary>
/// The window's frame figures: present time (µs), draw calls and quads per frame, the world's
/// coverage of the game area (1 is one full layer), the frame period (ms) and the frames shown per second.
/// </summary>
public readonly record struct WindowFrameFigures(
    double PresentMedianMicroseconds,
    double PresentP99Microseconds,
    double DrawCallsMedian,
    double DrawCallsMax,
    double QuadsMedian,
    double CoverageMedian,
    double PeriodMedianMilliseconds,
    double PeriodP99Milliseconds,
    double FramesPerSecond);
