/*
 * Checks the engine's start and reset. One test registers services in a jumbled order and then
 * reads back the order of each stage from Engine.SystemsAt. The other changes settings across the
 * engine and expects Engine.Reset to restore them. Both work on global state, so what they compare
 * depends on the order of the calls before it.
 */
using Rampolux.Platform.Animation;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.Platform.Tests.Core;

public class EngineStartTests : EngineTest
{
    sealed class Extra : IEngineSystem
    {
        public int resets;
        public void Run(FrameStage stage, float deltaTime) { }
        public void Reset() => resets++;
    }

    [Fact]
    public void Every_service_runs_in_its_place_in_each_stage_whatever_was_touched_first()
    {
        // Touched in the wrong order, the way a test of one area could touch them.
        var extra = new Extra();
        Engine.AddSystem(extra, FrameStage.Animation);
        RenderingService.Install();
        Engine.AddSystem(AudioSystem.Service, FrameStage.EndOfFrame);
        UiEvents.Install();

        // The extra service was already added to Animation. Start must not list it twice there,
        // and must add it to Visibility.
        Engine.Start(new EngineService(extra, FrameStage.Animation, FrameStage.Visibility));
        Assert.Equal([InputSystem.Service, UiEvents.Service], Engine.SystemsAt(FrameStage.Input));
        Assert.Equal([PhysicsWorld.Instance], Engine.SystemsAt(FrameStage.PhysicsStep));
        // Though added first, extra runs after the engine's own services in the stage.
        Assert.Equal([AnimatorSystem.Instance, RenderingService.Service, extra], Engine.SystemsAt(FrameStage.Animation));
        Assert.Equal([RenderingService.Service, extra], Engine.SystemsAt(FrameStage.Visibility));
        // Dormancy has its place here without having been touched by the test.
        Assert.Equal([AudioSystem.Service, Dormancy.Service], Engine.SystemsAt(FrameStage.EndOfFrame));

        // Touching a service again later keeps its place.
        RenderingService.Install();
        Assert.Equal([AnimatorSystem.Instance, RenderingService.Service, extra], Engine.SystemsAt(FrameStage.Animation));
        Assert.Equal(1, extra.resets);
    }

    [Fact]
    public void A_reset_puts_every_setting_of_the_engine_back_to_its_start()
    {
        // The first random value and object id are taken before the reset, to be compared with the
        // first ones after a later reset.
        float firstDraw = Rng.Value;
        int firstId = new SceneObject("first").id;
        Engine.Reset();

        Screen.width = 2400;
        Screen.height = 1080;
        TouchControls.forced = true;
        TouchControls.touchscreenPresent = true;
        AudioSystem.backgroundLoading = false;
        // Moves the random sequence away from its start, so the equal first draw below shows that
        // the seed was restored.
        Rng.Seed(99);
        Assets.Register("marker", new object());
        Layers.Define(12, "Lava");
        SpriteLoader.pixelsPerUnit = 108f;
        // Uses up an id, so the counter has to be put back too.
        new SceneObject("later");
        Engine.Reset();

        Assert.Equal((Screen.ReferenceWidth, Screen.ReferenceHeight), (Screen.width, Screen.height));
        // Needs both touch settings cleared, not just one.
        Assert.False(TouchControls.wanted);
        Assert.True(AudioSystem.backgroundLoading);
        Assert.Equal(firstDraw, Rng.Value);
        Assert.Null(Assets.Find<object>("marker"));
        Assert.Equal(-1, Layers.NameToLayer("Lava"));
        Assert.Equal(54f, SpriteLoader.pixelsPerUnit);
        Assert.Equal(firstId, new SceneObject("again").id);
    }
}
