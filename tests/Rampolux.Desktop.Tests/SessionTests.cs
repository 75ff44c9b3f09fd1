/*
 * Runs the frame loop in the test process over scenes built in code, then checks the frame counts,
 * the stats file and the start-up error. RunToEnd begins a session and alternates Simulate and
 * Finish until it is done; StatsReport.Write then turns the finished session into JSON, which the
 * tests read back. The scene list, the stats contributors and the update counter are static, so
 * each test has to set up what it uses. The last two tests drive a FrameMeter by hand, with Start,
 * Stop and CommitFrame for each frame.
 */
using System.Text.Json;
using Rampolux.Platform;
using Rampolux.Platform.Diagnostics;

namespace Rampolux.Desktop.Tests;

/// <summary>The shared frame loop in this process, with scene lists built in code.</summary>
public class SessionTests : IDisposable
{
    readonly string statsFile = Path.Combine(Path.GetTempPath(), $"rampolux-stats-{Guid.NewGuid():N}.json");

    public SessionTests()
    {
        GameEngine.Start();
        StatsContributors.Clear();
    }

    public void Dispose()
    {
        StatsContributors.Clear();
        SceneManager.SetBuildList([]);
        Engine.Reset();
        // File.Delete does not mind a missing file, so tests that write no stats need no special
        // case.
        File.Delete(statsFile);
    }

    /// <summary>A scene of two objects whose counter component logs a warning on its third frame.</summary>
    static SceneEntry Counting(string name) => new(name, _ =>
    {
        var root = new SceneObject("Root");
        root.AddComponent<FrameCounter>();
        root.CreateChild("Child");
    });

    sealed class FrameCounter : Component
    {
        /// <summary>
        /// Static, so a test can read it without finding the component. It has to be set to 0
        /// before a run, or the count is off and the warning at exactly 3 may never be logged.
        /// </summary>
        public static int Updates;
        protected override void Update()
        {
            if (++Updates == 3) Log.Warning("third frame");
        }
    }

    /// <summary>
    /// Parse refuses an option given twice, so the extra arguments must not repeat --headless or
    /// --frames.
    /// </summary>
    static HostOptions Headless(int frames, params string[] more) => HostOptions.Parse(["--headless", "--frames", frames.ToString(), .. more]);

    static GameSession RunToEnd(HostOptions options)
    {
        var session = GameSession.Begin(options);
        while (!session.Done) { session.Simulate(); session.Finish(); }
        return session;
    }

    [Fact]
    public void AHeadlessRunSimulatesTheFramesAskedForWithTheFixedStep()
    {
        SceneManager.SetBuildList([Counting("first"), Counting("second")]);
        FrameCounter.Updates = 0;
        var session = RunToEnd(Headless(90, "--frame-time", "0.025", "--scene", "second"));
        Assert.Equal(90, session.FramesDone);
        Assert.Equal(90, Time.frameCount);
        // Both scenes carry a counter, so a total of 90 also shows that the first scene did not
        // run beside the second.
        Assert.Equal(90, FrameCounter.Updates);
        // 90 steps of 0.025 s make 2.25 s; four decimals leave room for rounding in the step.
        Assert.Equal(90 * 0.025, Time.timeAsDouble, 4);
        Assert.Equal("second", SceneManager.activeScene.name);
    }

    [Fact]
    public void TheStatsShowTheRunsFigures()
    {
        SceneManager.SetBuildList([Counting("only")]);
        FrameCounter.Updates = 0;
        var session = RunToEnd(Headless(100));
        StatsReport.Write(statsFile, session);

        using var json = JsonDocument.Parse(File.ReadAllText(statsFile));
        var root = json.RootElement;
        Assert.Equal(100, root.GetProperty("frames").GetInt32());
        Assert.Equal(100 / 60.0, root.GetProperty("simulatedSeconds").GetDouble(), 5);
        Assert.Equal(0, root.GetProperty("scene").GetProperty("buildIndex").GetInt32());
        Assert.Equal("only", root.GetProperty("scene").GetProperty("name").GetString());
        // The two objects are Root and its Child, and the one warning below comes from the
        // counter's third update.
        Assert.Equal(2, root.GetProperty("objects").GetInt32());
        Assert.Equal(1, root.GetProperty("log").GetProperty("warnings").GetInt32());
        Assert.Equal(0, root.GetProperty("log").GetProperty("errors").GetInt32());
        Assert.Equal(0, root.GetProperty("log").GetProperty("exceptions").GetInt32());
        Assert.True(root.GetProperty("allocatedBytesPerFrame").GetInt64() >= 0);
        var micro = root.GetProperty("frameMicroseconds");
        Assert.True(micro.GetProperty("median").GetDouble() > 0);
        // The times depend on the machine, so just their sign and order are checked.
        Assert.True(micro.GetProperty("p99").GetDouble() >= micro.GetProperty("median").GetDouble());
    }

    [Fact]
    public void ContributorsAddTheirOwnSectionsAndCannotTakeTheHostsKeys()
    {
        SceneManager.SetBuildList([Counting("only")]);
        // Three cases in one run: a section that is kept, one whose key the host already uses, and
        // one that throws. The run has 5 frames, so a 12345 in the file would mean that the
        // contributor had replaced the host's figure.
        StatsContributors.Add("game", () => new Dictionary<string, object> { ["buildingsDestroyed"] = 3, ["level"] = "city" });
        StatsContributors.Add("frames", () => 12345);
        StatsContributors.Add("broken", () => throw new InvalidOperationException("no figures today"));
        var session = RunToEnd(Headless(5));
        StatsReport.Write(statsFile, session);

        using var json = JsonDocument.Parse(File.ReadAllText(statsFile));
        var root = json.RootElement;
        Assert.Equal(3, root.GetProperty("game").GetProperty("buildingsDestroyed").GetInt32());
        Assert.Equal("city", root.GetProperty("game").GetProperty("level").GetString());
        Assert.Equal(5, root.GetProperty("frames").GetInt32());
        // A contributor that throws does not stop the report: its section holds the error text
        // instead, and the failure is logged as an error, while the refused key is only a warning.
        Assert.Contains("no figures today", root.GetProperty("broken").GetString());
        Assert.True(Log.Contains("Stats key 'frames' belongs to the host", LogLevel.Warning));
        Assert.True(Log.Contains("Stats contributor 'broken' failed", LogLevel.Error));
    }

    [Fact]
    public void AnEmptySceneListIsAStartUpError()
    {
        SceneManager.SetBuildList([]);
        // Options that failed to parse would throw an OptionException, which Assert.Throws would
        // not accept here, so the error has to come from Begin.
        var e = Assert.Throws<StartupException>(() => GameSession.Begin(Headless(5)));
        Assert.Contains("The scene list is empty", e.Message);
    }

    [Fact]
    public void TheMeterLeavesOutTheWarmUpFramesFromTheAllocationMedian()
    {
        var meter = new FrameMeter();
        for (int frame = 0; frame < 100; frame++)
        {
            meter.Start();
            // The discard keeps no reference to the array, but its bytes still count as allocated
            // in this frame.
            if (frame < FrameMeter.WarmUpFrames) _ = new byte[4096];
            meter.Stop();
            meter.CommitFrame();
        }
        Assert.Equal(0, meter.MedianAllocatedBytes);
        // Warm-up frames are left out of the median but not out of the frame count.
        Assert.Equal(100, meter.Frames);
    }

    [Fact]
    public void TheMeterCountsASceneLoadAndTheFrameAfterItApartFromSteadyPlay()
    {
        var meter = new FrameMeter();
        for (int frame = 0; frame < FrameMeter.WarmUpFrames + 10; frame++)
        {
            // Only this frame is committed as a load, yet the meter has to charge the next one to
            // the load as well, which gives the 2 load frames below.
            bool loads = frame == FrameMeter.WarmUpFrames + 3;
            meter.Start();
            // The load, the new scene's first frame, and one steady frame that allocates.
            if (loads || frame == FrameMeter.WarmUpFrames + 4) _ = new byte[1000];
            if (frame == FrameMeter.WarmUpFrames + 7) _ = new byte[500];
            meter.Stop();
            meter.CommitFrame(loadedScene: loads);
        }
        Assert.Equal(2, meter.SceneLoadFrames);
        // Two arrays of 1000 bytes make 2000; the rest of the range is room for array headers and
        // small extras. The same goes for the single 500 byte array counted as steady play.
        Assert.InRange(meter.SceneLoadAllocatedBytes, 2000, 2200);
        Assert.Equal(1, meter.AllocatingFrames);
        Assert.InRange(meter.SteadyAllocatedBytes, 500, 600);
    }
}
