using BenchmarkDotNet.Attributes;

namespace Rampolux.Bench;

/// <summary>
/// What a frame costs as a level gets longer: the same walk over the same stretch among the first
/// buildings, in the first level and in the first level made ten times as long. The nearby world is
/// the same, so the ratio is what the far objects cost; it should stay near 1.
/// </summary>
[MemoryDiagnoser]
public class LongLevelFrameBench
{
    const int Copies = 10;
    StreetWalk walk = null!;

    [GlobalSetup(Target = nameof(NormalLevel))]
    public void SetupNormal() => walk = new StreetWalk("level1", null);

    [GlobalSetup(Target = nameof(TenTimesLevel))]
    public void SetupTenTimes() => walk = new StreetWalk("level1", null, () => LongStreet.AddToBuildList("level1", Copies));

    [GlobalCleanup]
    public void Cleanup() => walk.Dispose();

    [Benchmark(Baseline = true)]
    public void NormalLevel() => walk.Frame();

    [Benchmark]
    public void TenTimesLevel() => walk.Frame();
}
