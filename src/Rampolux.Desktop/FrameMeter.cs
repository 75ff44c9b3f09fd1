using System.Diagnostics;

namespace Rampolux.Desktop;

/// <summary>
/// Measures the CPU work and the allocations of each frame. A frame's work may come in several
/// parts (a window simulates in Update and draws in Draw); each part is wrapped in Start/Stop and
/// the frame is committed once it is over.
/// </summary>
public sealed class FrameMeter
{
    /// <summary>Frames at the start of a run whose allocations are left out (loading, first-use caches, JIT).</summary>
    public const int WarmUpFrames = 60;

    readonly List<long> allocatedBytes;
    readonly List<double> microseconds;
    long partStartBytes, partStartTicks, frameBytes, frameTicks;

    public FrameMeter(int expectedFrames = 0)
    {
        allocatedBytes = new List<long>(expectedFrames);
        microseconds = new List<double>(expectedFrames);
    }

    public int Frames => microseconds.Count;

    public void Start()
    {
        partStartTicks = Stopwatch.GetTimestamp();
        partStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Stop()
    {
        // Read the allocation counter first so that the clock read is not part of the bytes.
        frameBytes += GC.GetAllocatedBytesForCurrentThread() - partStartBytes;
        frameTicks += Stopwatch.GetTimestamp() - partStartTicks;
    }

    public void CommitFrame()
    {
        allocatedBytes.Add(frameBytes);
        microseconds.Add(frameTicks * 1e6 / Stopwatch.Frequency);
        frameBytes = frameTicks = 0;
    }

    /// <summary>Median bytes allocated per frame after the warm-up frames (over every frame when the run is shorter).</summary>
    public long MedianAllocatedBytes
    {
        get
        {
            var steady = SteadyAllocations();
            steady.Sort();
            return steady.Count == 0 ? 0 : steady[steady.Count / 2];
        }
    }

    /// <summary>Frames after the warm-up that allocated anything: a median of 0 can hide a few that do.</summary>
    public int AllocatingFrames => SteadyAllocations().Count(bytes => bytes > 0);

    /// <summary>Bytes allocated by all the frames after the warm-up.</summary>
    public long SteadyAllocatedBytes => SteadyAllocations().Sum();

    List<long> SteadyAllocations()
    {
        int skip = allocatedBytes.Count > WarmUpFrames ? WarmUpFrames : 0;
        return allocatedBytes.GetRange(skip, allocatedBytes.Count - skip);
    }

    public double MedianMicroseconds => Percentile.Of(microseconds, 0.5);
    public double P99Microseconds => Percentile.Of(microseconds, 0.99);
}
