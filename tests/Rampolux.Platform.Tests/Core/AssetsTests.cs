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
        public readonly ManualResetEventSlim Began = new(), Go = new();
        public int Loads;
        public Exception? Fault;

        public Drawing Load(string name)
        {
            int made = Interlocked.Increment(ref Loads);
            Began.Set();
            Go.Wait();
            return Fault is { } fault ? throw fault : new Drawing(made);
        }

        public void Dispose()
        {
            Began.Dispose();
            Go.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_name_asked_for_while_another_thread_loads_it_waits_for_that_load(bool faulty)
    {
        using var provider = new HeldProvider { Fault = faulty ? new ContentException("sprites/a.svg", 3, "broken") : null };
        Assets.AddProvider<Drawing>(provider.Load);

        var first = Task.Run(() => Assets.Find<Drawing>("a"));
        Assert.True(provider.Began.Wait(TimeSpan.FromSeconds(10)));
        var second = Task.Run(() => Assets.Find<Drawing>("a"));
        // The load is let go once the second ask has had every chance to begin a load of its own.
        SpinWait.SpinUntil(() => provider.Loads > 1 || second.IsCompleted, TimeSpan.FromMilliseconds(300));
        Assert.False(second.IsCompleted);
        provider.Go.Set();

        if (faulty)
        {
            var seen = await Assert.ThrowsAsync<ContentException>(() => first);
            Assert.Same(seen, await Assert.ThrowsAsync<ContentException>(() => second));
            // A fault is not kept: the next ask tries again.
            provider.Fault = null;
            Assert.Equal(2, Assets.Find<Drawing>("a")!.made);
            Assert.Equal(2, provider.Loads);
        }
        else
        {
            var drawing = await first;
            Assert.Same(drawing, await second);
            Assert.Same(drawing, Assets.Find<Drawing>("a"));
            Assert.Equal(1, provider.Loads);
        }
    }

    [Fact]
    public async Task A_provider_that_asks_for_its_own_name_loads_it_again_instead_of_waiting_for_itself()
    {
        int depth = 0;
        Assets.AddProvider<Drawing>(name => ++depth == 1 ? Assets.Find<Drawing>(name) : new Drawing(depth));
        var found = await Task.Run(() => Assets.Find<Drawing>("a")).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2, found!.made);
    }
}
