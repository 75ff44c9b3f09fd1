using BenchmarkDotNet.Attributes;

namespace Rampolux.Bench;

/// <summary>
/// One frame of the street level while the monster walks (headless, as the host runs it). Among
/// the first buildings nothing is awake; at the street's end armored and smart tanks close in,
/// turn their cannons and shell it.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    const float StreetEnd = 205f;
    StreetWalk walk = null!;

    public enum Stretch { FirstBuildings, TanksAwake }

    [Params(Stretch.FirstBuildings, Stretch.TanksAwake)]
    public Stretch Where { get; set; }

    [GlobalSetup]
    public void Setup() => walk = new StreetWalk("level1", Where == Stretch.TanksAwake ? StreetEnd : null);

    [GlobalCleanup]
    public void Cleanup() => walk.Dispose();

    [Benchmark]
    public void WalkingFrame() => walk.Frame();
}
