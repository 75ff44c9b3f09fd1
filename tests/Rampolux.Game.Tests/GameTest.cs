using Rampolux.Platform;

namespace Rampolux.Game.Tests;

/// <summary>The engine started as the game starts it, with an empty scene, for every test.</summary>
public abstract class GameTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected GameTest()
    {
        GameEngine.Start();
        Rng.Seed(1);
        SceneManager.CreateEmpty();
    }

    public virtual void Dispose() => Engine.Reset();

    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(Frame);
    }

    /// <summary>A configured event with one wired callback that counts its raises.</summary>
    protected static ConfiguredEvent CountingEvent(out Func<int> count)
    {
        int raised = 0;
        var e = new ConfiguredEvent();
        e.Wire(() => raised++);
        count = () => raised;
        return e;
    }
}
