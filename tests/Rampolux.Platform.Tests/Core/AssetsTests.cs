/*
 * Checks how Assets.Find behaves when the same name is asked for again during its load, from
 * another thread or from within the provider itself. HeldProvider blocks a load on an event, so a
 * test can decide when the second request arrives and count how many loads were begun.
 */
namespace Rampolux.Platform.Tests.Core;

public sealed class AssetsTests : EngineTest
{
    sealed class Drawing(int made)
    {
        public int made { get; } = made;
    }

    /// <summary>A provider that holds every load until let go, counting the loads it began.</summary>
    sealed class HeldProvider : IDisposable
    {
        /// <summary>
        /// The load sets began on entry and then blocks on go. Both stay set once set, so later
        /// loads run straight through.
        /// </summary>
        public readonly ManualResetEventSlim began = new(), go = new();
        public int loads;
        public Exception? fault;

        public Drawing Load(string name)
        {
            // Atomic, since two loads could run at once; the number also marks which load made the
            // drawing.
            int made = Interlocked.Increment(ref loads);
            began.Set();
            go.Wait();
            return fault is { } failure ? throw failure : new Drawing(made);
        }

        public void Dispose()
        {
            began.Dispose();
            go.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_name_asked_for_while_another_thread_loads_it_waits_for_that_load(bool faulty)
    {
        using var provider = new HeldProvider { fault = faulty ? new ContentException("sprites/a.svg", 3, "broken") : null };
        Assets.AddProvider<Drawing>(provider.Load);

        var first = Task.Run(() => Assets.Find<Drawing>("a"));
        // The first request must be inside the provider before the second starts, or either one
        // could be the loader.
        Assert.True(provider.began.Wait(TimeSpan.FromSeconds(10)));
        var second = Task.Run(() => Assets.Find<Drawing>("a"));
        // The load is let go once the second ask has had every chance to begin a load of its own.
        SpinWait.SpinUntil(() => provider.loads > 1 || second.IsCompleted, TimeSpan.FromMilliseconds(300));
        Assert.False(second.IsCompleted);
        provider.go.Set();

        if (faulty)
        {
            var seen = await Assert.ThrowsAsync<ContentException>(() => first);
            // Both callers get the very same exception object, so the waiting one did not load for
            // itself.
            Assert.Same(seen, await Assert.ThrowsAsync<ContentException>(() => second));
            // A fault is not kept: the next ask tries again.
            provider.fault = null;
            Assert.Equal(2, Assets.Find<Drawing>("a")!.made);
            Assert.Equal(2, provider.loads);
        }
        else
        {
            var drawing = await first;
            Assert.Same(drawing, await second);
            Assert.Same(drawing, Assets.Find<Drawing>("a"));
            Assert.Equal(1, provider.loads);
        }
    }

    [Fact]
    public async Task A_provider_that_asks_for_its_own_name_loads_it_again_instead_of_waiting_for_itself()
    {
        int depth = 0;
        // The first call asks for its own name and the nested call returns a drawing numbered 2,
        // which the outer call passes on.
        Assets.AddProvider<Drawing>(name => ++depth == 1 ? Assets.Find<Drawing>(name) : new Drawing(depth));
        // The time limit turns a deadlock into a failure instead of a hang.
        var found = await Task.Run(() => Assets.Find<Drawing>("a")).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2, found!.made);
    }
}
