using Rampolux.Platform;
using Rampolux.Platform.Diagnostics;

namespace Rampolux.Desktop.Tests;

/// <summary>The first street played by the autopilot in this process, counted by the host's own frame meter.</summary>
public sealed class SteadyPlayTests : IDisposable
{
    public void Dispose()
    {
        StatsContributors.Clear();
        SceneManager.SetBuildList([]);
        Engine.Reset();
    }

    // The stretch starts once every attack has been used, so that what a run makes once is made,
    // and goes on over most of the street: helicopters are lasered down and tanks stomped in it,
    // buildings fall and people are crushed underfoot.
    [Fact]
    public void A_busy_stretch_of_the_first_street_allocates_nothing()
    {
        using var session = GameSession.Start(HostOptions.Parse(["--headless", "--frames", "6000", "--scene", "level1", "--autopilot", "--seed", "7"]));
        float MonsterX() => SceneObject.FindWithTag("Player")!.transform.position.X;
        void PlayUntil(Func<bool> goal)
        {
            while (!goal())
            {
                Assert.False(session.Done, "the autopilot got stuck");
                session.Simulate();
                session.Finish();
            }
        }

        PlayUntil(() => MonsterX() >= 20f);
        int from = session.Meter.Frames;
        var (buildings, crowd, enemies) = (GameFigures.DestroyedBuildings, GameFigures.DestroyedCrowd, GameFigures.EnemiesDestroyed);
        PlayUntil(() => MonsterX() >= 100f);

        Assert.True(GameFigures.EnemiesDestroyed >= enemies + 3, "helicopters shot down and tanks wrecked");
        Assert.True(GameFigures.DestroyedBuildings >= buildings + 5, "buildings smashed");
        Assert.True(GameFigures.DestroyedCrowd >= crowd + 3, "people crushed");
        Assert.InRange(session.Meter.Frames - from, 2000, 5000);
        Assert.Equal(0, session.Meter.AllocatingFramesSince(from));
        Assert.Equal(0, session.Meter.AllocatedBytesSince(from));
    }
}
