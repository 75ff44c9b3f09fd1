using Rampolux.Platform.Rendering;
using Rampolux.Platform.Tests.Core;

namespace Rampolux.Platform.Tests;

/// <summary>
/// The base of every test that touches the engine: each one starts the engine as the host does
/// (every service in its order, everything forgotten) with no exception observer and an empty
/// scene. An area's fixture adds its own on top.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected EngineTest()
    {
        Forget();
        SceneManager.CreateEmpty();
    }

    public virtual void Dispose() => Forget();

    static void Forget()
    {
        Engine.ExceptionObserver = null;
        Engine.Start();
        Recorder.Journal.Clear();
    }

    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(Frame);
    }
}
