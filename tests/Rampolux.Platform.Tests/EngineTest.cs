using Rampolux.Platform.Rendering;
using Rampolux.Platform.Tests.Core;

namespace Rampolux.Platform.Tests;

/// <summary>
/// The base of every test that touches the engine: each one starts and ends with no objects,
/// routines, assets or exception observer, the default layers, the 960x540 screen and its sprite
/// resolution, and an empty scene. An area's fixture installs its own services on top.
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
        Engine.Reset();
        Assets.Clear();
        Layers.Reset();
        Screen.width = 960;
        Screen.height = 540;
        SpriteLoader.pixelsPerUnit = 54f;
        Recorder.Journal.Clear();
    }

    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(Frame);
    }
}
