using Rampolux.Core;
using Rampolux.Platform;

namespace Rampolux;

/// <summary>
/// The engine as the game runs it, started the same way by the host, the benchmarks and the tests:
/// the engine's services, then the game's own (the parallax layers after the cameras), with the
/// game's single instances and figures forgotten whenever the engine is reset.
/// </summary>
public static class GameEngine
{
    public static void Start()
    {
        GameComponents.Register();
        Engine.Start(AfterCameraStage.Service, new EngineService(new GameState()));
    }

    sealed class GameState : IEngineSystem
    {
        public void Run(FrameStage stage, float deltaTime) { }

        public void Reset()
        {
            LevelManager.ForgetInstance();
            SoundManager.ForgetInstance();
            ObjectPool.ForgetInstance();
            GameFigures.Reset();
        }
    }
}
