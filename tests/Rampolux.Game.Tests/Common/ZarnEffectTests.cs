/*
 * Tests the visual side of the Zarn phase: scenery that changes with the phase, UI images that are
 * recoloured, and particle systems tinted through their controller. The scenery tests drive a real
 * VulkaronMeter, whose percentage rises frame by frame, and compare sprite colours and fired
 * events with it. The image and particle tests mostly call the components directly and read the
 * colours back; only the freezing test runs frames.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;
using Rampolux.UI;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Common;

/// <summary>
/// Sprites follow the phase only while the camera sees them. Tests therefore run one frame after
/// building the scenery, so the visibility pass can register it, and only then call StartZarn.
/// </summary>
public class ApplyZarnEffectTests : GameTest
{
    /// <summary>
    /// The meter's transition lasts this many frames, so each frame adds 1/20, or 0.05, to the
    /// percentage.
    /// </summary>
    const int TransitionFrames = 20;
    readonly VulkaronMeter meter;

    public ApplyZarnEffectTests()
    {
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.transform.position = new Vector3(0f, 0f, -10f);
        // The camera shows 5 units above and below the origin, so x = 50 is well out of view, and
        // so is the meter's monster at x = -100.
        camera.AddComponent<Camera>().orthographicSize = 5f;
        meter = Fixtures.Monster(new Vector2(-100f, 0f));
        meter.zarnPhaseTransitionDuration = TransitionFrames * Frame;
    }

    static readonly Vector2 InView = Vector2.Zero, OutOfView = new(50f, 0f);

    /// <summary>
    /// Sprite, type and event wiring are all set inside the batch. Registration can fire events at
    /// once, so a listener added through configure must be there before the batch closes.
    /// </summary>
    static ApplyZarnEffect Scenery(ApplyZarnEffect.TransitionType type, Vector2 at, bool withSprite = true, Action<ApplyZarnEffect>? configure = null)
    {
        using (Engine.Batch())
        {
            var obj = new SceneObject("scenery");
            obj.transform.position = new Vector3(at, 0f);
            if (withSprite) obj.AddComponent<SpriteRenderer>().sprite = Fixtures.Sprite("scenery");
            var effect = obj.AddComponent<ApplyZarnEffect>();
            effect.transitionType = type;
            configure?.Invoke(effect);
            return effect;
        }
    }

    /// <summary>Fills the meter: the phase begins in the next frame, at percentage 0.</summary>
    void StartZarn()
    {
        meter.ApplyDelta(1000f);
        Frames(1);
        Assert.True(meter.IsInZarnPhase());
    }

    /// <summary>
    /// The returned flag is ignored because the percentage is also read when no transition is
    /// running, as after it has reached 1.
    /// </summary>
    float Percentage()
    {
        meter.IsInZarnPhaseTransition(out float p);
        return p;
    }

    static Color ColorOf(ApplyZarnEffect effect) => effect.GetComponent<SpriteRenderer>()!.color;

    static void AssertColor(Color expected, Color actual) =>
        Assert.True(expected.Approximately(actual, 1e-4f), $"expected {expected}, got {actual}");

    /// <summary>
    /// Black scales red, green and blue by 1 - p and leaves alpha; transparent lowers alpha only.
    /// Five frames give p = 5/20 = 0.25 and thus 0.75, and 60 frames are far past the end, so p is
    /// 1. MakeVisible runs the other way and is already hidden before the phase. Custom and None
    /// leave the sprite alone.
    /// </summary>
    public static TheoryData<ApplyZarnEffect.TransitionType, int, Color> Looks => new()
    {
        // frames into the phase (-1: before it), the sprite's colour then
        { ApplyZarnEffect.TransitionType.MakeBlack, 0, new Color(1f, 1f, 1f, 1f) },
        { ApplyZarnEffect.TransitionType.MakeBlack, 5, new Color(0.75f, 0.75f, 0.75f, 1f) },
        { ApplyZarnEffect.TransitionType.MakeBlack, 60, new Color(0f, 0f, 0f, 1f) },
        { ApplyZarnEffect.TransitionType.MakeTransparent, 60, new Color(1f, 1f, 1f, 0f) },
        { ApplyZarnEffect.TransitionType.MakeVisible, -1, new Color(1f, 1f, 1f, 0f) },
        { ApplyZarnEffect.TransitionType.MakeVisible, 60, new Color(1f, 1f, 1f, 1f) },
        { ApplyZarnEffect.TransitionType.Custom, 60, Color.white },
        { ApplyZarnEffect.TransitionType.None, 60, Color.white },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_visible_sprite_follows_the_transition_by_its_type(ApplyZarnEffect.TransitionType type, int framesIntoPhase, Color expected)
    {
        var effect = Scenery(type, InView);
        Frames(1);
        if (framesIntoPhase >= 0)
        {
            StartZarn();
            Frames(framesIntoPhase);
        }
        AssertColor(expected, ColorOf(effect));
    }

    [Fact]
    public void A_silhouette_returns_to_its_drawn_colours_after_the_phase()
    {
        var effect = Scenery(ApplyZarnEffect.TransitionType.MakeBlack, InView);
        Frames(1);
        StartZarn();
        // 600 frames for the phase, 20 for each of two transitions and 5 to spare: 645 in all,
        // after which the phase must be over.
        Frames(60 * 10 + TransitionFrames * 2 + 5);
        Assert.False(meter.IsInZarnPhase());
        AssertColor(Color.white, ColorOf(effect));
    }

    [Fact]
    public void Coming_into_view_mid_transition_takes_the_current_look_and_the_enter_event_at_once()
    {
        int enters = 0, exits = 0;
        var effect = Scenery(ApplyZarnEffect.TransitionType.MakeBlack, OutOfView, configure: e =>
        {
            e.onZarnEnter.Wire(() => enters++);
            e.onZarnExit.Wire(() => exits++);
        });
        Frames(1);
        StartZarn();
        // Seven frames bring the percentage to 0.35, and the one after the move to 0.4, in the
        // middle of the range checked below.
        Frames(7);
        AssertColor(Color.white, ColorOf(effect)); // off screen: not listening

        effect.transform.position = new Vector3(InView, 0f);
        Frames(1); // the meter moved on before the visibility pass, so only the register call can colour it
        float p = Percentage();
        Assert.InRange(p, 0.3f, 0.5f);
        AssertColor(new Color(1f - p, 1f - p, 1f - p, 1f), ColorOf(effect));
        Assert.Equal((1, 0), (enters, exits));
    }

    [Fact]
    public void Coming_into_view_outside_the_phase_takes_the_exit_event_and_the_normal_look()
    {
        int enters = 0, exits = 0;
        var effect = Scenery(ApplyZarnEffect.TransitionType.MakeBlack, OutOfView, configure: e =>
        {
            e.onZarnEnter.Wire(() => enters++);
            e.onZarnExit.Wire(() => exits++);
        });
        // Red is neither look of the effect, so finding white later proves that coming into view
        // wrote the colour, even though no phase has run.
        effect.GetComponent<SpriteRenderer>()!.color = Color.red;
        Frames(2);
        Assert.Equal(0, exits);

        effect.transform.position = new Vector3(InView, 0f);
        Frames(1);
        Assert.Equal((0, 1), (enters, exits));
        AssertColor(Color.white, ColorOf(effect));
    }

    [Fact]
    public void Leaving_view_applies_the_current_look_once_more_and_then_stops_following()
    {
        var effect = Scenery(ApplyZarnEffect.TransitionType.MakeBlack, InView);
        Frames(1);
        StartZarn();
        Frames(3);
        effect.transform.position = new Vector3(OutOfView, 0f);
        Frames(1);
        // Three frames and the one that leaves view make p = 4/20 = 0.2, so the sprite stops at
        // 0.8 grey. The value is kept, because the last check compares the sprite with it after
        // the meter has moved on.
        float p = Percentage();
        AssertColor(new Color(1f - p, 1f - p, 1f - p, 1f), ColorOf(effect));

        Frames(5);
        Assert.True(Percentage() > p);
        AssertColor(new Color(1f - p, 1f - p, 1f - p, 1f), ColorOf(effect));
    }

    [Fact]
    public void Custom_forwards_every_percentage_and_None_forwards_only_enter_and_exit()
    {
        var custom = new List<float>();
        var none = new List<float>();
        int noneEnters = 0, noneExits = 0;
        Scenery(ApplyZarnEffect.TransitionType.Custom, InView, configure: e => e.onZarnTransition.Wire(custom.Add));
        Scenery(ApplyZarnEffect.TransitionType.None, InView, configure: e =>
        {
            e.onZarnTransition.Wire(none.Add);
            e.onZarnEnter.Wire(() => noneEnters++);
            e.onZarnExit.Wire(() => noneExits++);
        });
        Frames(1);
        Assert.Equal([0f], custom); // at registration
        StartZarn();
        Frames(TransitionFrames + 2);
        Assert.Equal(1f, custom[^1]);
        // One value per frame of the transition, plus the 0 sent at registration.
        Assert.True(custom.Count > TransitionFrames);
        Assert.Empty(none);
        // The exit was sent at registration, outside the phase; the enter came when the phase
        // began. The phase has not ended yet.
        Assert.Equal((1, 1), (noneEnters, noneExits));
    }

    [Theory]
    [InlineData(ApplyZarnEffect.TransitionType.MakeBlack, true)]
    [InlineData(ApplyZarnEffect.TransitionType.MakeVisible, true)]
    [InlineData(ApplyZarnEffect.TransitionType.Custom, false)]
    [InlineData(ApplyZarnEffect.TransitionType.None, false)]
    public void Without_a_sprite_it_warns_for_sprite_types_and_still_forwards_the_phase(ApplyZarnEffect.TransitionType type, bool warns)
    {
        int enters = 0;
        // Without a sprite there is no visibility to wait for, so the effect hears the phase even
        // though it stands out of view.
        Scenery(type, OutOfView, withSprite: false, configure: e => e.onZarnEnter.Wire(() => enters++));
        Assert.Equal(warns, Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == "No sprite renderer found for object scenery."));
        Frames(1);
        StartZarn();
        Frames(TransitionFrames + 2);
        Assert.Equal(1, enters);
    }

    [Fact]
    public void Re_enabled_while_on_screen_it_follows_the_phase_again()
    {
        var effect = Scenery(ApplyZarnEffect.TransitionType.MakeBlack, InView);
        Frames(1);
        // The sprite stays in view throughout, so no new entry into view can register it: enabling
        // the component has to do that itself.
        effect.enabled = false;
        Frames(1);
        effect.enabled = true;
        StartZarn();
        Frames(60);
        AssertColor(Color.black, ColorOf(effect));
    }
}

public class ImageColorTransitionHelperTests : GameTest
{
    [Theory]
    [InlineData(false, 0.25f, 0.75f, 0.75f, 0.75f, 1f)]
    [InlineData(false, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(true, 0.25f, 1f, 1f, 1f, 0.75f)]
    [InlineData(true, 1f, 1f, 1f, 1f, 0f)]
    public void Recolours_every_image_of_its_list(bool transparent, float p, float r, float g, float b, float a)
    {
        var helper = new SceneObject("hud").AddComponent<ImageColorTransitionHelper>();
        var first = new SceneObject("a").AddComponent<Image>();
        var second = new SceneObject("b").AddComponent<Image>();
        helper.images = [first, second];
        // Black gives 1 - p in the three colour channels with full alpha, transparent gives white
        // with alpha 1 - p. No frame is run, so the change must be made within the call.
        if (transparent) helper.MakeTransparent(p);
        else helper.MakeBlack(p);
        Assert.Equal(new Color(r, g, b, a), first.color);
        Assert.Equal(new Color(r, g, b, a), second.color);
    }
}

public class ParticleSystemControllerTests : GameTest
{
    /// <summary>
    /// Pure channels make a blend easy to read: red holds 1 - p and blue holds p.
    /// </summary>
    static readonly Color Red = new(1f, 0f, 0f, 1f), Blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// The start colour is set before the controller is added, and the controller's own fields
    /// before the batch closes, since it reads both as it comes alive.
    /// </summary>
    static ParticleSystemController Controlled(bool uniform, Color? startColor = null)
    {
        using (Engine.Batch())
        {
            var obj = new SceneObject("sparks");
            var particles = obj.AddComponent<ParticleSystem>();
            particles.startColor = startColor ?? Color.white;
            var controller = obj.AddComponent<ParticleSystemController>();
            controller.usesUniformColorMaterial = uniform;
            controller.mainMaterialColor = Red;
            controller.secondaryMaterialColor = Blue;
            return controller;
        }
    }

    /// <summary>
    /// The tint is the material's colour, separate from the particle system's startColor, which the
    /// controller keeps white.
    /// </summary>
    static Color Tint(ParticleSystemController c) => c.GetComponent<ParticleSystem>()!.renderer.material.GetColor("_Color");

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(1.5f, 0f, 0f, 1f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    public void A_transition_blends_main_into_secondary_clamped(float p, float r, float g, float b)
    {
        // Values outside 0 to 1 are clamped: 1.5 gives the pure secondary colour and -1 the pure
        // main one.
        var controller = Controlled(uniform: true);
        controller.ApplyMaterialColorTransition(p);
        Assert.Equal(new Color(r, g, b, 1f), Tint(controller));
    }

    [Fact]
    public void Starts_tinted_with_the_main_colour_and_switches_between_the_two()
    {
        var controller = Controlled(uniform: true);
        Assert.Equal(Red, Tint(controller));
        controller.ApplySecondaryMaterialColor();
        Assert.Equal(Blue, Tint(controller));
        controller.ApplyMainMaterialColor();
        Assert.Equal(Red, Tint(controller));
    }

    [Fact]
    public void Without_the_uniform_material_it_warns_on_every_call_and_leaves_the_tint()
    {
        var controller = Controlled(uniform: false);
        controller.ApplySecondaryMaterialColor();
        controller.ApplyMaterialColorTransition(0.5f);
        Assert.Equal(Color.white, Tint(controller));
        // Exactly one warning for each of the two calls; creating the controller adds none of this
        // text.
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "This particle system does not have the uniform color material."));
    }

    [Fact]
    public void A_tinted_start_colour_is_reverted_to_white_with_a_warning()
    {
        var controller = Controlled(uniform: true, startColor: Blue);
        Assert.Equal(Color.white, controller.GetComponent<ParticleSystem>()!.startColor);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning &&
            e.Message == "Particle system sparks color should be controlled using the Particle System Controller. Reverting startColor to white.");
    }

    [Fact]
    public void Freezes_five_seconds_of_game_time_after_its_first_frame_and_a_pause_holds_the_wait()
    {
        var particles = Controlled(uniform: true).GetComponent<ParticleSystem>()!;
        Frames(1);
        // Five seconds are 300 frames. If the 120 paused frames counted, the system would already
        // be frozen at the first check; instead it still runs after 295 more and is frozen after
        // 305.
        Time.timeScale = 0f;
        Frames(120);
        Time.timeScale = 1f;
        Frames(295);
        Assert.False(particles.isPaused);
        Frames(10);
        Assert.True(particles.isPaused);
    }
}
