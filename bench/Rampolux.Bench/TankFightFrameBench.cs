using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rampolux.Desktop;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;

namespace Rampolux.Bench;

/// <summary>
/// One frame of the street's end with its tanks awake (headless, as the host runs it): the monster
/// is put down among the last tanks and walks right and back left in turns of four seconds while
/// armored and smart tanks close in, turn their cannons and shell it; its meter is kept at half so
/// that it never dies.
/// </summary>
[MemoryDiagnoser]
public class TankFightFrameBench
{
    const int FramesPerTurn = 240;
    const float StreetEnd = 205f;
    GameSession session = null!;
    int frame;
    bool walkingRight = true;

    [GlobalSetup]
    public void Setup()
    {
        session = GameSession.Start(new HostOptions { Headless = true, Scene = "level1", Seed = 1, Frames = 4_000_000 });
        for (int i = 0; i < 120; i++) Step(); // the monster lands and the music starts
        SceneObject.FindWithTag("Player")!.GetComponent<Rigidbody2D>()!.position = new Vector2(StreetEnd, 0.1f);
        InputSystem.QueueControl("<Keyboard>/rightArrow", 1f);
        // The tanks wake, drive in and start firing; every shell, trail puff and burst has been made once.
        for (int i = 0; i < 4 * FramesPerTurn; i++)
        {
            if (++frame % FramesPerTurn == 0) Turn();
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => session.Dispose();

    [Benchmark]
    public void FightingFrame()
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
