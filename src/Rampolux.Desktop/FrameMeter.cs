using System.Diagnostics;

namespace Rampolux.Desktop;

/// <summary>
/// Measures the CPU work and the allocations of each frame. A frame's work may come in several
/// parts (a window simulates in Update and draws in Draw); each part is wrapped in Start/Stop and
/// the frame is committed once it is over. Steady play is every frame after the warm-up except
/// the scene loads: a frame that loads a scene and the next one, which runs the new scene's
/// first-frame stages, may allocate; the others must not.
/// </summary>
public sealed class FrameMeter
{
    /// <summary>Frames at the start of a run whose allocations are left out (loading, first-use caches, JIT).</summary>
    public const int WarmUpFrames = 60;

    readonly List<long> allocatedBytes;
    readonly List<bool> loadingScene;
    readonly List<double> microseconds;
    long partStartBytes, partStartTicks, frameBytes, frameTicks;
    bool loadedInLastFrame;

    public FrameMeter(int expectedFrames = 0)
    {
        allocatedBytes = new List<long>(expectedFrames);
        loadingScene = new List<bool>(expectedFrames);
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

    /// <summary>Ends the frame; <paramref name="loadedScene"/> when a scene was loaded (or readied for loading) in it.</summary>
    public void CommitFrame(bool loadedScene = false)
    {
        allocatedBytes.Add(frameBytes);
        loadingScene.Add(loadedScene || loadedInLastFrame);
        loadedInLastFrame = loadedScene;
        microseconds.Add(frameTicks * 1e6 / Stopwatch.Frequency);
        frameBytes = frameTicks = 0;
    }

    /// <summary>Median bytes allocated per frame of steady play (over every frame but the scene loads when the run is no longer than the warm-up).</summary>
    public long MedianAllocatedBytes
    {
        get
        {
            var steady = AllocationsAfterWarmUp(loading: false);
            steady.Sort();
            return steady.Count == 0 ? 0 : steady[steady.Count / 2];
        }
    }

    /// <summary>Frames of steady play that allocated anything: a median of 0 can hide a few that do.</summary>
    public int AllocatingFrames => AllocationsAfterWarmUp(loading: false).Count(bytes => bytes > 0);

    /// <summary>Bytes allocated by all the frames of steady play.</summary>
    public long SteadyAllocatedBytes => AllocationsAfterWarmUp(loading: false).Sum();

    /// <summary>Bytes allocated by the frames from a frame index on (0 is the first frame).</summary>
    public long AllocatedBytesSince(int frame)
    {
        long sum = 0;
        for (int i = Math.Max(0, frame); i < allocatedBytes.Count; i++) sum += allocatedBytes[i];
        return sum;
    }

    /// <summary>Frames from a frame index on (0 is the first frame) that allocated anything.</summary>
    public int AllocatingFramesSince(int frame)
    {
        int count = 0;
        for (int i = Math.Max(0, frame); i < allocatedBytes.Count; i++)
            if (allocatedBytes[i] > 0) count++;
        return count;
    }

    /// <summary>Frames after the warm-up that loaded a scene or ran a new scene's first-frame stages.</summary>
    public int SceneLoadFrames => AllocationsAfterWarmUp(loading: true).Count;

    /// <summary>Bytes allocated by the scene-load frames after the warm-up.</summary>
    public long SceneLoadAllocatedBytes => AllocationsAfterWarmUp(loading: true).Sum();

    List<long> AllocationsAfterWarmUp(bool loading)
    {
        var found = new List<long>();
        for (int i = allocatedBytes.Count > WarmUpFrames ? WarmUpFrames : 0; i < allocatedBytes.Count; i++)
            if (loadingScene[i] == loading) found.Add(allocatedBytes[i]);
        return found;
    }

    public double MedianMicroseconds => Percentile.Of(microseconds, 0.5);
    public double P99Microseconds => Percentile.Of(microseconds, 0.99);
}
