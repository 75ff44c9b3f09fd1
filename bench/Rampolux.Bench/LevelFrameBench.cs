using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rampolux.Desktop;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;

namespace Rampolux.Bench;

/// <summary>
/// One frame of the street level while the monster walks (headless, as the host runs it): it walks
/// right and back left in turns of four seconds, so that it stays where it is put however many
/// frames the benchmark asks for, and its meter is kept at half so that it never dies (a death
/// reloads the level, which is not steady walking). Among the first buildings nothing is awake; at
/// the street's end armored and smart tanks close in, turn their cannons and shell it.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    const int FramesPerTurn = 240;
    const float StreetEnd = 205f;
    GameSession session = null!;
    int frame;
    bool walkingRight = true;

    public enum Stretch { FirstBuildings, TanksAwake }

    [Params(Stretch.FirstBuildings, Stretch.TanksAwake)]
    public Stretch Where { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Room for the host's per-frame figures up front, so that measuring them allocates nothing here.
        session = GameSession.Start(new HostOptions { Headless = true, Scene = "level1", Seed = 1, Frames = 4_000_000 });
        for (int i = 0; i < 120; i++) Step(); // the monster lands and the music starts
        if (Where == Stretch.TanksAwake)
            SceneObject.FindWithTag("Player")!.GetComponent<Rigidbody2D>()!.position = new Vector2(StreetEnd, 0.1f);
        InputSystem.QueueControl("<Keyboard>/rightArrow", 1f);
        // Time for the tanks to wake, drive in and fire, so that every shell, puff and burst has been made once.
        for (int i = 0; i < 4 * FramesPerTurn; i++) WalkingFrame();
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
