using BenchmarkDotNet.Attributes;
using Rampolux.Desktop;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Vulkaron;

namespace Rampolux.Bench;

/// <summary>
/// One frame of the street level while the monster walks (headless, as the host runs it): it walks
/// right and back left in turns of four seconds, so that it stays among the buildings however many
/// frames the benchmark asks for, and its meter is kept at half so that it never dies (a death
/// reloads the level, which is not steady walking).
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    const int FramesPerTurn = 240;
    GameSession session = null!;
    int frame;
    bool walkingRight = true;

    [GlobalSetup]
    public void Setup()
    {
        // Room for the host's per-frame figures up front, so that measuring them allocates nothing here.
        session = GameSession.Start(new HostOptions { Headless = true, Scene = "level1", Seed = 1, Frames = 4_000_000 });
        for (int i = 0; i < 120; i++) Step(); // the monster lands and the music starts
        InputSystem.QueueControl("<Keyboard>/rightArrow", 1f);
        for (int i = 0; i < 2 * FramesPerTurn; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => session.Dispose();

    [Benchmark]
    public void WalkingFrame()
    {
        if (++frame % FramesPerTurn == 0) Turn();
        Step();
    }

    void Turn()
    {
        var meter = SceneObject.FindWithTag("Player")!.GetComponent<VulkaronMeter>()!;
        meter.ApplyDelta(Math.Max(0f, meter.fullMeter / 2 - meter.Meter));
        InputSystem.QueueControl(walkingRight ? "<Keyboard>/rightArrow" : "<Keyboard>/leftArrow", 0f);
        walkingRight = !walkingRight;
        InputSystem.QueueControl(walkingRight ? "<Keyboard>/rightArrow" : "<Keyboard>/leftArrow", 1f);
    }

    void Step()
    {
        session.Simulate();
        session.Finish();
    }
}
